namespace Novaspire.Engine;

// Building objects (awakened together when a build ends), copies of templates, and their recycling.
public sealed partial class World
{
    private int _buildDepth;
    private readonly List<GameObject> _built = new(256);

    // Recycling: free lists of copies per template (spares built ahead and destroyed copies of recycled templates),
    // the copy whose parts and components are being noted while it is built, and the destroyed copies that go to
    // their free list once the end-of-frame compaction has dropped them from every list.
    private readonly Dictionary<ObjectTemplate, Stack<CopyRecord>> _free = new();
    // Copies of each template that can come back to its free list (spares, recycled copies): its room.
    private readonly Dictionary<ObjectTemplate, int> _copies = new();
    private CopyRecord? _recording;
    private bool _buildingSpare;
    private CopyRecord? _destroyingCopy;
    private readonly List<CopyRecord> _admissions = new(128);

    // ---- Building: objects made inside a build are awakened together when it ends ----

    /// <summary>Objects created until the matching <see cref="EndBuild"/> get their creation callbacks then, so that
    /// a builder can set every field first.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (_buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--_buildDepth > 0) return;
        // Awakening may create more objects (outside any build): iterate by index.
        for (int i = 0; i < _built.Count; i++) _built[i].awakeDone = true;
        for (int i = 0; i < _built.Count; i++)
        {
            var go = _built[i];
            if (!go.IsDestroyed && go.activeInHierarchyCached) OnObjectActivated(go);
        }
        NoteSleepers();
        _built.Clear();
    }

    /// <summary>
    /// What a build leaves inactive (pool members, a cue's copy) joins the draw lists only when it is first shown,
    /// often in play: the lists keep room for it.
    /// </summary>
    private void NoteSleepers()
    {
        int meshes = 0, emitters = 0;
        for (int i = 0; i < _built.Count; i++)
        {
            var go = _built[i];
            if (go.IsDestroyed || go.activeInHierarchyCached) continue;
            var comps = go.components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.awoken || c.sleeping) continue;
                if (c is MeshRenderer) meshes++;
                else if (c is ParticleSystem) emitters++;
                else continue;
                c.sleeping = true;
            }
        }
        render.Sleeping(meshes, emitters);
    }

    public GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        if (recycling && _free.TryGetValue(template, out var free) && free.Count > 0)
            return Reuse(free.Pop(), position, rotation);
        BeginBuild();
        var outer = _recording;
        var record = recycling && template.recycled ? new CopyRecord(template) : null;
        if (record != null) CountCopies(template, 1);
        GameObject go;
        try
        {
            _recording = record;
            go = new GameObject(this, template.name);
            go.tag = template.tag;
            go.template = template;
            template.Build(go);
            _recording = outer;
            record?.Capture(components: true);
            Present(go, template, position, rotation);
        }
        finally
        {
            _recording = outer;
            EndBuild();
        }
        return go;
    }

    /// <summary>
    /// Builds <paramref name="count"/> more spare copies of <paramref name="template"/> ahead into its free list,
    /// so that instantiating it later (in play) allocates nothing. A spare is built but not registered, and
    /// nothing of its life cycle runs: when it is handed out it gets its id, its places in every list and its
    /// creation callbacks then, exactly as a copy built at that moment. The template's build must therefore be
    /// pure (no random draws, no reads of the clocks or of other objects). Spares are dropped at a scene change.
    /// </summary>
    public void Reserve(ObjectTemplate template, int count)
    {
        if (!recycling) return;
        var free = FreeList(template);
        CountCopies(template, count);
        var outer = _recording;
        bool outerSpare = _buildingSpare;
        try
        {
            for (int n = 0; n < count; n++)
            {
                var record = new CopyRecord(template);
                _recording = record;
                _buildingSpare = true;
                var go = new GameObject(this, template.name);
                go.tag = template.tag;
                go.template = template;
                template.Build(go);
                _recording = outer;
                _buildingSpare = outerSpare;
                record.Capture(components: template.recycled);
                record.Park();
                // The first reset of a recycled template's components makes the reflection's own state; done now
                // on a spare (a parked copy is reset exactly as a destroyed one), not at the first copy that dies in play.
                if (n == 0 && template.recycled) record.Reset();
                for (int i = 0; i < record.parts.Count; i++) record.parts[i].PrepareSpare();
                Admit(record);
            }
        }
        finally
        {
            _recording = outer;
            _buildingSpare = outerSpare;
        }
    }

    /// <summary>Room for <paramref name="count"/> timed routines at once, so that a scene whose routines pile up
    /// (by design) does not grow the scheduler in play.</summary>
    public void ReserveRoutines(int count) => routines.EnsureCapacity(count);

    /// <summary>Room for <paramref name="count"/> repeating invocations at once (schedules added at every spawn).</summary>
    public void ReserveInvocations(int count) => invocations.EnsureCapacity(count);

    /// <summary>How many copies of the template wait for reuse (spares and reset destroyed copies).</summary>
    public int FreeCopies(ObjectTemplate template) => _free.TryGetValue(template, out var f) ? f.Count : 0;

    /// <summary>Keeps room in the template's free list for every copy that may wait there at once.</summary>
    private void CountCopies(ObjectTemplate template, int more)
    {
        int n = _copies.GetValueOrDefault(template) + more;
        _copies[template] = n;
        FreeList(template).EnsureCapacity(n);
    }

    private Stack<CopyRecord> FreeList(ObjectTemplate template)
    {
        if (!_free.TryGetValue(template, out var free)) _free[template] = free = new Stack<CopyRecord>(8);
        return free;
    }

    /// <summary>The last step of a copy, built or handed out: the template's name and tag, and the place asked for.</summary>
    private static void Present(GameObject go, ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        go.name = template.name;
        go.tag = template.tag;
        go.transform.position = position;
        go.transform.rotation = rotation;
    }

    /// <summary>Hands out a waiting copy as a new object: the steps of a fresh build, in its order, without the build.</summary>
    private GameObject Reuse(CopyRecord record, Vector3 position, Quaternion rotation)
    {
        BeginBuild();
        var outer = _recording;
        var go = record.root;
        render.Park(record.Drawables(), -1);
        try
        {
            _recording = null;
            var parts = record.parts;
            for (int i = 0; i < parts.Count; i++) index.CountFreePart(parts[i], -1);
            for (int i = 0; i < parts.Count; i++)
            {
                parts[i].Reborn(record.BuiltActiveInHierarchy(i));
                Register(parts[i]);
            }
            var added = record.added;
            for (int i = 0; i < added.Count; i++) Enlist(added[i]);
            hierarchyVersion++;
            if (!record.template.recycled)
                for (int i = 0; i < parts.Count; i++) parts[i].copy = null;
            Present(go, record.template, position, rotation);
        }
        finally
        {
            _recording = outer;
            EndBuild();
        }
        return go;
    }

    // ---- Recycling: destroyed copies back to their free lists ----

    /// <summary>Destroyed copies of recycled templates, now out of every list, wait for reuse reset as built.</summary>
    private void AdmitDestroyedCopies()
    {
        for (int i = 0; i < _admissions.Count; i++)
        {
            var record = _admissions[i];
            if (!record.Intact()) continue;
            record.Reset();
            Admit(record);
        }
        _admissions.Clear();
    }

    private void Admit(CopyRecord record)
    {
        FreeList(record.template).Push(record);
        render.Park(record.Drawables(), +1);
        for (int i = 0; i < record.parts.Count; i++) index.CountFreePart(record.parts[i], +1);
    }
}
