namespace Novaspire.Game.Enemies;

/// <summary>
/// The flicker of pulsing hazards. Each frame (or step) starts one pulse: after <c>delay</c> seconds it adds an amount
/// to the local scale and <c>hold</c> seconds after the frame that added it takes it off again (as a routine's second
/// wait would count from the frame it resumed in), so the width at any moment is the
/// rest width plus one amount per pulse in flight. Pulses are entries of a ring rather than one routine each, so the
/// flicker allocates nothing per frame.
/// </summary>
internal sealed class PulseQueue
{
    private double[] _addAt = new double[64];
    private double[] _subAt = new double[64];
    private float[] _hold = new float[64];
    private bool[] _added = new bool[64];
    private int _head, _count;

    public int InFlight => _count;

    /// <summary>Adds every due pulse to the scale and takes off every expired one.</summary>
    public Vector3 Advance(Vector3 scale, double now, Vector3 amount)
    {
        for (int k = 0; k < _count; k++)
        {
            int i = (_head + k) % _addAt.Length;
            if (!_added[i] && now >= _addAt[i])
            {
                scale += amount;
                _added[i] = true;
                _subAt[i] = now + _hold[i];
            }
        }
        while (_count > 0)
        {
            int i = _head;
            if (!_added[i] || now < _subAt[i]) break;
            scale -= amount;
            _head = (_head + 1) % _addAt.Length;
            _count--;
        }
        return scale;
    }

    /// <summary>Starts one pulse now; with no delay it adds at once.</summary>
    public Vector3 Begin(Vector3 scale, double now, float delay, float hold, Vector3 amount)
    {
        if (_count == _addAt.Length) Grow();
        int i = (_head + _count) % _addAt.Length;
        _addAt[i] = now + delay;
        _hold[i] = hold;
        _subAt[i] = double.PositiveInfinity;
        _added[i] = false;
        _count++;
        if (delay <= 0f)
        {
            _added[i] = true;
            _subAt[i] = now + hold;
            scale += amount;
        }
        return scale;
    }

    /// <summary>Takes off every pulse that was added, so a hidden object comes back at its rest width.</summary>
    public Vector3 Clear(Vector3 scale, Vector3 amount)
    {
        for (int k = 0; k < _count; k++)
        {
            int i = (_head + k) % _addAt.Length;
            if (_added[i]) scale -= amount;
        }
        _head = 0;
        _count = 0;
        return scale;
    }

    private void Grow()
    {
        int n = _addAt.Length;
        var a = new double[n * 2];
        var s = new double[n * 2];
        var d = new bool[n * 2];
        var h = new float[n * 2];
        for (int k = 0; k < _count; k++)
        {
            int i = (_head + k) % n;
            a[k] = _addAt[i];
            s[k] = _subAt[i];
            d[k] = _added[i];
            h[k] = _hold[i];
        }
        _addAt = a;
        _subAt = s;
        _added = d;
        _hold = h;
        _head = 0;
    }
}

/// <summary>
/// What the pulsing beams share: renderer, sound source, box trigger and (for some) the first light switched together
/// by a clock of whole seconds of game time, and a width flicker of one pulse per frame.
/// </summary>
public abstract class BeamHazardBase : Behaviour
{
    protected Renderer? rend;
    protected AudioSource? sound;
    protected BoxCollider? collider;
    protected Light[] lights = Array.Empty<Light>();
    private readonly PulseQueue _pulses = new();

    /// <summary>Seconds before a pulse adds its amount, and how long it stays added.</summary>
    protected virtual float PulseDelay => 0f;
    protected virtual float PulseHold => 0.1f;
    /// <summary>What one pulse adds to the local scale.</summary>
    protected abstract Vector3 PulseAmount { get; }

    public bool IsOn => collider != null ? collider.enabled : rend != null && rend.enabled;

    protected void FindParts(bool withLights)
    {
        rend = GetComponent<Renderer>();
        sound = GetComponent<AudioSource>();
        collider = GetComponent<BoxCollider>();
        if (!withLights) return;
        lights = GetComponentsInChildren<Light>(true);
        // The switching drives the first light; a trap built without one still blinks, but say so once.
        if (lights.Length == 0) Log.Warning(this, "no light to switch with the beam");
    }

    protected static long Second => (long)MathF.Floor(Time.time);

    /// <summary>Runs the pulses that are due and starts a new one.</summary>
    protected void Pulse()
    {
        double now = Time.time;
        var t = transform;
        var amount = PulseAmount;
        var s = _pulses.Advance(t.localScale, now, amount);
        t.localScale = _pulses.Begin(s, now, PulseDelay, PulseHold, amount);
    }

    public override void OnDisable() => transform.localScale = _pulses.Clear(transform.localScale, PulseAmount);

    /// <summary>Finds the switched parts and shows or hides the renderer to begin with.</summary>
    protected void StartParts(bool withLights, bool lit)
    {
        FindParts(withLights);
        if (rend != null) rend.enabled = lit;
    }

    /// <summary>A frame of a clocked beam: one flicker pulse, then on in the first of every <paramref name="everySeconds"/> whole seconds.</summary>
    protected void PulseAndSwitch(int everySeconds, bool withLight)
    {
        Pulse();
        Switch(Second % everySeconds == 0, withLight);
    }

    protected void Switch(bool on, bool withLight)
    {
        if (rend != null) rend.enabled = on;
        if (sound != null) sound.enabled = on;
        if (collider != null) collider.enabled = on;
        if (withLight && lights.Length > 0) lights[0].enabled = on;
    }
}

/// <summary>
/// A beam on a clock of whole seconds: on in the first of every <see cref="period"/> seconds (renderer, sound,
/// trigger, and the first light when it has one), one flicker pulse per frame. A kind is its settings.
/// </summary>
public abstract class ClockedBeam : BeamHazardBase
{
    protected int period = 4;
    protected bool withLight;
    protected bool startLit = true;
    protected Vector3 pulse;
    protected float pulseDelay;

    protected override Vector3 PulseAmount => pulse;
    protected override float PulseDelay => pulseDelay;

    public override void Start() => StartParts(withLights: withLight, lit: startLit);

    public override void Update() => PulseAndSwitch(period, withLight);
}

/// <summary>The base beam hazard: on one second in four (s = 0, 4, 8, …), light included; flickers by 0.03 in x.</summary>
public class laser_beam_resize : ClockedBeam
{
    public laser_beam_resize()
    {
        withLight = true;
        pulse = new Vector3(0.03f, 0f, 0f);
    }
}

/// <summary>The boss's beam: one second in four, no light; a barely visible flicker.</summary>
public class laser_beam_resize_boss : ClockedBeam
{
    public laser_beam_resize_boss() => pulse = new Vector3(0.000003f, 0f, 0f);
}

/// <summary>The small beam: starts dark, then one second on, one off, light included; flickers by 0.01 in x.</summary>
public class laser_beam_resize_smaller : ClockedBeam
{
    public laser_beam_resize_smaller()
    {
        period = 2;
        withLight = true;
        startLit = false;
        pulse = new Vector3(0.01f, 0f, 0f);
    }
}

/// <summary>The torus's beam: one second in four; its flicker lengthens it by 0.0004 in z, 0.1 s after each frame for 0.1 s.</summary>
public class laser_beam_resize_torus : ClockedBeam
{
    public laser_beam_resize_torus()
    {
        pulse = new Vector3(0f, 0f, 0.0004f);
        pulseDelay = 0.1f;
    }
}

/// <summary>The torus core's glow: always on; flickers in x and z once per physics step.</summary>
public class laser_beam_resize_torus_core : BeamHazardBase
{
    protected override Vector3 PulseAmount => new(0.0002f, 0f, 0.0002f);
    protected override float PulseDelay => 0.1f;

    public override void Start()
    {
        rend = GetComponent<Renderer>();
        if (rend != null) rend.enabled = true;
    }

    public override void FixedUpdate() => Pulse();
}

/// <summary>
/// The beam trap in the level: dark and harmless until it has scrolled below z = 14, then one second on, two off.
/// </summary>
public class laser_beam_resize_trap : BeamHazardBase
{
    private int start_zap;

    public bool Armed => start_zap == 1;

    protected override Vector3 PulseAmount => new(0f, 0f, 0.03f);

    public override void Start()
    {
        start_zap = 0;
        FindParts(false);
        Switch(false, false);
    }

    public override void FixedUpdate()
    {
        if (transform.position.Z < 14f) start_zap = 1;
    }

    public override void Update()
    {
        if (start_zap == 1) Switch(Second % 3 == 0, false);
    }

    /// <summary>One flicker pulse of the trap (nothing starts it).</summary>
    public IEnumerator<Wait> pulse()
    {
        var t = transform;
        t.localScale += PulseAmount;
        yield return Wait.Seconds(0.1f);
        t.localScale -= PulseAmount;
    }
}
