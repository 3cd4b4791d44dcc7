namespace Novaspire.Engine;

/// <summary>
/// The world's look-up of live objects by name and by tag, and of the active ones of each tag in the order they took
/// it. It keeps room for the parts waiting in free lists, so that a copy handed out in play takes its places without
/// growing a list, and remembers the last few strings asked with.
/// </summary>
internal sealed class ObjectIndex
{
    private readonly List<GameObject> _objects;

    // Everything kept for one name or tag, found with one look-up: the live objects carrying it (in the order they
    // took it; dropped at a scene change), how many parts waiting in free lists carry it, and for a tag its active,
    // live objects in the order of its list (by tagOrder), which the tag queries read instead of filtering pools
    // that are mostly inactive. Tag keys live as long as the world; name keys go with their scene.
    private class Key
    {
        public List<GameObject>? objects;
        public int free;
    }

    private sealed class TagKey : Key
    {
        public readonly TaggedObjects active = new();
    }

    private readonly Dictionary<string, Key> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TagKey> _tags = new(StringComparer.Ordinal);
    private long _nextTagOrder;
    // Parts waiting in free lists: the object list and the name and tag lists keep room for them.
    private int _freeParts;

    // The last few names and tags met, by the very string (builders and callers pass the same strings over and
    // over: a template's name, a literal): a few reference comparisons instead of hashing the string.
    // A copy's parts bring a handful of names each, a template a few more.
    private readonly RecentByReference<string, Key> _recentNames = new(16);
    private readonly RecentByReference<string, TagKey> _recentTags = new(16);

    /// <param name="objects">the world's object list, which keeps room for the waiting parts too</param>
    public ObjectIndex(List<GameObject> objects) => _objects = objects;

    // ---- Keys ----

    private Key NameKey(string name) => KeyOf(_names, _recentNames, name);

    private TagKey TagKeyOf(string tag) => KeyOf(_tags, _recentTags, tag);

    /// <summary>The string's key, made at its first meeting; the last strings met are found by reference first.</summary>
    private static T KeyOf<T>(Dictionary<string, T> keys, RecentByReference<string, T> recent, string s) where T : class, new()
    {
        if (recent.TryFind(s, out var key)) return key;
        if (!keys.TryGetValue(s, out key)) keys[s] = key = new T();
        recent.Note(s, key);
        return key;
    }

    /// <summary>The name's key if it was ever met; queries make none.</summary>
    private Key? FindNameKey(string name)
    {
        if (_recentNames.TryFind(name, out var found)) return found;
        if (!_names.TryGetValue(name, out var key)) return null;
        _recentNames.Note(name, key);
        return key;
    }

    private TagKey? FindTagKey(string tag)
    {
        if (_recentTags.TryFind(tag, out var found)) return found;
        if (!_tags.TryGetValue(tag, out var key)) return null;
        _recentTags.Note(tag, key);
        return key;
    }

    // ---- Joining and leaving ----

    /// <summary>Indexes a newly registered object under its name and tag.</summary>
    public void Add(GameObject go)
    {
        var name = NameKey(go.name);
        (name.objects ??= new List<GameObject>(4)).Add(go);
        var tag = TagKeyOf(go.tag);
        IndexTag(tag, go);
        if (_freeParts > 0) KeepRoom(name, tag);
    }

    /// <summary>Drops a destroyed object from the name and tag lists.</summary>
    public void Remove(GameObject go)
    {
        Unindex(FindNameKey(go.name), go);
        UnindexTag(FindTagKey(go.tag), go);
    }

    /// <summary>A scene teardown clears the lists at its end (<see cref="ClearScene"/>): only the active list is left.</summary>
    public static void LeaveForTeardown(GameObject go)
    {
        LeaveActiveTag(go);
        go.tagOrder = 0;
        go.tagEntry = null;
    }

    public void Reindex(GameObject go, string oldName, string oldTag, string newName, string newTag)
    {
        if (oldName != newName)
        {
            Unindex(FindNameKey(oldName), go);
            (NameKey(newName).objects ??= new List<GameObject>(4)).Add(go);
        }
        if (oldTag != newTag)
        {
            UnindexTag(FindTagKey(oldTag), go);
            IndexTag(TagKeyOf(newTag), go);
        }
    }

    /// <summary>Forgets every object of the scene. The active lists stay (empty), so that a reader holding one goes on
    /// reading the next scene's.</summary>
    public void ClearScene()
    {
        // Names go with the scene's objects (a key still counting waiting parts stays); the remembered strings
        // with them. Tag keys stay: their active lists are held by readers.
        foreach (var (name, key) in _names)
        {
            key.objects = null;
            if (key.free == 0) _names.Remove(name);
        }
        _recentNames.Clear();
        foreach (var key in _tags.Values)
        {
            key.objects = null;
            key.active.list.Clear();
        }
    }

    private void IndexTag(TagKey tag, GameObject go)
    {
        (tag.objects ??= new List<GameObject>(4)).Add(go);
        go.tagOrder = ++_nextTagOrder;
        var entry = ActiveRoom(tag);
        go.tagEntry = entry;
        // The newest member of the tag's list comes last in its active list too.
        if (entry.tracked && go.activeInHierarchyCached && !go.IsDestroyed)
        {
            entry.list.Add(go);
            go.tagActive = true;
        }
    }

    private static void UnindexTag(TagKey? tag, GameObject go)
    {
        Unindex(tag, go);
        LeaveActiveTag(go);
        go.tagOrder = 0;
        go.tagEntry = null;
    }

    private static void Unindex(Key? key, GameObject go)
    {
        if (key?.objects is { } list) World.RemoveFromEnd(list, go);
    }

    // ---- Active lists by tag ----

    /// <summary>The tag's entry, its list with room for every object of the tag's list: it never grows on its own.</summary>
    private static TaggedObjects ActiveRoom(TagKey tag)
    {
        var entry = tag.active;
        var active = entry.list;
        if (tag.objects is { } all && active.Capacity < all.Capacity) active.Capacity = all.Capacity;
        return entry;
    }

    /// <summary>
    /// A tag's active list is kept from the first query of the tag on (most tags, "Untagged" first of all, are
    /// never asked for, and their objects come and go the most): it starts as the filtered walk of the tag's list.
    /// </summary>
    private static TaggedObjects Tracked(TaggedObjects entry, List<GameObject>? all)
    {
        if (entry.tracked) return entry;
        entry.tracked = true;
        if (all == null) return entry;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.activeInHierarchyCached || go.IsDestroyed) continue;
            entry.list.Add(go);
            go.tagActive = true;
        }
        return entry;
    }

    private TaggedObjects? TrackedEntry(string tag)
    {
        var key = FindTagKey(tag);
        if (key == null) return null;
        return key.active.tracked ? key.active : Tracked(key.active, key.objects);
    }

    /// <summary>Puts the object into or out of its tag's active list after its activity or life changed.</summary>
    public static void SyncActiveTag(GameObject go)
    {
        var entry = go.tagEntry;
        if (entry == null || !entry.tracked) return;
        bool want = go.activeInHierarchyCached && !go.IsDestroyed;
        if (want == go.tagActive) return;
        if (!want)
        {
            LeaveActiveTag(go);
            return;
        }
        var active = entry.list;
        active.Insert(ActiveTagIndex(active, go.tagOrder), go);
        go.tagActive = true;
    }

    private static void LeaveActiveTag(GameObject go)
    {
        if (!go.tagActive) return;
        go.tagActive = false;
        var active = go.tagEntry!.list;
        int i = ActiveTagIndex(active, go.tagOrder);
        if (i < active.Count && ReferenceEquals(active[i], go)) active.RemoveAt(i);
    }

    /// <summary>Index of the first member whose tag order is not below <paramref name="order"/>.</summary>
    private static int ActiveTagIndex(List<GameObject> active, long order)
    {
        int lo = 0, hi = active.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (active[mid].tagOrder < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    // ---- Room for waiting parts ----

    /// <summary>Counts a part that waits in a free list (or no longer does) and keeps room for it in the lists.</summary>
    public void CountFreePart(GameObject go, int delta)
    {
        _freeParts += delta;
        var name = NameKey(go.name);
        name.free += delta;
        var tag = TagKeyOf(go.tag);
        tag.free += delta;
        if (delta > 0) KeepRoom(name, tag);
    }

    /// <summary>No part waits any more (the free lists were emptied).</summary>
    public void ClearFreeParts()
    {
        foreach (var key in _names.Values) key.free = 0;
        foreach (var key in _tags.Values) key.free = 0;
        _freeParts = 0;
    }

    private void KeepRoom(Key name, TagKey tag)
    {
        _objects.EnsureCapacity(_objects.Count + _freeParts);
        KeepRoom(name);
        KeepRoom(tag);
        if (tag.free > 0) ActiveRoom(tag);
    }

    private static void KeepRoom(Key key)
    {
        if (key.free <= 0) return;
        var list = key.objects ??= new List<GameObject>(4);
        list.EnsureCapacity(list.Count + key.free);
    }

    // ---- Queries ----

    public GameObject? FindByName(string name)
    {
        var list = FindNameKey(name)?.objects;
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].activeInHierarchyCached && !list[i].IsDestroyed) return list[i];
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        var entry = TrackedEntry(tag);
        return entry != null && entry.list.Count > 0 ? entry.list[0] : null;
    }

    public int FindAllWithTag(string tag, List<GameObject> results)
    {
        var entry = TrackedEntry(tag);
        return entry == null ? 0 : entry.AppendTo(results);
    }

    public TaggedObjects ActiveWithTag(string tag)
    {
        var key = TagKeyOf(tag);
        return Tracked(key.active, key.objects);
    }

    public IReadOnlyList<GameObject> AllWithTag(string tag)
        => FindTagKey(tag)?.objects is { } list ? list : Array.Empty<GameObject>();
}

/// <summary>The active, live objects carrying one tag, in the order they took it (see <see cref="World.ActiveWithTag"/>).</summary>
public sealed class TaggedObjects
{
    internal readonly List<GameObject> list = new(4);
    /// <summary>Kept up to date (from the tag's first query on).</summary>
    internal bool tracked;

    public int Count => list.Count;
    public GameObject this[int index] => list[index];

    /// <summary>Appends them all to <paramref name="results"/>; returns their count.</summary>
    public int AppendTo(List<GameObject> results)
    {
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < all.Length; i++) results.Add(all[i]);
        return all.Length;
    }
}
