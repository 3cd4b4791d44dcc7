namespace Novaspire.Engine;

// The frame loop, the clocks of a run and the guard around every callback.
public sealed partial class World
{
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
        var trace = CallbackAllocationTrace.Current;
        long before = trace?.Enter() ?? 0;
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Exception(b, what, e);
        }
        trace?.Exit(before, b, what);
    }

    // A direct call, not a lambda through Safe: the lambda's delegate is made at its first use, and the first
    // destroy of a started object can come in play.
    private static void SafeDestroy(Behaviour b)
    {
        var trace = CallbackAllocationTrace.Current;
        long before = trace?.Enter() ?? 0;
        try
        {
            b.OnDestroy();
        }
        catch (Exception e)
        {
            Log.Exception(b, "OnDestroy", e);
        }
        trace?.Exit(before, b, "OnDestroy");
    }

    internal static void SafeTrigger(Behaviour b, Collider other, bool enter)
    {
        var trace = CallbackAllocationTrace.Current;
        long before = trace?.Enter() ?? 0;
        try
        {
            if (enter) b.OnTriggerEnter(other);
            else b.OnTriggerExit(other);
        }
        catch (Exception e)
        {
            Log.Exception(b, enter ? "OnTriggerEnter" : "OnTriggerExit", e);
        }
        trace?.Exit(before, b, enter ? "OnTriggerEnter" : "OnTriggerExit");
    }
}
