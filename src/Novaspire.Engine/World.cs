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
public sealed partial class World : IDisposable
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
    // Objects by name and tag, and the active ones of each tag.
    private readonly ObjectIndex index;
    private int _nextId = 1;

    /// <summary>Whether copies are reused (spares and recycled templates); off, every copy is built anew.</summary>
    public bool recycling { get; }
    private double _accumulator;
    internal int hierarchyVersion;

    public int sceneGeneration { get; private set; }

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        _current = this;
        index = new ObjectIndex(_objects);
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

    // ---- Diagnostics ----

    public int RoutineCount => routines.Count;

    // ---- Collection after a load ----

    private bool _collectionWanted;

    /// <summary>
    /// Asks for a collection once the current frame is over: a scene's build leaves garbage that a collection in
    /// play would otherwise take. The host runs it outside the frame.
    /// </summary>
    public void RequestCollection() => _collectionWanted = true;

    /// <summary>Runs a collection asked for by <see cref="RequestCollection"/>; the host calls it between frames,
    /// outside what it times. True when one ran.</summary>
    public bool CollectIfWanted()
    {
        if (!_collectionWanted) return false;
        _collectionWanted = false;
        // First, so that the cache's smaller tables it drops go with this collection.
        GrowTypeTestCache();
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        return true;
    }

    private static int s_typeTestCacheGrown;

    // Types of the runtime's own, loaded by every program: the targets of the tests that fill the cache.
    private static readonly Type[] CacheFillTargets =
    {
        typeof(IDisposable), typeof(System.Collections.IEnumerable), typeof(System.Collections.IEnumerator),
        typeof(ICloneable), typeof(IComparable), typeof(IFormattable), typeof(IConvertible), typeof(IAsyncDisposable),
        typeof(System.Collections.ICollection), typeof(System.Collections.IList), typeof(IServiceProvider),
        typeof(IEquatable<int>), typeof(IComparable<int>), typeof(IEnumerable<int>), typeof(IObservable<int>),
        typeof(IEquatable<string>), typeof(IComparable<string>), typeof(IEnumerable<string>), typeof(IEnumerable<object>),
        typeof(IList<int>), typeof(ICollection<int>), typeof(IReadOnlyList<int>), typeof(IReadOnlyCollection<int>),
        typeof(IProgress<int>), typeof(ISpanFormattable), typeof(IEqualityComparer<int>), typeof(IComparer<int>),
        typeof(Exception), typeof(Attribute), typeof(Delegate), typeof(MarshalByRefObject), typeof(ValueType),
        typeof(Component), typeof(Behaviour), typeof(Renderer), typeof(Collider),
    };

    /// <summary>
    /// The runtime keeps one cache of type tests for the whole process (an object against a type known only at run
    /// time: generic code shared over classes, interfaces, reflection) and doubles its table whenever a new pair of
    /// types finds no free slot: 24 KB at the step from 512 to 1,024 entries. Play keeps meeting new pairs, and so
    /// does the compiler's thread, so a growth fell at a random moment of play. Filled once here, between frames,
    /// until it has reached its largest table (4,096 entries, 96 KB, never made smaller again), play's tests only
    /// replace entries. The pairs are the component classes met so far, their bases and interfaces (loaded already,
    /// so a test is cheap) against a set of the runtime's own types; it stops at the largest growth.
    /// </summary>
    internal static void GrowTypeTestCache()
    {
        if (Volatile.Read(ref s_typeTestCacheGrown) != 0) return;
        const long LargestTable = 4096 * 24;
        var sources = ComponentClasses.Known();
        foreach (var source in sources)
            foreach (var target in CacheFillTargets)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                target.IsAssignableFrom(source);
                if (GC.GetAllocatedBytesForCurrentThread() - before >= LargestTable)
                {
                    Volatile.Write(ref s_typeTestCacheGrown, 1);
                    return;
                }
            }
    }

    public int InvocationCount => invocations.Count;
    public int ObjectCount => _objects.Count;

    public void Dispose()
    {
        prefs.Flush();
        if (_current == this) _current = null;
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
