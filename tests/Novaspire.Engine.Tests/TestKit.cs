/*
 * Gives the engine tests a recording behaviour, a log collector and short ways to build worlds and
 * objects. A test can make a world, build objects in it, attach a recorder, step the world by
 * frames and then read the recorder's counters or trace. Recorders given the same trace list write
 * into it in turn, which shows the order of callbacks across objects.
 */
using System.Numerics;

namespace Novaspire.Engine.Tests;

/// <summary>A behaviour that counts and traces its callbacks and can run a hook in each of them.</summary>
public sealed class Rec : Behaviour
{
    public List<string>? trace;
    public string id = "";
    public int value;
    /// <summary>
    /// -1 means the callback has not run, which 0 could not show because value itself starts at 0.
    /// </summary>
    public int seenInAwake = -1, seenInStart = -1;
    public Vector3 positionInAwake;
    public string? nameInAwake, tagInAwake;
    public int awakes, starts, enables, disables, updates, fixeds, destroys, enters, exits;
    public long startFrame = -1, firstUpdateFrame = -1, firstFixedStep = -1;
    public long physicsStepAtStart = -1;
    public Action<Rec>? onUpdate, onFixed, onAwake, onStart;
    public Action<Rec, Collider>? onEnter, onExit;

    /// <summary>
    /// Does nothing without a trace. With the id "p" an awake is written as "p:awake", with an
    /// empty id as plain "awake".
    /// </summary>
    private void L(string s) => trace?.Add(id.Length > 0 ? id + ":" + s : s);

    public override void Awake()
    {
        awakes++;
        // These copies are taken before the hook runs, so they show what was already set when
        // Awake was called, whatever onAwake changes.
        seenInAwake = value;
        positionInAwake = transform.position;
        nameInAwake = gameObject.name;
        tagInAwake = gameObject.tag;
        L("awake");
        onAwake?.Invoke(this);
    }

    public override void OnEnable() { enables++; L("enable"); }
    public override void OnDisable() { disables++; L("disable"); }

    public override void Start()
    {
        starts++;
        seenInStart = value;
        startFrame = Time.frameCount;
        physicsStepAtStart = world.time.physicsStepCount;
        L("start");
        onStart?.Invoke(this);
    }

    public override void Update()
    {
        // Only the first call sets this. The counter goes up before the hook, so onUpdate reads 1
        // in updates on its first run.
        if (firstUpdateFrame < 0) firstUpdateFrame = Time.frameCount;
        updates++;
        L("update");
        onUpdate?.Invoke(this);
    }

    public override void FixedUpdate()
    {
        if (firstFixedStep < 0) firstFixedStep = world.time.physicsStepCount;
        fixeds++;
        L("fixed");
        onFixed?.Invoke(this);
    }

    public override void OnTriggerEnter(Collider other)
    {
        enters++;
        L("enter:" + other.gameObject.name);
        onEnter?.Invoke(this, other);
    }

    public override void OnTriggerExit(Collider other)
    {
        exits++;
        L("exit:" + other.gameObject.name);
        onExit?.Invoke(this, other);
    }

    public override void OnDestroy() { destroys++; L("destroy"); }

    public int ticks;
    public void Tick() { ticks++; L("tick"); }

    public int routineSteps;
    /// <summary>
    /// Has no end of its own: routineSteps goes up once at the start and once per resume, so it
    /// stands still when the routine is no longer run.
    /// </summary>
    public IEnumerator<Wait> Loop()
    {
        while (true)
        {
            routineSteps++;
            yield return Wait.Frame;
        }
    }
}

/// <summary>Collects the log lines written on the calling thread (test classes run in parallel).</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Taken when the capture is constructed, so create it on the thread whose lines are wanted.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogLevel level, string text)> _lines = new();

    /// <summary>
    /// The event is static: without Dispose the handler stays subscribed and goes on receiving
    /// lines after its test has ended.
    /// </summary>
    public LogCapture() => Log.Line += OnLine;

    private void OnLine(LogLevel level, string text)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add((level, text));
    }

    public List<(LogLevel level, string text)> Lines
    {
        // Hands out a copy made under the lock, so a caller can walk it while further lines are
        // added.
        get { lock (_lines) return new List<(LogLevel, string)>(_lines); }
    }

    public int Count(LogLevel level) => Lines.FindAll(l => l.level == level).Count;

    public void Dispose() => Log.Line -= OnLine;
}

public static class Kit
{
    public const float Step = 0.02f;

    public static World NewWorld() => new(new WorldOptions { seed = 12345 });

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public static void Steps(this World w, int frames)
    {
        for (int i = 0; i < frames; i++) w.Frame(Step);
    }

    /// <summary>
    /// The default frame is shorter than Step, so some frames run no physics step: 60 frames make
    /// one second, about 50 steps.
    /// </summary>
    public static void Frames(this World w, int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) w.Frame(dt);
    }

    public static GameObject Obj(string name, Vector3 position = default, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        return go;
    }

    public static Rec AddRec(this GameObject go, List<string>? trace = null, string id = "")
    {
        // Trace and id are set before the component is attached, so an Awake that runs during
        // AddComponent is already recorded under its id.
        var r = new Rec { trace = trace, id = id };
        return go.AddComponent(r);
    }

    /// <summary>A looping point emitter on <paramref name="go"/>: particles live two seconds.</summary>
    public static ParticleSystem PointEmitter(GameObject go, float speed, float rate, bool collide)
    {
        var ps = new ParticleSystem();
        ps.shape.kind = ParticleShapeKind.Point;
        ps.main.startSpeed = speed;
        ps.main.startLifetime = 2f;
        ps.main.loop = true;
        ps.emission.rateOverTime = rate;
        ps.collision.enabled = collide;
        return go.AddComponent(ps);
    }

    /// <summary>A moving body with a sphere trigger.</summary>
    public static GameObject Mover(string name, Vector3 position, Vector3 velocity, float radius = 0.5f)
    {
        var go = Obj(name, position);
        // The body is what carries the velocity; Zone builds the same trigger without one.
        go.AddComponent<Rigidbody>().velocity = velocity;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = true;
        return go;
    }

    /// <summary>A static sphere trigger.</summary>
    public static GameObject Zone(string name, Vector3 position, float radius = 0.5f)
    {
        var go = Obj(name, position);
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = true;
        return go;
    }
}
