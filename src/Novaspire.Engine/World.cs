namespace Novaspire.Engine;

/// <summary>
/// One running engine instance: the object model, the clocks, the schedulers, physics, input, preferences,
/// HTTP, GUI and the scene manager, and the frame loop that drives them.
///
/// One frame (<see cref="Frame"/>):
/// 1. input is read from the input source;
/// 2. pending start steps;
/// 3. zero or more physics steps of <see cref="TimeState.fixedDeltaTime"/> game seconds from an accumulator of
///    scaled real time (each: pending starts, FixedUpdate, integrate bodies, find contacts, deliver trigger events);
/// 4. taps on objects, pending starts, Update of every active component, particle simulation;
/// 5. due repeating invocations, then due timed routines;
/// 6. drawing (by the host's renderer), after-render hooks, the GUI pass;
/// 7. end of frame: requested destroys take effect, then a requested scene load.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    /// <summary>The world of this thread (set when a world is created or runs a frame).</summary>
    public static World Current
    {
        get => _current ?? throw new InvalidOperationException("No engine world is current on this thread.");
        set => _current = value;
    }

    public static bool HasCurrent => _current != null;

    public TimeState time { get; } = new();
    internal readonly RoutineScheduler routines;
    internal readonly InvocationScheduler invocations;
    public PhysicsWorld physics { get; }
    public InputState input { get; } = new();
    /// <summary>The player's sound and screen settings (the host loads them from its settings file and applies them).</summary>
    public UserSettings settings { get; set; } = new();
    public Preferences prefs { get; }
    public HttpService http { get; }
    public AppServices app { get; }
    public Rng rng { get; }
    public GuiState gui { get; } = new();
    public AudioBus audio { get; } = new();
    public SceneManager scenes { get; }
    public RenderLists render { get; } = new();
    public ScreenState screen { get; } = new();
    public IInputSource? inputSource { get; set; }
    /// <summary>Sees each frame's input and its end (a recorder or a playback check); null when nothing watches.</summary>
    public IFrameTap? frameTap { get; set; }
    /// <summary>The world's own objects found by type (the launch's switches, a run's counters, the game's keepers).</summary>
    public WorldServices services { get; } = new();

    private readonly List<GameObject> _objects = new(2048);
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    // The active, live objects of each tag, in the order of their tag's list (by tagOrder): the tag queries read
    // these instead of filtering pools that are mostly inactive.
    private readonly Dictionary<string, TaggedObjects> _activeByTag = new(StringComparer.Ordinal);
    private long _nextTagOrder;
    private int _nextId = 1;
    private int _buildDepth;
    private readonly List<GameObject> _built = new(256);

    // The behaviours with Update / FixedUpdate whose callbacks are on (enabled, awake, on an active object), in
    // order of adding: the passes walk these, not the pooled majority.
    private readonly ActiveList<Behaviour> _update = new(256, ActiveLists.Update);
    private readonly ActiveList<Behaviour> _fixed = new(256, ActiveLists.FixedUpdate);
    private readonly List<Behaviour> _gui = new(64);
    private readonly List<Behaviour> _afterRender = new(16);
    private List<Behaviour> _pendingStart = new(256);
    private List<Behaviour> _pendingStartNext = new(256);
    private bool _listsDirty;

    private readonly List<GameObject> _destroyQueue = new(64);
    // With the object's id: a recycled copy is a new object, which an old delayed destroy must not reach.
    private readonly List<(GameObject obj, int id, double at)> _delayedDestroys = new(32);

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
    // Names and tags of the parts waiting in free lists: the object list and the name and tag indexes keep room
    // for them, so that a copy handed out in play takes its places without growing a list.
    private readonly Dictionary<string, int> _freeNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _freeTags = new(StringComparer.Ordinal);
    private int _freeParts;

    /// <summary>Whether copies are reused (spares and recycled templates); off, every copy is built anew.</summary>
    public bool recycling { get; }
    private double _accumulator;
    internal int hierarchyVersion;

    public int sceneGeneration { get; private set; }

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        _current = this;
        routines = new RoutineScheduler(this);
        invocations = new InvocationScheduler(this);
        physics = new PhysicsWorld(this);
        rng = new Rng(options.seed);
        prefs = options.preferences ?? Preferences.InMemory();
        http = options.http ?? new HttpService();
        app = new AppServices(this, options.platform);
        scenes = new SceneManager(this);
        screen.width = options.screenWidth;
        screen.height = options.screenHeight;
        recycling = options.recycling;
    }

    /// <summary>Makes this world the current one of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Every live object, scene order of creation.</summary>
    public IReadOnlyList<GameObject> objects => _objects;

    // ---- Registration and lookup ----

    internal void Register(GameObject go)
    {
        if (_recording != null)
        {
            _recording.parts.Add(go);
            go.copy = _recording;
            // A spare is built ahead and registered only when it is handed out.
            if (_buildingSpare) return;
        }
        go.id = _nextId++;
        go.sceneGeneration = sceneGeneration;
        _objects.Add(go);
        Index(_byName, go.name, go);
        IndexTag(go.tag, go);
        if (_freeParts > 0) KeepRoom(go.name, go.tag);
        if (_buildDepth > 0) _built.Add(go);
        else go.awakeDone = true;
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

    // The last few names and tags asked for, by the very string asked with (callers pass the same literals frame
    // after frame): a few reference comparisons instead of hashing the string. Tag entries live as long as the
    // world; the name lists are dropped at a scene change, and so are the names noted here.
    private readonly string?[] _recentTagKeys = new string?[8];
    private readonly TaggedObjects?[] _recentTags = new TaggedObjects?[8];
    private int _recentTagNext;
    private readonly string?[] _recentNameKeys = new string?[8];
    private readonly List<GameObject>?[] _recentNames = new List<GameObject>?[8];
    private int _recentNameNext;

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

    /// <summary>Puts the object into or out of its tag's active list after its activity or life changed.</summary>
    private static void SyncActiveTag(GameObject go)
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

    /// <summary>Counts a part that waits in a free list (or no longer does) and keeps room for it in the lists.</summary>
    private void CountFreePart(GameObject go, int delta)
    {
        _freeParts += delta;
        _freeNames[go.name] = _freeNames.GetValueOrDefault(go.name) + delta;
        _freeTags[go.tag] = _freeTags.GetValueOrDefault(go.tag) + delta;
        if (delta > 0) KeepRoom(go.name, go.tag);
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

    private static void Unindex(Dictionary<string, List<GameObject>> d, string key, GameObject go)
    {
        if (d.TryGetValue(key, out var list)) RemoveFromEnd(list, go);
    }

    /// <summary>Removes one reference, searching from the end: the object renamed or retagged is usually the one
    /// just made, and children are destroyed last first, so this stays O(1) where a front search made scene builds
    /// and teardowns quadratic in the number of same-named objects.</summary>
    internal static void RemoveFromEnd<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    internal void Reindex(GameObject go, string oldName, string oldTag, string newName, string newTag)
    {
        if (go.IsDestroyed || go.id == 0) return;
        if (oldName != newName) { Unindex(_byName, oldName, go); Index(_byName, newName, go); }
        if (oldTag != newTag) { UnindexTag(oldTag, go); IndexTag(newTag, go); }
    }

    public GameObject? FindByName(string name)
    {
        var list = NameList(name);
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].activeInHierarchyCached && !list[i].IsDestroyed) return list[i];
        return null;
    }

    /// <summary>The first active object carrying the tag (in the order objects took the tag), or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        var entry = TrackedEntry(tag);
        return entry != null && entry.list.Count > 0 ? entry.list[0] : null;
    }

    /// <summary>Appends every active object carrying the tag, in the order they took it; returns their count.</summary>
    public int FindAllWithTag(string tag, List<GameObject> results)
    {
        var entry = TrackedEntry(tag);
        return entry == null ? 0 : entry.AppendTo(results);
    }

    /// <summary>The active objects carrying the tag, as <see cref="FindAllWithTag"/> lists them; the same instance for
    /// the world's life, kept up to date as objects come and go (for a reader that looks every frame).</summary>
    public TaggedObjects ActiveWithTag(string tag)
    {
        if (!_activeByTag.TryGetValue(tag, out var entry)) _activeByTag[tag] = entry = new TaggedObjects();
        return Tracked(entry, _byTag.GetValueOrDefault(tag));
    }

    /// <summary>Every live object carrying the tag, active or not (for tests and tools).</summary>
    public IReadOnlyList<GameObject> AllWithTag(string tag)
        => _byTag.TryGetValue(tag, out var list) ? list : Array.Empty<GameObject>();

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
        _built.Clear();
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
        try
        {
            _recording = null;
            var parts = record.parts;
            for (int i = 0; i < parts.Count; i++) CountFreePart(parts[i], -1);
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

    // ---- Life cycle ----

    internal void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (_recording != null && ReferenceEquals(go.copy, _recording)) _recording.added.Add(c);
        if (c is Behaviour b) b.callbacks = CallbackInspector.For(b);
        if (go.id == 0) return; // a spare's part: enlisted when it is handed out
        Enlist(c);
        if (go.awakeDone && go.activeInHierarchyCached) ActivateComponent(c);
    }

    /// <summary>A new component's place in the orders and in the GUI and after-render lists.</summary>
    private void Enlist(Component c)
    {
        if (c is not Behaviour b) return;
        ActiveLists.Register(b);
        if ((b.callbacks & CallbackMask.OnGUI) != 0) _gui.Add(b);
        if ((b.callbacks & CallbackMask.AfterRender) != 0) _afterRender.Add(b);
    }

    private void ActivateComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b.awakeCalled)
            {
                b.awakeCalled = true;
                c.EngineAwake();
                Safe(b, static x => x.Awake(), "Awake");
            }
            c.EngineActivated();
            if (b.enabled && !b.gameObject.IsDestroyed && b.gameObject.activeInHierarchyCached) EnableBehaviour(b);
        }
        else
        {
            if (!c.awoken)
            {
                c.awoken = true;
                c.EngineAwake();
            }
            c.EngineActivated();
        }
    }

    private void EnableBehaviour(Behaviour b)
    {
        if (b.enabledCallbackState) return;
        b.enabledCallbackState = true;
        ListForPasses(b, true);
        Safe(b, static x => x.OnEnable(), "OnEnable");
        if (!b.startCalled && !b.startQueued)
        {
            b.startQueued = true;
            _pendingStart.Add(b);
        }
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b.enabledCallbackState) return;
        b.enabledCallbackState = false;
        ListForPasses(b, false);
        Safe(b, static x => x.OnDisable(), "OnDisable");
    }

    private void ListForPasses(Behaviour b, bool on)
    {
        if ((b.callbacks & CallbackMask.Update) != 0) _update.Set(b, on);
        if ((b.callbacks & CallbackMask.FixedUpdate) != 0) _fixed.Set(b, on);
    }

    /// <summary>
    /// One FixedUpdate or Update pass: in order of adding, every behaviour whose callbacks are on when its turn
    /// comes and whose start has run; one added during the pass waits for the next. A callback that switches others
    /// on or off changes the list, so the walk goes on after the one just called.
    /// </summary>
    private static void RunPass(ActiveList<Behaviour> list, bool fixedStep)
    {
        long limit = ActiveLists.NextOrder;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.activeOrder >= limit) break;
            if (!b.startCalled) continue;
            int version = list.version;
            if (fixedStep) Safe(b, static x => x.FixedUpdate(), "FixedUpdate");
            else Safe(b, static x => x.Update(), "Update");
            if (list.version != version) i = list.IndexAfter(b.activeOrder) - 1;
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        var go = c.gameObject;
        if (!go.awakeDone || go.IsDestroyed || !go.activeInHierarchyCached) return;
        if (c is Behaviour b)
        {
            if (!b.awakeCalled) return;
            if (b.enabled) EnableBehaviour(b);
            else DisableBehaviour(b);
        }
        else if (c.enabled) c.EngineActivated();
        else c.EngineDeactivated();
    }

    internal void PropagateActive(GameObject go, bool active)
    {
        if (go.activeInHierarchyCached != active)
        {
            go.activeInHierarchyCached = active;
            SyncActiveTag(go);
            if (go.awakeDone)
            {
                if (active) OnObjectActivated(go);
                else OnObjectDeactivated(go);
            }
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i].gameObject;
            // Read the object's state again: its own OnEnable or Awake may have deactivated it.
            PropagateActive(child, go.activeInHierarchyCached && child.activeSelf);
        }
    }

    private void OnObjectActivated(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!go.activeInHierarchyCached || go.IsDestroyed) return;
            ActivateComponent(comps[i]);
        }
    }

    private void OnObjectDeactivated(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b)
            {
                DisableBehaviour(b);
                if (b.routineCount > 0) routines.StopAll(b);
            }
            c.EngineDeactivated();
        }
    }

    internal void MarkHierarchyChanged() => hierarchyVersion++;

    /// <summary>Runs the start step of every component that became active since the last pass.</summary>
    internal void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart;
            _pendingStart = _pendingStartNext;
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                b.startQueued = false;
                // One that was deactivated or disabled again before this pass is queued anew when it is next
                // enabled (EnableBehaviour), so its start runs when it is next active.
                if (b.startCalled || !b.IsAttached || !b.isActiveAndEnabled) continue;
                b.startCalled = true;
                Safe(b, static x => x.Start(), "Start");
            }
            batch.Clear();
            _pendingStartNext = batch;
        }
    }

    internal bool HasPendingStarts
    {
        get
        {
            for (int i = 0; i < _pendingStart.Count; i++)
                if (_pendingStart[i].isActiveAndEnabled && !_pendingStart[i].startCalled) return true;
            return false;
        }
    }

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
            Unindex(_byName, go.name, go);
            UnindexTag(go.tag, go);
        }
        else
        {
            LeaveActiveTag(go);
            go.tagOrder = 0;
            go.tagEntry = null;
        }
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
        for (int i = 0; i < record.parts.Count; i++) CountFreePart(record.parts[i], +1);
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
            _freeNames.Clear();
            _freeTags.Clear();
            _freeParts = 0;
            for (int i = 0; i < _pendingStart.Count; i++) _pendingStart[i].startQueued = false;
            _pendingStart.Clear();
            routines.Clear();
            invocations.Clear();
            physics.ClearContacts();
            CompactLists();
            _byName.Clear();
            Array.Clear(_recentNameKeys);
            Array.Clear(_recentNames);
            _byTag.Clear();
            // The active lists stay (empty), so that a reader holding one goes on reading the next scene's.
            foreach (var entry in _activeByTag.Values) entry.list.Clear();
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

    // ---- The frame ----

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time. The renderer, when given, draws
    /// the scene between the routine pass and the after-render hooks and then the GUI; the audio output, when
    /// given, gets the frame's sound commands at its end (without one they are dropped).</summary>
    public void Frame(float realDeltaSeconds, IFrameRenderer? renderer = null, IAudioSink? audioOutput = null)
    {
        _current = this;
        var t = time;
        t.frames++;
        float dt = Math.Clamp(realDeltaSeconds, 0f, t.maximumDeltaTime);
        t.unscaledDelta = dt;
        t.realtime += realDeltaSeconds;

        // 1. Input
        input.BeginFrame();
        inputSource?.Poll(input, screen);
        frameTap?.AfterInput(this, realDeltaSeconds);

        // 2. Pending starts
        RunPendingStarts();

        // 3. Physics steps
        double scaled = (double)dt * t.timeScale;
        _accumulator += scaled;
        int steps = 0;
        float step = t.fixedDeltaTime;
        while (_accumulator >= step - 1e-7 && steps < t.maxStepsPerFrame)
        {
            t.inFixedStep = true;
            RunPendingStarts();
            RunPass(_fixed, fixedStep: true);
            // Objects activated by this step's code start before their first contacts are delivered.
            RunPendingStarts();
            physics.Step(step);
            t.fixedTimeD += step;
            t.physicsSteps++;
            _accumulator -= step;
            steps++;
            t.inFixedStep = false;
        }
        if (steps == t.maxStepsPerFrame && _accumulator >= step - 1e-7)
        {
            // Drop the debt, and the same span from the frame clock, so that the frame clock and the fixed clock
            // never drift apart (timers read in Update and in FixedUpdate must agree).
            scaled -= _accumulator;
            _accumulator = 0;
        }

        // 4. Frame updates
        t.timeD += scaled;
        t.frameDelta = (float)scaled;
        DeliverTaps();
        RunPendingStarts();
        RunPass(_update, fixedStep: false);
        render.SimulateParticles(this, t.frameDelta);

        // 5. Invocations, then routines
        invocations.Run();
        routines.Run();

        // 6. Drawing, after-render hooks, GUI
        renderer?.RenderScene(this);
        int an = _afterRender.Count;
        for (int i = 0; i < an; i++)
        {
            var b = _afterRender[i];
            if (b.startCalled && b.isActiveAndEnabled) Safe(b, static x => x.OnAfterRender(), "OnAfterRender");
        }
        gui.BeginPass(input);
        int gn = _gui.Count;
        for (int i = 0; i < gn; i++)
        {
            var b = _gui[i];
            if (b.startCalled && b.isActiveAndEnabled) Safe(b, static x => x.OnGUI(), "OnGUI");
        }
        renderer?.RenderGui(this);
        audio.EndFrame(audioOutput);

        // 7. End of frame
        frameTap?.BeforeFrameEnd(this);
        ProcessDestroys();
        scenes.ProcessPendingLoad();
        http.DeliverCompletions();
    }

    private readonly List<RaycastHit> _tapHits = new(8);

    /// <summary>
    /// The object the current press of the primary button began on (the nearest hit of a ray from the main camera
    /// in the frame it went down, the body's object as for taps), or null. Buttons act only on a press that began on
    /// them, so a held pointer dragged onto a button never fires it.
    /// </summary>
    public GameObject? pressTarget
    {
        get
        {
            if (!input.primaryHeld && !input.primaryReleasedThisFrame) return null;
            var go = _pressTarget;
            return go == null || go.IsDestroyed ? null : go;
        }
    }

    private GameObject? _pressTarget;

    private void DeliverTaps()
    {
        if (!input.primaryPressedThisFrame) return;
        _pressTarget = null;
        var cam = Camera.FindMain(this);
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(input.mousePosition);
        if (!physics.Raycast(ray, out var hit, float.PositiveInfinity)) return;
        var go = hit.transform.gameObject;
        _pressTarget = go;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.callbacks & CallbackMask.Tap) != 0 && b.startCalled && b.isActiveAndEnabled)
                Safe(b, static x => x.OnTap(), "OnTap");
    }

    // ---- Clocks of a run ----

    /// <summary>The clocks as they stand (between frames): what a run that starts now starts from.</summary>
    public RunClock CaptureClock()
    {
        var t = time;
        return new RunClock(t.timeD, t.fixedTimeD, _accumulator, t.timeScale, t.realtime, t.frames, t.physicsSteps);
    }

    /// <summary>Sets the clocks to where a recorded run started (before its first scene is loaded).</summary>
    public void RestoreClock(in RunClock c)
    {
        var t = time;
        t.timeD = c.time;
        t.fixedTimeD = c.fixedTime;
        _accumulator = c.accumulator;
        t.timeScale = c.timeScale;
        t.realtime = c.realtime;
        t.frames = c.frames;
        t.physicsSteps = c.physicsSteps;
    }

    // ---- Callback safety ----

    internal static void Safe(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Exception(b, what, e);
        }
    }

    // A direct call, not a lambda through Safe: the lambda's delegate is made at its first use, and the first
    // destroy of a started object can come in play.
    private static void SafeDestroy(Behaviour b)
    {
        try
        {
            b.OnDestroy();
        }
        catch (Exception e)
        {
            Log.Exception(b, "OnDestroy", e);
        }
    }

    internal static void SafeTrigger(Behaviour b, Collider other, bool enter)
    {
        try
        {
            if (enter) b.OnTriggerEnter(other);
            else b.OnTriggerExit(other);
        }
        catch (Exception e)
        {
            Log.Exception(b, enter ? "OnTriggerEnter" : "OnTriggerExit", e);
        }
    }

    // ---- Diagnostics ----

    public int RoutineCount => routines.Count;

    // ---- Collection after a load ----

    private bool _collectionWanted;

    /// <summary>
    /// Asks for a collection once the current frame is over: a scene's build leaves garbage that a collection in
    /// play would otherwise take, and a collection also empties the runtime's type-test cache, which the game
    /// thread then rebuilds (tens of kilobytes) at its next type test. The host runs it outside the frame.
    /// </summary>
    public void RequestCollection() => _collectionWanted = true;

    /// <summary>Runs a collection asked for by <see cref="RequestCollection"/>; the host calls it between frames,
    /// outside what it times. True when one ran.</summary>
    public bool CollectIfWanted()
    {
        if (!_collectionWanted) return false;
        _collectionWanted = false;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return true;
    }
    public int InvocationCount => invocations.Count;
    public int ObjectCount => _objects.Count;

    public void Dispose()
    {
        prefs.Flush();
        if (_current == this) _current = null;
    }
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

public sealed class WorldOptions
{
    public int seed { get; set; } = Environment.TickCount;
    public Preferences? preferences { get; set; }
    public HttpService? http { get; set; }
    public IPlatform? platform { get; set; }
    public int screenWidth { get; set; } = 540;
    public int screenHeight { get; set; } = 960;
    /// <summary>Reuse of template copies (spares, recycled templates); off in tests that compare with fresh builds.</summary>
    public bool recycling { get; set; } = true;
}

/// <summary>Where a frame's clocks stood: game time, the fixed clock, the physics debt, the time scale, real time
/// and the counters. Timers compare absolute game times, so a run plays again alike only from the same clocks.</summary>
public readonly record struct RunClock(double time, double fixedTime, double accumulator, float timeScale, double realtime, long frames, long physicsSteps);

/// <summary>Watches the frame loop at its input boundary: after the input source has filled the frame's input
/// (what every component reads this frame) and before the end of the frame's destroys and scene load.</summary>
public interface IFrameTap
{
    void AfterInput(World world, float realDeltaSeconds);
    void BeforeFrameEnd(World world);
}

/// <summary>What the host program draws each frame.</summary>
public interface IFrameRenderer
{
    void RenderScene(World world);
    void RenderGui(World world);
}
