using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Novaspire.Game.Control;
using Novaspire.Game.Pilot;
using Novaspire.Game.Replays;

namespace Novaspire;

/// <summary>
/// The headless run: no window, no sound; frames of 1/60 s of real time until the asked game time has passed,
/// then one JSON summary on standard output.
/// </summary>
internal static class Simulation
{
    public const float FrameSeconds = 1f / 60f;
    /// <summary>Allocation is measured once the scene has settled (pools built, first waves under way).</summary>
    public const double WarmupGameSeconds = 5.0;

    public static int Run(LaunchOptions o, double? secondsAsked, TextWriter stdout, TextWriter stderr)
    {
        if (o.replayPath != null) return Replay(o, stdout, stderr);
        string? scene = GameSession.CheckScene(o.scene ?? Game.Control.SceneNames.Game, out var error);
        if (scene == null)
        {
            Log.Error(error);
            return 2;
        }
        if (secondsAsked is not double seconds || !(seconds > 0) || double.IsInfinity(seconds))
        {
            Log.Error("--seconds must be a positive number");
            return 2;
        }

        ReplayRecorder? recorder = null;
        using var session = GameSession.Start(o, scene, platform: null, headless: true,
            beforeFirstScene: o.recordPath == null ? null : w => recorder = new ReplayRecorder(w, scene: null, o.autopilot));
        var world = session.world;
        if (o.autopilot) world.inputSource = new Autopilot(null, session.seed);

        // At the slow-motion scale one real frame is a fifth of the game time: allow that, and a margin.
        long maxFrames = (long)Math.Min(50_000_000, Math.Ceiling(seconds / FrameSeconds * 5 * 1.25) + 600);
        double start = world.time.timeAsDouble;
        var summary = Loop(world, session.seed, session.sceneLoadMs, seconds, () =>
        {
            if (world.time.timeAsDouble - start >= seconds || world.app.quitRequested) return false;
            world.Frame(FrameSeconds);
            return true;
        }, maxFrames, o.traceAllocations ? stderr : null);
        summary.frameCapReached = summary.frames >= maxFrames && world.time.timeAsDouble - start < seconds;
        if (recorder?.Finish() is { } data)
        {
            try
            {
                File.WriteAllBytes(o.recordPath!, ReplayFormat.Write(data));
                Log.Info($"replay of {data.frameCount} frames saved to {Path.GetFullPath(o.recordPath!)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not save the replay to '{o.recordPath}': {e.Message}");
                return 1;
            }
        }
        WriteJson(summary, stdout);
        Game.Frontend.EmbeddedScoreServer.Stop(TimeSpan.FromSeconds(3));
        return 0;
    }

    /// <summary>Plays a recorded run headless and prints the same summary as the run that recorded it; a playback
    /// that leaves the recorded run says at which frame and exits with 3.</summary>
    private static int Replay(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        ReplayData data;
        try
        {
            data = ReplayFormat.Read(File.ReadAllBytes(o.replayPath!));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            stderr.WriteLine($"cannot play '{o.replayPath}': {e.Message}");
            return 2;
        }
        var sw = Stopwatch.StartNew();
        ReplayPlayback playback;
        try
        {
            playback = new ReplayPlayback(data);
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"cannot play '{o.replayPath}': {e.Message}");
            return 2;
        }
        using var _ = playback;
        double buildMs = sw.Elapsed.TotalMilliseconds;
        bool broken = false;
        var summary = Loop(playback.world, data.start.seed, buildMs, data.gameSeconds, () =>
        {
            try
            {
                return playback.Step();
            }
            catch (ReplayFormatException e)
            {
                stderr.WriteLine($"cannot play '{o.replayPath}': {e.Message}");
                broken = true;
                return false;
            }
        }, long.MaxValue, o.traceAllocations ? stderr : null);
        if (playback.diverged)
        {
            stderr.WriteLine(playback.DivergenceMessage);
            return 3;
        }
        if (broken || !playback.finished) return 2;
        WriteJson(summary, stdout);
        return 0;
    }

    /// <summary>Runs frames while <paramref name="frame"/> runs one, measuring each, and sums the run up.</summary>
    private static RunSummary Loop(World world, int seed, double sceneBuildMs, double seconds, Func<bool> frame, long maxFrames,
        TextWriter? traceTo = null)
    {
        using var logged = Log.CountOnThisThread();
        var trace = traceTo != null ? CallbackAllocationTrace.StartOnThisThread() : null;
        var collector = new RunCollector(logged);
        double start = world.time.timeAsDouble;
        double warmupAt = start + Math.Min(WarmupGameSeconds, seconds * 0.5);
        var wall = Stopwatch.StartNew();
        long ticksSum = 0, ticksMax = 0;
        long frames = 0;
        long allocSteady = 0, allocFrames = 0, allocLoads = 0, loadFrames = 0;
        // The first frame runs the scene's start steps, which fill its pools: part of loading the scene.
        double firstFrameMs = 0;
        bool measuring = false;
        // A scene change is a load, not steady play: its frame and the new scene's first frame (its start steps,
        // which build the pools) are counted apart.
        int loadsSeen = world.scenes.loadCount;
        int loadFramesLeft = 0;
        collector.Observe(world, 0);

        while (frames < maxFrames)
        {
            if (!measuring && world.time.timeAsDouble >= warmupAt) measuring = true;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            if (!frame()) break;
            long t = Stopwatch.GetTimestamp() - t0;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            ticksSum += t;
            if (t > ticksMax) ticksMax = t;
            if (frames == 0) firstFrameMs = t * 1000.0 / Stopwatch.Frequency;
            frames++;
            if (world.scenes.loadCount != loadsSeen)
            {
                loadsSeen = world.scenes.loadCount;
                loadFramesLeft = 2;
            }
            if (measuring)
            {
                if (loadFramesLeft > 0)
                {
                    allocLoads += allocated;
                    loadFrames++;
                }
                else
                {
                    allocSteady += allocated;
                    allocFrames++;
                }
            }
            // The trace keeps what the per-frame figure counts: measured frames that did not change the scene.
            trace?.EndFrame(keep: measuring && loadFramesLeft == 0);
            if (loadFramesLeft > 0) loadFramesLeft--;
            collector.Observe(world, world.time.timeAsDouble - start);
            // Between frames, outside the timing: the window does the same after presenting a frame.
            world.CollectIfWanted();
        }
        wall.Stop();
        if (trace != null)
        {
            trace.Stop();
            WriteTrace(trace, traceTo!);
        }

        double? allocPerFrame = allocFrames > 0 ? allocSteady / (double)allocFrames : null;
        var summary = new RunSummary
        {
            seed = seed,
            scene = world.scenes.activeSceneName,
            simulatedSeconds = Math.Round(world.time.timeAsDouble - start, 4),
            wallSeconds = Math.Round(wall.Elapsed.TotalSeconds, 4),
            frames = frames,
            physicsSteps = world.time.physicsStepCount,
            sceneLoadMs = Math.Round(sceneBuildMs + firstFrameMs, 3),
            sceneBuildMs = Math.Round(sceneBuildMs, 3),
            allocatedBytesPerFrame = allocPerFrame,
            sceneChangeFrames = loadFrames,
            sceneChangeAllocatedBytes = allocLoads,
            meanFrameMs = Math.Round(frames > 0 ? ticksSum * 1000.0 / Stopwatch.Frequency / frames : 0, 4),
            maxFrameMs = Math.Round(ticksMax * 1000.0 / Stopwatch.Frequency, 4),
            stateHash = StateHash.Of(world).ToString("x16"),
        };
        collector.Fill(summary, world);
        summary.soundsMade = Game.Scenes.Sounds.MadeCount;
        return summary;
    }

    private static void WriteTrace(CallbackAllocationTrace trace, TextWriter to)
    {
        var lines = trace.Lines();
        to.WriteLine(lines.Count == 0 ? "allocations: no callback allocated in the measured frames"
            : "allocations in the measured frames (bytes with what each callback called; 'own': outside other callbacks):");
        for (int i = 0; i < lines.Count && i < 40; i++)
        {
            var l = lines[i];
            to.WriteLine($"  {l.bytes,10} B  own {l.topBytes,10} B  {l.calls,7} calls  {l.component}.{l.callback} on '{l.obj}'");
        }
    }

    private static void WriteJson(RunSummary s, TextWriter stdout)
    {
        stdout.WriteLine(JsonSerializer.Serialize(s, SimulationJson.Default.RunSummary));
        stdout.Flush();
    }
}

/// <summary>The summary's JSON, written by generated code: no reflection, so the native program writes it too.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(RunSummary))]
internal sealed partial class SimulationJson : JsonSerializerContext;

/// <summary>What <c>simulate</c> prints, in this order; times are rounded when the run is summed up.</summary>
internal sealed class RunSummary
{
    public int seed { get; set; }
    public string scene { get; set; } = "";
    public double simulatedSeconds { get; set; }
    public double wallSeconds { get; set; }
    public long frames { get; set; }
    public long physicsSteps { get; set; }
    public int score { get; set; }
    public int highscore { get; set; }
    public List<StageReached> stages { get; set; } = new();
    public List<SceneShown> scenes { get; set; } = new();
    /// <summary>The first scene's build plus its first frame (whose start steps fill the pools).</summary>
    public double sceneLoadMs { get; set; }
    /// <summary>The first scene's build alone: its objects and their creation steps.</summary>
    public double sceneBuildMs { get; set; }
    public double? allocatedBytesPerFrame { get; set; }
    /// <summary>Measured frames that loaded a scene or ran its first frame, left out of the per-frame figure.</summary>
    public long sceneChangeFrames { get; set; }
    public long sceneChangeAllocatedBytes { get; set; }
    public double meanFrameMs { get; set; }
    public double maxFrameMs { get; set; }
    public int shotsFired { get; set; }
    public int enemiesKilled { get; set; }
    public int powerupsCollected { get; set; }
    public int playerDeaths { get; set; }
    public int? life { get; set; }
    public int bossesKilled { get; set; }
    /// <summary>Sounds synthesized by the run: a headless run plays none, so it makes none.</summary>
    public int soundsMade { get; set; }
    public int logErrors { get; set; }
    public int logWarnings { get; set; }
    public bool frameCapReached { get; set; }
    /// <summary>Names of the enemy, hazard, boss and power-up templates that were in play at least once, sorted.</summary>
    public List<string> kindsSeen { get; set; } = new();
    /// <summary>Hash of the state at the end (active objects' places, score, life): a playback of this run's
    /// recording ends with the same.</summary>
    public string stateHash { get; set; } = "";
}

internal readonly record struct StageReached(int stage, double at);
internal readonly record struct SceneShown(string scene, double at);

/// <summary>
/// Watches a run frame by frame: when each stage value of the controller was first seen and when each scene
/// became active. Runs inside the measured frames, so it keeps to preallocated arrays and cached references.
/// </summary>
internal sealed class RunCollector
{
    private const int MaxEntries = 256;
    private readonly double[] _stageFirstAt = new double[64];
    private readonly int[] _stageOrder = new int[64];
    private int _stageCount;
    private readonly string[] _sceneNames = new string[MaxEntries];
    private readonly double[] _sceneAt = new double[MaxEntries];
    private int _sceneCount;
    private int _lastLoadCount = -1;
    private GameObject? _controllerObject;
    private GameController? _controller;
    private int _lastLife;
    private bool _haveLife;
    // The run's own lines: another run on another thread of this process counts apart.
    private readonly LogCounter _logged;
    private readonly KindWatch _kinds = new();

    public RunCollector(LogCounter logged)
    {
        _logged = logged;
        for (int i = 0; i < _stageFirstAt.Length; i++) _stageFirstAt[i] = -1;
    }

    public void Observe(World world, double gameTime)
    {
        var scenes = world.scenes;
        if (scenes.loadCount != _lastLoadCount)
        {
            _lastLoadCount = scenes.loadCount;
            if (_sceneCount < MaxEntries)
            {
                _sceneNames[_sceneCount] = scenes.activeSceneName;
                _sceneAt[_sceneCount] = gameTime;
                _sceneCount++;
            }
            _controllerObject = null;
            _controller = null;
        }

        var go = world.FindWithTag(Tags.GameController);
        if (!ReferenceEquals(go, _controllerObject))
        {
            _controllerObject = go;
            _controller = go?.GetComponent<GameController>();
        }
        var gc = _controller;
        if (gc == null) return;
        _kinds.Observe(world, gc);
        int stage = gc.stage;
        if ((uint)stage < (uint)_stageFirstAt.Length && _stageFirstAt[stage] < 0)
        {
            _stageFirstAt[stage] = gameTime;
            _stageOrder[_stageCount++] = stage;
        }
        if (scenes.activeSceneName == SceneNames.Game)
        {
            _lastLife = gc.life;
            _haveLife = true;
        }
    }

    public void Fill(RunSummary s, World world)
    {
        for (int i = 0; i < _stageCount; i++) s.stages.Add(new StageReached(_stageOrder[i], Math.Round(_stageFirstAt[_stageOrder[i]], 3)));
        for (int i = 0; i < _sceneCount; i++) s.scenes.Add(new SceneShown(_sceneNames[i], Math.Round(_sceneAt[i], 3)));
        s.score = ScoreKeeper.Of(world).score;
        s.highscore = _controller != null ? Math.Max(_controller.highscore, world.prefs.GetInt(PrefKeys.highscore))
            : world.prefs.GetInt(PrefKeys.highscore);
        s.life = _controller != null && world.scenes.activeSceneName == SceneNames.Game ? _controller.life : _haveLife ? _lastLife : null;
        var stats = GameStats.Of(world);
        s.shotsFired = stats.shotsFired;
        s.enemiesKilled = stats.enemiesKilled;
        s.powerupsCollected = stats.powerupsCollected;
        s.playerDeaths = stats.playerDeaths;
        s.bossesKilled = stats.bossesKilled;
        s.logErrors = _logged.errors;
        s.logWarnings = _logged.warnings;
        _kinds.Fill(s.kindsSeen);
    }
}

/// <summary>
/// Notes the names of the enemy, hazard, boss and power-up objects in play, frame by frame. Enemies and hazards are
/// the active objects of the enemy tags that carry a hit handler (walls and triggers share a tag with still objects
/// but take no hits), plus the controller's electric fields, which carry no tag; power-ups are the active objects of
/// the power-up tags. Reads the engine's active-by-tag lists, so a frame costs a look-up per object in play and
/// allocates nothing (the sets have room for every kind from the start).
/// </summary>
internal sealed class KindWatch
{
    private static readonly string[] EnemyTags = { Tags.Enemy_pool, Tags.Enemy_turret, Tags.Enemy, Tags.torus, Tags.final_boss };
    private readonly string[] _powerUpTags;
    private readonly HashSet<string> _seen = new(256, StringComparer.Ordinal);
    private readonly HashSet<string> _notKinds = new(256, StringComparer.Ordinal);

    public KindWatch()
    {
        var kinds = Game.Scenes.PowerUps.Kinds;
        var tags = new List<string>(kinds.Length);
        foreach (var k in kinds)
            if (!tags.Contains(k.tag)) tags.Add(k.tag);
        _powerUpTags = tags.ToArray();
    }

    public void Observe(World world, GameController gc)
    {
        for (int t = 0; t < EnemyTags.Length; t++)
        {
            var list = world.ActiveWithTag(EnemyTags[t]);
            for (int i = 0; i < list.Count; i++)
            {
                var go = list[i];
                // The template's kind, not the name: red and green boogeys share "Enemy Ship".
                string name = go.template?.kind ?? go.name;
                if (_seen.Contains(name) || _notKinds.Contains(name)) continue;
                if (go.GetComponent<Game.Enemies.Damage.HitHandler>() != null) _seen.Add(name);
                else _notKinds.Add(name);
            }
        }
        for (int t = 0; t < _powerUpTags.Length; t++)
        {
            var list = world.ActiveWithTag(_powerUpTags[t]);
            for (int i = 0; i < list.Count; i++) _seen.Add(list[i].template?.kind ?? list[i].name);
        }
        var fields = gc.director.electric_fields;
        if (fields != null)
            for (int i = 0; i < fields.Count; i++)
                if (fields[i].activeInHierarchy) _seen.Add(fields[i].name);
    }

    public void Fill(List<string> into)
    {
        into.AddRange(_seen);
        into.Sort(StringComparer.Ordinal);
    }
}
