using System.Diagnostics;
using Novaspire.Game.Control;
using Novaspire.Game.Scenes;

namespace Novaspire.Game.Replays;

/// <summary>
/// Plays a recording again: a world set up as the run started (seed, clocks, picture size, switches, preferences,
/// its first scene), fed frame by frame with the recorded time steps and input, and checked against the recorded
/// state hashes. The first hash that differs stops the playback: it has diverged, and nothing it shows after that
/// would be the recorded run.
/// </summary>
public sealed class ReplayPlayback : IInputSource, IFrameTap, IDisposable
{
    private readonly ReplayData _data;
    private readonly InputCodec.Decoder _decoder;
    private int _nextCheck;
    private bool _primed;
    private double _startTime;
    private ulong _endHash;
    private bool _endTaken;

    public World world { get; }
    /// <summary>The frame (from 1) at whose end the state differed from the recording; 0 while it agrees.</summary>
    public int divergedFrame { get; private set; }
    /// <summary>Game seconds since the start of the run at that frame.</summary>
    public double divergedAt { get; private set; }
    public bool diverged => divergedFrame != 0;
    /// <summary>Every frame has been played.</summary>
    public bool finished { get; private set; }
    public int frame => _decoder.frame;
    public int frameCount => _data.frameCount;
    public ReplayData data => _data;
    public double gameSeconds => world.time.timeAsDouble - _startTime;

    /// <summary>Builds the run's world and its first scene, on the calling thread, which plays the whole replay (the
    /// running score is kept per thread).</summary>
    public ReplayPlayback(ReplayData data, IPlatform? platform = null, bool recycling = true)
    {
        _data = data;
        _decoder = new InputCodec.Decoder(data.frames, data.frameCount);
        var s = data.start;
        var prefs = Preferences.InMemory();
        foreach (var p in s.prefs)
        {
            if (p.intValue is int v) prefs.SetInt(p.key, v);
            else prefs.SetString(p.key, p.stringValue ?? "");
        }
        world = new World(new WorldOptions
        {
            seed = s.seed,
            preferences = prefs,
            platform = platform,
            screenWidth = s.screenWidth,
            screenHeight = s.screenHeight,
            recycling = recycling,
        });
        Cheats.Of(world).invulnerable = s.invulnerable;
        SceneCatalog.RegisterAll(world);
        if (world.scenes.IndexOf(s.scene) < 0) throw new ReplayFormatException($"replay of an unknown scene '{s.scene}'");
        world.RestoreClock(s.clock);
        _startTime = world.time.timeAsDouble;
        world.scenes.LoadImmediately(s.scene);
        world.inputSource = this;
        world.frameTap = this;
    }

    /// <summary>Runs the next recorded frame; false once every frame has run or the run has diverged.</summary>
    public bool Step(IFrameRenderer? renderer = null, IAudioSink? audio = null)
    {
        if (finished || diverged) return false;
        if (!_decoder.MoveNext())
        {
            Finish();
            return false;
        }
        if (!_primed)
        {
            _primed = true;
            _decoder.PrimeHeldKeys(world.input);
        }
        world.Frame(_decoder.deltaTime, renderer, audio);
        if (!diverged && _decoder.frame == _data.frameCount) Finish();
        return !diverged;
    }

    private void Finish()
    {
        if (finished) return;
        finished = true;
        ulong h = _endTaken ? _endHash : StateHash.Of(world);
        if (h != _data.finalHash && !diverged) Diverge(_decoder.frame);
    }

    private void Diverge(int frame)
    {
        divergedFrame = Math.Max(1, frame);
        divergedAt = gameSeconds;
    }

    /// <summary>The message a diverged playback reports.</summary>
    public string DivergenceMessage
        => $"replay diverged at frame {divergedFrame} (t = {divergedAt.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s)";

    public void Poll(InputState input, ScreenState screen) => _decoder.Apply(input, screen);

    public void AfterInput(World world, float realDeltaSeconds) { }

    public void BeforeFrameEnd(World w)
    {
        int f = _decoder.frame;
        var checks = _data.checks;
        while (_nextCheck < checks.Count && checks[_nextCheck].frame < f) _nextCheck++;
        if (_nextCheck < checks.Count && checks[_nextCheck].frame == f)
        {
            if (StateHash.Of(w) != checks[_nextCheck].hash && !diverged) Diverge(f);
            _nextCheck++;
        }
        if (f == _data.frameCount && _data.endScene.Length > 0)
        {
            _endHash = StateHash.Of(w);
            _endTaken = true;
        }
    }

    /// <summary>What a headless playback found.</summary>
    public readonly record struct Outcome(bool completed, bool diverged, int divergedFrame, double divergedAt, int score,
        int frames, double gameSeconds, bool timedOut, string message);

    /// <summary>Plays the whole replay headless on the calling thread, within a wall-time limit.</summary>
    public static Outcome PlayHeadless(ReplayData data, TimeSpan wallLimit, CancellationToken cancel = default)
    {
        var sw = Stopwatch.StartNew();
        using var p = new ReplayPlayback(data);
        int n = 0;
        while (p.Step())
        {
            if ((++n & 63) == 0 && (sw.Elapsed > wallLimit || cancel.IsCancellationRequested))
                return new Outcome(false, false, 0, 0, ScoreKeeper.Of(p.world).score, p.frame, p.gameSeconds, true,
                    $"replay not played within {wallLimit.TotalSeconds:0.#} s (stopped at frame {p.frame})");
        }
        return new Outcome(p.finished && !p.diverged, p.diverged, p.divergedFrame, p.divergedAt, ScoreKeeper.Of(p.world).score,
            p.frame, p.gameSeconds, false, p.diverged ? p.DivergenceMessage : "");
    }

    public void Dispose()
    {
        world.Dispose();
    }
}
