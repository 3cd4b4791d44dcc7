namespace Novaspire.Engine;

/// <summary>
/// The world's look-up of live objects by name and by tag, and of the active ones of each tag in the order they took
/// it. It keeps room for the parts waiting in free lists, so that a copy handed out in play takes its places without
/// growing a list, and remembers the last few strings asked with.
/// </summary>
internal sealed class ObjectIndex
{
    private readonly List<GameObject> _objects;
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    // The active, live objects of each tag, in the order of their tag's list (by tagOrder): the tag queries read
    // these instead of filtering pools that are mostly inactive.
    private readonly Dictionary<string, TaggedObjects> _activeByTag = new(StringComparer.Ordinal);
    private long _nextTagOrder;
    // Names and tags of the parts waiting in free lists, and how many there are: the object list and the name and
    // tag lists keep room for them.
    private readonly Dictionary<string, int> _freeNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _freeTags = new(StringComparer.Ordinal);
    private int _freeParts;

    // The last few names and tags asked for, by the very string asked with (callers pass the same literals frame
    // after frame): a few reference comparisons instead of hashing the string. Tag entries live as long as the
    // world; the name lists are dropped at a scene change, and so are the names noted here.
    private readonly string?[] _recentTagKeys = new string?[8];
    private readonly TaggedObjects?[] _recentTags = new TaggedObjects?[8];
    private int _recentTagNext;
    private readonly string?[] _recentNameKeys = new string?[8];
    private readonly List<GameObject>?[] _recentNames = new List<GameObject>?[8];
    private int _recentNameNext;

    /// <param name="objects">the world's object list, which keeps room for the waiting parts too</param>
    public ObjectIndex(List<GameObject> objects) => _objects = objects;

    // ---- Joining and leaving ----

    /// <summary>Indexes a newly registered object under its name and tag.</summary>
    public void Add(GameObject go)
    {
        Index(_byName, go.name, go);
        IndexTag(go.tag, go);
        if (_freeParts > 0) KeepRoom(go.name, go.tag);
    }

    /// <summary>Drops a destroyed object from the name and tag lists.</summary>
    public void Remove(GameObject go)
    {
        Unindex(_byName, go.name, go);
        UnindexTag(go.tag, go);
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
        if (oldName != newName) { Unindex(_byName, oldName, go); Index(_byName, newName, go); }
        if (oldTag != newTag) { UnindexTag(oldTag, go); IndexTag(newTag, go); }
    }

    /// <summary>Forgets every object of the scene. The active lists stay (empty), so that a reader holding one goes on
    /// reading the next scene's.</summary>
    public void ClearScene()
    {
        _byName.Clear();
        Array.Clear(_recentNameKeys);
        Array.Clear(_recentNames);
        _byTag.Clear();
        foreach (var entry in _activeByTag.Values) entry.list.Clear();
    }

    private static void Index(Dictionary<string, List<GameObject>> d, string key, GameObject go)
    {
        if (!d.TryGetValue(key, out var list)) d[key] = list = new List<GameObject>(4);
        list.Add(go);
    }

    private void IndexTag(string tag, GameObject go)
    {
        Index(_byTag, tag, go);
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

    private void UnindexTag(string tag, GameObject go)
    {
        Unindex(_byTag, tag, go);
        LeaveActiveTag(go);
        go.tagOrder = 0;
        go.tagEntry = null;
    }

    private static void Unindex(Dictionary<string, List<GameObject>> d, string key, GameObject go)
    {
        if (d.TryGetValue(key, out var list)) World.RemoveFromEnd(list, go);
    }

    // ---- Active lists by tag ----

    /// <summary>The tag's entry, its list with room for every object of the tag's list: it never grows on its own.</summary>
    private TaggedObjects ActiveRoom(string tag)
    {
        if (!_activeByTag.TryGetValue(tag, out var entry)) _activeByTag[tag] = entry = new TaggedObjects();
        var active = entry.list;
        if (_byTag.TryGetValue(tag, out var all) && active.Capacity < all.Capacity) active.Capacity = all.Capacity;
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
        var entry = RecentTag(tag);
        if (entry == null)
        {
            if (!_activeByTag.TryGetValue(tag, out entry)) return null;
            NoteRecent(_recentTagKeys, _recentTags, ref _recentTagNext, tag, entry);
        }
        return entry.tracked ? entry : Tracked(entry, _byTag.GetValueOrDefault(tag));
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

    // ---- Recent strings ----

    private TaggedObjects? RecentTag(string tag)
    {
        var keys = _recentTagKeys;
        for (int i = 0; i < keys.Length; i++)
            if (ReferenceEquals(keys[i], tag)) return _recentTags[i];
        return null;
    }

    private List<GameObject>? NameList(string name)
    {
        var keys = _recentNameKeys;
        for (int i = 0; i < keys.Length; i++)
            if (ReferenceEquals(keys[i], name)) return _recentNames[i];
        if (!_byName.TryGetValue(name, out var list)) return null;
        NoteRecent(keys, _recentNames, ref _recentNameNext, name, list);
        return list;
    }

    private static void NoteRecent<T>(string?[] keys, T?[] values, ref int next, string key, T value) where T : class
    {
        int k = next;
        next = (k + 1) & (keys.Length - 1);
        keys[k] = key;
        values[k] = value;
    }

    // ---- Room for waiting parts ----

    /// <summary>Counts a part that waits in a free list (or no longer does) and keeps room for it in the lists.</summary>
    public void CountFreePart(GameObject go, int delta)
    {
        _freeParts += delta;
        _freeNames[go.name] = _freeNames.GetValueOrDefault(go.name) + delta;
        _freeTags[go.tag] = _freeTags.GetValueOrDefault(go.tag) + delta;
        if (delta > 0) KeepRoom(go.name, go.tag);
    }

    /// <summary>No part waits any more (the free lists were emptied).</summary>
    public void ClearFreeParts()
    {
        _freeNames.Clear();
        _freeTags.Clear();
        _freeParts = 0;
    }

    private void KeepRoom(string name, string tag)
    {
        _objects.EnsureCapacity(_objects.Count + _freeParts);
        KeepRoom(_byName, name, _freeNames);
        KeepRoom(_byTag, tag, _freeTags);
        if (_freeTags.GetValueOrDefault(tag) > 0) ActiveRoom(tag);
    }

    private static void KeepRoom(Dictionary<string, List<GameObject>> d, string key, Dictionary<string, int> free)
    {
        if (!free.TryGetValue(key, out int n) || n <= 0) return;
        if (!d.TryGetValue(key, out var list)) d[key] = list = new List<GameObject>(4);
        list.EnsureCapacity(list.Count + n);
    }

    // ---- Queries ----

    public GameObject? FindByName(string name)
    {
        var list = NameList(name);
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
        if (!_activeByTag.TryGetValue(tag, out var entry)) _activeByTag[tag] = entry = new TaggedObjects();
        return Tracked(entry, _byTag.GetValueOrDefault(tag));
    }

    public IReadOnlyList<GameObject> AllWithTag(string tag)
        => _byTag.TryGetValue(tag, out var list) ? list : Array.Empty<GameObject>();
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
