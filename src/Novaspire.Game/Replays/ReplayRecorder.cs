using Novaspire.Game.Control;

namespace Novaspire.Game.Replays;

/// <summary>
/// Records runs at the engine's input boundary: per frame the real time step and the input the components read
/// (after the input source, whatever queue it keeps, has filled it), a state hash about every second of game time,
/// and at the start the seed, the clocks, the picture size, the switches and the preferences the run reads.
/// With a scene name it records every run of that scene, from its load to the next load; without one it records
/// from the first load after it is attached until <see cref="Finish"/>. A recorded frame allocates nothing.
/// </summary>
public sealed class ReplayRecorder : IFrameTap
{
    private static readonly string[] IntPrefs = [PrefKeys.highscore, PrefKeys.callsignEntered, PrefKeys.difficulty, PrefKeys.consented];
    private static readonly string[] StringPrefs = [PrefKeys.callsign];

    private readonly World _world;
    private readonly string? _scene;
    private readonly bool _autopilot;
    private InputCodec.Encoder? _encoder;
    private ReplayStart? _start;
    private readonly List<ReplayCheck> _checks = new(1024);
    private double _startTime, _nextCheck;
    private ulong _endHash;
    private int _endScore;
    private bool _endTaken;

    /// <summary>Raised with each finished recording (on the world's thread, at the scene load that ends it).</summary>
    public event Action<ReplayData>? Completed;

    /// <param name="scene">Record the runs of this scene only; null: from the next load on, until <see cref="Finish"/>.</param>
    /// <param name="autopilot">The input comes from the built-in pilot (noted in the recording).</param>
    public ReplayRecorder(World world, string? scene, bool autopilot = false)
    {
        _world = world;
        _scene = scene;
        _autopilot = autopilot;
        world.frameTap = this;
        world.scenes.SceneLoading += OnSceneLoading;
    }

    public bool recording => _encoder != null;

    private void OnSceneLoading(string name, int index)
    {
        if (_encoder != null && _scene != null) Complete(name);
        if (_encoder == null && (_scene == null || name == _scene) && !(_scene == null && _started)) Begin();
    }

    private bool _started;

    private void Begin()
    {
        _started = true;
        var w = _world;
        // A run is told by its seed: one that starts after other scenes have drawn from the source gets a fresh
        // seed of its own (from the old one and the load's number, drawing nothing), so it can start again alike.
        if (w.rng.drawnSinceSeed) w.rng.Reseed((int)((uint)(w.rng.seed * 0x9E3779B1u) ^ (uint)(w.scenes.loadCount * 0x85EBCA77u)) & int.MaxValue);
        var s = new ReplayStart
        {
            seed = w.rng.seed,
            scene = w.scenes.activeSceneName,
            screenWidth = w.screen.width,
            screenHeight = w.screen.height,
            invulnerable = Cheats.Of(w).invulnerable,
            autopilot = _autopilot,
            clock = w.CaptureClock(),
            recordedAt = DateTime.UtcNow,
        };
        foreach (var k in IntPrefs)
            if (w.prefs.HasKey(k)) s.prefs.Add(new ReplayPref(k, w.prefs.GetInt(k), null));
        foreach (var k in StringPrefs)
            if (w.prefs.HasKey(k)) s.prefs.Add(new ReplayPref(k, null, w.prefs.GetString(k)));
        _start = s;
        _encoder = new InputCodec.Encoder();
        _checks.Clear();
        _startTime = w.time.timeAsDouble;
        _nextCheck = _startTime + 1.0;
        _endTaken = false;
    }

    public void AfterInput(World world, float realDeltaSeconds)
    {
        _encoder?.Add(world.input, world.screen, realDeltaSeconds);
    }

    public void BeforeFrameEnd(World world)
    {
        if (_encoder == null) return;
        double t = world.time.timeAsDouble;
        if (t >= _nextCheck)
        {
            _checks.Add(new ReplayCheck(_encoder.frameCount, StateHash.Of(world)));
            while (_nextCheck <= t) _nextCheck += 1.0;
        }
        // The run ends with this frame: its outcome is the state before the scene goes.
        if (_scene != null && world.scenes.loadPending)
        {
            _endHash = StateHash.Of(world);
            _endScore = ScoreKeeper.Of(world).score;
            _endTaken = true;
        }
    }

    /// <summary>Ends the recording here (after the last frame); null when nothing was being recorded.</summary>
    public ReplayData? Finish() => _encoder == null ? null : Complete("");

    private ReplayData Complete(string endScene)
    {
        var enc = _encoder!;
        if (!_endTaken)
        {
            _endHash = StateHash.Of(_world);
            _endScore = ScoreKeeper.Of(_world).score;
        }
        var data = new ReplayData
        {
            start = _start!,
            frameCount = enc.frameCount,
            frames = enc.ToArray(),
            checks = new List<ReplayCheck>(_checks),
            finalHash = _endHash,
            finalScore = _endScore,
            gameSeconds = _world.time.timeAsDouble - _startTime,
            endScene = endScene,
        };
        _encoder = null;
        _start = null;
        try
        {
            Completed?.Invoke(data);
        }
        catch (Exception e)
        {
            Log.Error($"replay: handling a finished recording failed: {e.Message}");
        }
        return data;
    }

    public void Detach()
    {
        _world.scenes.SceneLoading -= OnSceneLoading;
        if (ReferenceEquals(_world.frameTap, this)) _world.frameTap = null;
    }
}
