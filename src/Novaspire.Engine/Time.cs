namespace Novaspire.Engine;

/// <summary>The clocks of one world.</summary>
public sealed class TimeState
{
    /// <summary>Scaled game time since the world started, in seconds; survives scene loads.</summary>
    internal double timeD;
    internal double fixedTimeD;
    internal double levelLoadTimeD;
    internal double realtime;
    internal float frameDelta;
    internal float unscaledDelta;
    internal bool inFixedStep;
    internal long frames;
    internal long physicsSteps;
    private float _timeScale = 1f;

    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest real frame that counts towards game time; longer stalls are cut to this.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most physics steps in one frame; remaining debt is dropped rather than spiralling.</summary>
    public int maxStepsPerFrame { get; set; } = 10;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game time: in a physics step the fixed clock, otherwise the frame clock.</summary>
    public float time => (float)(inFixedStep ? fixedTimeD : timeD);
    public double timeAsDouble => inFixedStep ? fixedTimeD : timeD;
    public float fixedTime => (float)fixedTimeD;
    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;
    public float unscaledDeltaTime => unscaledDelta;
    /// <summary>Game time since the scene loaded (never negative: the fixed clock may trail the load by part of a step).</summary>
    public float timeSinceLevelLoad => (float)Math.Max(0.0, (inFixedStep ? fixedTimeD : timeD) - levelLoadTimeD);
    public float realtimeSinceStartup => (float)realtime;
    public long frameCount => frames;
    public long physicsStepCount => physicsSteps;
}

/// <summary>The clocks of the current world, in the engine's customary static form.</summary>
public static class Time
{
    private static TimeState T => World.Current.time;

    /// <summary>Scaled game time in seconds since start (the fixed clock inside a physics step).</summary>
    public static float time => T.time;
    public static float fixedTime => T.fixedTime;
    /// <summary>Length of the current frame in scaled seconds, or the physics step inside a physics step.</summary>
    public static float deltaTime => T.deltaTime;
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = value; }
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float timeSinceLevelLoad => T.timeSinceLevelLoad;
    public static float realtimeSinceStartup => T.realtimeSinceStartup;
    public static long frameCount => T.frameCount;

    /// <summary>Global time scale: 1 at launch, kept across scene loads; scales game time, waits and physics steps.</summary>
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
}
