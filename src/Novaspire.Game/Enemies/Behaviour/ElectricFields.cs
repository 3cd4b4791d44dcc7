using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies;

/// <summary>
/// Switches an electric field on at the first frame of every fourth second of game time (s = 0, 4, 8, …) and off
/// 1.5 seconds after that frame: renderer, sound source and trigger together. A field that is hidden while on
/// comes back on and stays on until the switch-off of the next tick.
/// </summary>
public class electric_field_on_off : Behaviour
{
    private Renderer? rend;
    private AudioSource? sound;
    private BoxCollider? collider;
    private Light[] lights = Array.Empty<Light>();
    private long _tickSecond = long.MinValue;
    private double _offAt = double.NaN;

    public bool IsOn => collider != null ? collider.enabled : rend != null && rend.enabled;

    public override void Start()
    {
        rend = GetComponent<Renderer>();
        sound = GetComponent<AudioSource>();
        collider = GetComponent<BoxCollider>();
        if (rend != null) rend.enabled = false;
    }

    public override void Update()
    {
        double now = Time.time;
        // The pending switch-off of this tick's first pulse.
        if (!double.IsNaN(_offAt) && now >= _offAt)
        {
            Switch(false);
            _offAt = double.NaN;
        }
        long s = (long)MathF.Floor((float)now);
        if (s % 4 != 0) return;
        // Every frame of a tick second starts a pulse that switches on at once; only the first one's switch-off
        // can find the field on, since the later ones end after the second is over.
        Switch(true);
        if (_tickSecond != s)
        {
            _tickSecond = s;
            _offAt = now + 1.5;
        }
    }

    // A hidden field loses its pending switch-off, as its pulses would.
    public override void OnDisable()
    {
        _offAt = double.NaN;
        _tickSecond = long.MinValue;
    }

    private void Switch(bool on)
    {
        if (rend != null) rend.enabled = on;
        if (sound != null) sound.enabled = on;
        if (collider != null) collider.enabled = on;
    }
}

/// <summary>Retires an electric field once it has left the bottom of the play field (z below −13) and tells the controller.</summary>
public class Disable_electric_field : Behaviour
{
    private GameController? gameController;

    public override void Start()
    {
        gameController = GameController.FindInScene();
    }

    public override void FixedUpdate()
    {
        if (transform.position.Z >= -13f) return;
        gameObject.SetActive(false);
        if (gameController != null) gameController.spawn_flag = 1;
    }
}

/// <summary>Makes the checkpoint core throb: 0.4 wider in x and z for 0.1 seconds after every frame.</summary>
public class checkpoint_core_pulse : Behaviour
{
    private static readonly Vector3 Amount = new(0.4f, 0f, 0.4f);
    private readonly PulseQueue _pulses = new();

    public override void Update()
    {
        double now = Time.time;
        var t = transform;
        var s = _pulses.Advance(t.localScale, now, Amount);
        t.localScale = _pulses.Begin(s, now, 0f, 0.1f, Amount);
    }

    public override void OnDisable() => transform.localScale = _pulses.Clear(transform.localScale, Amount);
}

/// <summary>Turns the checkpoint core slowly: −0.3 degrees about its own y axis per physics step.</summary>
public class rotate_checkpoint_core_negative : Behaviour
{
    private Rigidbody? _rb;

    public override void Start() => _rb = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        var t = _rb != null ? _rb.transform : transform;
        t.Rotate(0f, -0.3f, 0f);
    }
}
