using System.Diagnostics.CodeAnalysis;

namespace Novaspire.Engine;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    internal bool awoken;
    // Creation order for the engine's active lists, and the lists it is in (ActiveLists bits).
    internal long activeOrder;
    internal byte activeLists;
    /// <summary>The component's own class, noted once: type tests by <see cref="GameObject.GetComponent{T}"/> read
    /// it instead of asking the runtime for the type at every test.</summary>
    [EngineCache] internal readonly Type kind;
    /// <summary>Place in its render list (increasing as components join one; 0 when in none).</summary>
    [EngineCache] internal long renderOrder;
    /// <summary>Built asleep (on an object a build left inactive): the draw lists keep room for it until it joins.</summary>
    [EngineCache] internal bool sleeping;

    protected Component()
    {
        kind = GetType();
        ComponentClasses.Note(kind);
    }

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    internal bool IsAttached => _gameObject != null;

    /// <summary>Disabled components keep their state but get no callbacks (renderers are not drawn, colliders take no part).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null) _gameObject.world.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && _gameObject != null && _gameObject.activeInHierarchyCached && !_gameObject.IsDestroyed;

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren(results, includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    // Engine-side hooks for built-in components (physics, rendering, audio).
    internal virtual void EngineAwake() { }
    internal virtual void EngineActivated() { }
    internal virtual void EngineDeactivated() { }
    internal virtual void EngineDestroyed() { }

    // ---- Recycling of template copies (see CopyRecord) ----

    /// <summary>This component's own state as built, for <see cref="RestoreBuilt"/>. Kinds without a reset refuse.</summary>
    internal virtual object? CaptureBuilt()
        => throw new InvalidOperationException($"a {GetType().Name} cannot be reset, so its copy cannot be recycled.");

    /// <summary>Puts the state noted by <see cref="CaptureBuilt"/> back.</summary>
    internal virtual void RestoreBuilt(object? state) { }

    /// <summary>Makes ahead, for a spare copy, the buffers that the component's creation would allocate.</summary>
    internal virtual void PrepareSpare() { }

    /// <summary>Back to a component that has never been awakened: it gets a new place in the engine's orders.</summary>
    internal virtual void ResetLifeCycle(bool enabledAsBuilt)
    {
        _enabled = enabledAsBuilt;
        awoken = false;
        activeOrder = 0;
        activeLists = 0;
    }

    public override string ToString() => _gameObject == null ? GetType().Name : $"{GetType().Name} on '{_gameObject.name}'";
}

/// <summary>The callbacks the engine gives only to components whose type overrides them (checked once per type).</summary>
public abstract class BehaviourCallbacks : Component
{
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }

    /// <summary>Called in the frame in which the first touch begins over this object's collider.</summary>
    public virtual void OnTap() { }
    public virtual void OnGUI() { }

    /// <summary>Called after the camera has drawn the scene.</summary>
    public virtual void OnAfterRender() { }
}

/// <summary>
/// Base class of the game's components. The engine calls, for each component:
/// <list type="number">
/// <item><see cref="Awake"/> once: when added to an active object (for a template copy, after the whole copy is built),
/// or at the first activation of an object that was created inactive.</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> whenever the component becomes active-and-enabled or stops being so.</item>
/// <item><see cref="Start"/> once, after the code that first activated the object has finished and before the object's
/// first <see cref="FixedUpdate"/> or <see cref="Update"/>; never again on re-activation.</item>
/// <item>Each frame: physics steps (<see cref="FixedUpdate"/>, then trigger events <see cref="OnTriggerEnter"/> /
/// <see cref="OnTriggerExit"/>), then <see cref="Update"/>, then due repeating invocations and timed routines,
/// then drawing, <see cref="OnAfterRender"/>, then <see cref="OnGUI"/>. Destroys and scene loads take effect at the end of the frame.</item>
/// </list>
/// Deactivating the object ends its timed routines for good and its trigger contacts without exit events;
/// its repeating invocations go on until cancelled or the object is destroyed.
/// An exception thrown from any callback is logged with the component and object and the frame goes on.
/// </summary>
public abstract class Behaviour : BehaviourCallbacks
{
    internal bool awakeCalled;
    internal bool startCalled;
    internal bool startQueued;
    internal bool enabledCallbackState;
    internal int routineCount;
    internal CallbackMask callbacks;

    // Refuses a kind that owns mutable objects, at the copy's first build.
    internal override object? CaptureBuilt() => BehaviourReset.Capture(this);

    internal override void RestoreBuilt(object? state) => BehaviourReset.Restore(this, (object?[])state!);

    internal override void ResetLifeCycle(bool enabledAsBuilt)
    {
        base.ResetLifeCycle(enabledAsBuilt);
        awakeCalled = false;
        startCalled = false;
        startQueued = false;
        enabledCallbackState = false;
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void Start() { }
    public virtual void OnParticleCollision(GameObject other) { }
    public virtual void OnDestroy() { }

    /// <summary>The optional callbacks this component's type overrides. A delegate to the virtual method equals one to
    /// the empty base method exactly when no class overrides it; no reflection, whose first use costs milliseconds.</summary>
    internal CallbackMask FindOverriddenCallbacks()
    {
        var m = CallbackMask.None;
        if (!Same(Update, base.Update)) m |= CallbackMask.Update;
        if (!Same(FixedUpdate, base.FixedUpdate)) m |= CallbackMask.FixedUpdate;
        if (!Same(OnGUI, base.OnGUI)) m |= CallbackMask.OnGUI;
        if (!Same(OnAfterRender, base.OnAfterRender)) m |= CallbackMask.AfterRender;
        if (!Same(OnTriggerEnter, base.OnTriggerEnter) || !Same(OnTriggerExit, base.OnTriggerExit)) m |= CallbackMask.Trigger;
        if (!Same(OnTap, base.OnTap)) m |= CallbackMask.Tap;
        return m;
    }

    private static bool Same(Action a, Action b) => a.Equals(b);
    private static bool Same(Action<Collider> a, Action<Collider> b) => a.Equals(b);

    protected World world => gameObject.world;

    // ---- Timed routines ----

    /// <summary>Starts a timed routine hosted by this component; its first step runs at once.</summary>
    public RoutineHandle StartCoroutine(IEnumerator<Wait> routine) => gameObject.world.routines.Start(this, routine, null);

    /// <summary>Starts the routine method of this component with the given name (bound once per type); stoppable by that name.</summary>
    public RoutineHandle StartCoroutine(string methodName)
    {
        var factory = MethodBinder.Routine(GetType(), methodName);
        if (factory == null)
        {
            Log.Warning(this, $"no routine method named '{methodName}'");
            return default;
        }
        return gameObject.world.routines.Start(this, factory(this), methodName);
    }

    /// <summary>Starts a routine registered under a name so that <see cref="StopCoroutine(string)"/> can end it.</summary>
    public RoutineHandle StartCoroutine(string name, IEnumerator<Wait> routine) => gameObject.world.routines.Start(this, routine, name);

    public void StopCoroutine(string name) => gameObject.world.routines.StopByName(this, name);
    public void StopCoroutine(RoutineHandle handle) => gameObject.world.routines.Stop(handle);
    /// <summary>True while the routine that <paramref name="handle"/> names still runs.</summary>
    public bool IsCoroutineRunning(RoutineHandle handle) => gameObject.world.routines.IsRunning(handle);
    public void StopAllCoroutines() => gameObject.world.routines.StopAll(this);

    // ---- Repeating invocations ----

    /// <summary>Calls the named method after <paramref name="delay"/> and then every <paramref name="period"/> seconds of game time.
    /// Each call adds one more schedule of that name.</summary>
    public void InvokeRepeating(string methodName, float delay, float period)
        => gameObject.world.invocations.Add(this, methodName, delay, period);

    /// <summary>Calls the named method once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay)
        => gameObject.world.invocations.Add(this, methodName, delay, -1f);

    /// <summary>Cancels every schedule of that name on this component.</summary>
    public void CancelInvoke(string methodName) => gameObject.world.invocations.Cancel(this, methodName);

    public void CancelInvoke() => gameObject.world.invocations.CancelAll(this);

    public bool IsInvoking(string methodName) => gameObject.world.invocations.IsInvoking(this, methodName);

    /// <summary>Binds the named method for invocation now (the binding is made once per type), so that the first
    /// <see cref="InvokeRepeating"/> of it in play allocates nothing. A name the type lacks is simply noted.</summary>
    protected void PrepareInvoke(string methodName) => MethodBinder.Action(GetType(), methodName);

    /// <summary>Makes now what the first <see cref="GameObject.GetComponent{T}"/> of <typeparamref name="T"/> would
    /// make, for a class that may never have been built when play first asks for it.</summary>
    protected static void PrepareGetComponent<T>() where T : class => GameObject.PrepareQuery<T>();

    // ---- Scene helpers ----

    public static GameObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation) => GameObject.Instantiate(template, position, rotation);
    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    OnGUI = 4,
    AfterRender = 8,
    Trigger = 16,
    Tap = 32,
}

internal static class CallbackInspector
{
    private static readonly Dictionary<Type, CallbackMask> Cache = new();
    // The last classes this thread asked about (a build adds the same few behaviour classes over and over): a
    // class's mask never changes once found, so these need neither lock nor look-up.
    [ThreadStatic] private static RecentByReference<Type, CallbackMask>? _recent;

    public static CallbackMask For(Behaviour b)
    {
        var t = b.kind;
        var recent = _recent ??= new RecentByReference<Type, CallbackMask>(8);
        if (recent.TryFind(t, out var m)) return m;
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out m))
            {
                m = b.FindOverriddenCallbacks();
                Cache[t] = m;
            }
        }
        recent.Note(t, m);
        return m;
    }
}

/// <summary>Binds method names to callable delegates once per component type, so invocation by name costs no reflection per call.</summary>
internal static class MethodBinder
{
    private static readonly Dictionary<(Type, string), Action<Behaviour>?> Actions = new();
    private static readonly Dictionary<(Type, string), Func<Behaviour, IEnumerator<Wait>>?> Routines = new();

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Instantiated over component classes only (reference types), whose shared code the native compiler makes; the native program keeps the game's assemblies whole.")]
    public static Action<Behaviour>? Action(Type t, string name)
    {
        lock (Actions)
        {
            if (Actions.TryGetValue((t, name), out var a)) return a;
            a = null;
            var mi = FindMethod(t, name);
            if (mi != null && mi.GetParameters().Length == 0 && mi.ReturnType == typeof(void))
                a = AsBehaviourCall<Action<Behaviour>>(Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(mi.DeclaringType!), mi));
            Actions[(t, name)] = a;
            return a;
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Instantiated over component classes only (reference types), whose shared code the native compiler makes; the native program keeps the game's assemblies whole.")]
    public static Func<Behaviour, IEnumerator<Wait>>? Routine(Type t, string name)
    {
        lock (Routines)
        {
            if (Routines.TryGetValue((t, name), out var f)) return f;
            f = null;
            var mi = FindMethod(t, name);
            if (mi != null && mi.GetParameters().Length == 0 && typeof(IEnumerator<Wait>).IsAssignableFrom(mi.ReturnType))
            {
                // A routine returned as a value (a struct enumerator) is boxed by a wrapper; a reference is handed on as it is.
                f = mi.ReturnType.IsValueType
                    ? (Func<Behaviour, IEnumerator<Wait>>)typeof(MethodBinder).GetMethod(nameof(WrapRoutine), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                        .MakeGenericMethod(mi.DeclaringType!, mi.ReturnType).Invoke(null, new object[] { mi })!
                    : AsBehaviourCall<Func<Behaviour, IEnumerator<Wait>>>(
                        Delegate.CreateDelegate(typeof(Func<,>).MakeGenericType(mi.DeclaringType!, mi.ReturnType), mi));
            }
            Routines[(t, name)] = f;
            return f;
        }
    }

    /// <summary>
    /// The delegate over the component's own class (an <c>Action&lt;T&gt;</c>, a <c>Func&lt;T, R&gt;</c> with a class
    /// R), called as one over <see cref="Behaviour"/>: the two take and give the same references, and a binding is
    /// only ever called with a component of the class it was made for (it is found by that class), which is a T.
    /// So no wrapper per class: making one (a generic method made and invoked by reflection, and its closure class)
    /// cost ~80 µs a binding while the first scene loaded, and a wrapper was one more call in play.
    /// </summary>
    private static TDelegate AsBehaviourCall<TDelegate>(Delegate bound) where TDelegate : Delegate
        => System.Runtime.CompilerServices.Unsafe.As<TDelegate>(bound);

    private static Func<Behaviour, IEnumerator<Wait>> WrapRoutine<T, TResult>(System.Reflection.MethodInfo mi)
        where T : Behaviour where TResult : IEnumerator<Wait>
    {
        var d = (Func<T, TResult>)Delegate.CreateDelegate(typeof(Func<T, TResult>), mi);
        return b => d((T)b);
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component types live in assemblies the native program keeps whole.")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above, for their base types.")]
    private static System.Reflection.MethodInfo? FindMethod(Type t, string name)
    {
        for (var cur = t; cur != null; cur = cur.BaseType)
        {
            var mi = cur.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (mi != null) return mi;
        }
        return null;
    }
}

/// <summary>
/// The flags that type tests need of a class (sealed, interface), kept for every component class and its bases
/// from the moment its first component is made. The natively compiled program builds a class's reflection data
/// anew when such a flag is read after a collection dropped it (allocating), and a first GetComponent of a class
/// in play reads them: asked here, it finds them noted at load.
/// </summary>
internal static class ComponentClasses
{
    private const byte Sealed = 1, Interface = 2;
    private static readonly Dictionary<Type, byte> Flags = new();

    // The last classes this thread noted: a scene's build makes thousands of components of a few classes in turn
    // (a transform with every object), and a class once noted stays noted, so these need neither lock nor look-up.
    [ThreadStatic] private static RecentByReference<Type, bool>? _recent;

    /// <summary>Notes the class, its bases and its interfaces (done once per class).</summary>
    public static void Note(Type kind)
    {
        var recent = _recent ??= new RecentByReference<Type, bool>(8);
        if (recent.TryFind(kind, out _)) return;
        lock (Flags) NoteLocked(kind);
        recent.Note(kind, true);
    }

    /// <summary>Every class and interface noted so far.</summary>
    public static Type[] Known()
    {
        lock (Flags)
        {
            var all = new Type[Flags.Count];
            Flags.Keys.CopyTo(all, 0);
            return all;
        }
    }

    public static bool IsSealed(Type t) => (Get(t) & Sealed) != 0;
    public static bool IsInterface(Type t) => (Get(t) & Interface) != 0;

    private static byte Get(Type t)
    {
        lock (Flags)
        {
            if (!Flags.TryGetValue(t, out var f))
            {
                NoteLocked(t);
                f = Flags[t];
            }
            return f;
        }
    }

    // A noted class always has its bases and interfaces noted too, so the walk stops at the first one known.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component classes live in assemblies the native program keeps whole.")]
    private static void NoteLocked(Type kind)
    {
        if (Flags.ContainsKey(kind)) return;
        foreach (var i in kind.GetInterfaces()) Flags.TryAdd(i, Read(i));
        for (var t = kind; t != null; t = t.BaseType)
            if (!Flags.TryAdd(t, Read(t))) return;
    }

    private static byte Read(Type t) => (byte)((t.IsSealed ? Sealed : 0) | (t.IsInterface ? Interface : 0));
}
