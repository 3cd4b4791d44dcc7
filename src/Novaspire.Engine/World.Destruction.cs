namespace Novaspire.Engine;

// Destruction at the end of the frame, the compaction of the lists and the teardown of a scene.
public sealed partial class World
{
    private readonly List<GameObject> _destroyQueue = new(64);
    // With the object's id: a recycled copy is a new object, which an old delayed destroy must not reach.
    private readonly List<(GameObject obj, int id, double at)> _delayedDestroys = new(32);

    // ---- Destruction ----

    internal void Destroy(GameObject go, float delay)
    {
        if (go.IsDestroyed) return;
        if (delay > 0f)
        {
            _delayedDestroys.Add((go, go.id, time.timeD + delay));
            return;
        }
        if (go.destroyRequested) return;
        go.destroyRequested = true;
        _destroyQueue.Add(go);
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var record = go.copy;
        var outerCopy = _destroyingCopy;
        bool wholeCopy = record != null && ReferenceEquals(record.root, go);
        if (wholeCopy) _destroyingCopy = record;
        // A part destroyed on its own leaves a copy that is no longer the built one.
        else if (record != null && !ReferenceEquals(outerCopy, record)) record.broken = true;
        DestroyObject(go);
        _destroyingCopy = outerCopy;
        if (wholeCopy && !_tearingDown && !record!.broken && record.template.recycled) _admissions.Add(record);
    }

    private void DestroyObject(GameObject go)
    {
        var ch = go.transform.children;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyNow(ch[i].gameObject);
        if (go.awakeDone && go.activeInHierarchyCached) OnObjectDeactivated(go);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b)
            {
                if (b.awakeCalled) SafeDestroy(b);
                routines.StopAll(b);
                invocations.CancelAll(b);
            }
            c.EngineDestroyed();
            render.NoteDestroyed(c);
        }
        if (!_tearingDown)
        {
            // A scene teardown clears the indexes at the end and destroys every parent too.
            var parent = go.transform.parent;
            if (parent != null) RemoveFromEnd(parent.children, go.transform);
            index.Remove(go);
        }
        else ObjectIndex.LeaveForTeardown(go);
        if (go.id < _firstDeadId) _firstDeadId = go.id;
        go.IsDestroyed = true;
        go.activeInHierarchyCached = false;
        _listsDirty = true;
        hierarchyVersion++;
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, id, at) = _delayedDestroys[i];
                if (obj.IsDestroyed || obj.id != id) { _delayedDestroys.RemoveAt(i); continue; }
                if (time.timeD >= at)
                {
                    _delayedDestroys.RemoveAt(i);
                    Destroy(obj, 0f);
                }
            }
        }
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_listsDirty) CompactLists();
        AdmitDestroyedCopies();
    }

    private void CompactLists()
    {
        _listsDirty = false;
        _gui.RemoveAll(IsDead);
        _afterRender.RemoveAll(IsDead);
        DropDestroyedObjects();
        render.Compact();
        physics.Compact();
        audio.Compact();
    }

    private static readonly Predicate<Behaviour> IsDead = b => b.gameObject.IsDestroyed;

    // The lowest id destroyed since the last compaction: the object list is in order of ids (an object joins it
    // at its end when it gets its id), so nothing before that id's place needs a look.
    private int _firstDeadId = int.MaxValue;

    private void DropDestroyedObjects()
    {
        int first = _firstDeadId;
        _firstDeadId = int.MaxValue;
        if (first == int.MaxValue) return;
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_objects);
        int lo = 0, hi = all.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (all[mid].id < first) lo = mid + 1;
            else hi = mid;
        }
        int w = lo;
        for (int r = lo; r < all.Length; r++)
        {
            var go = all[r];
            if (!go.IsDestroyed) all[w++] = go;
        }
        if (w < all.Length) _objects.RemoveRange(w, all.Length - w);
    }

    /// <summary>Destroys every object at once (a scene change).</summary>
    private bool _tearingDown;

    internal void DestroyAll()
    {
        _tearingDown = true;
        try
        {
            // OnDestroy may create objects (an explosion, a sound): they belong to the old scene too, so go round again.
            for (int pass = 0; pass < 16; pass++)
            {
                bool any = false;
                for (int i = _objects.Count - 1; i >= 0; i--)
                {
                    var go = _objects[i];
                    if (!go.IsDestroyed && go.transform.parent == null) { any = true; DestroyNow(go); }
                }
                for (int i = _objects.Count - 1; i >= 0; i--)
                    if (!_objects[i].IsDestroyed) { any = true; DestroyNow(_objects[i]); }
                if (!any) break;
            }
            _destroyQueue.Clear();
            _delayedDestroys.Clear();
            _admissions.Clear();
            foreach (var free in _free.Values) free.Clear();
            _copies.Clear();
            index.ClearFreeParts();
            render.ClearParked();
            for (int i = 0; i < _pendingStart.Count; i++) _pendingStart[i].startQueued = false;
            _pendingStart.Clear();
            routines.Clear();
            invocations.Clear();
            physics.ClearContacts();
            CompactLists();
            index.ClearScene();
        }
        finally
        {
            _tearingDown = false;
        }
    }

    internal void BeginScene()
    {
        sceneGeneration++;
        time.levelLoadTimeD = time.timeD;
        gui.ResetPersistent();
    }
}
