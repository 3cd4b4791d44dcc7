using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies;

/// <summary>Flies along its own forward axis at a random −7 or −8 units per second, set once at start.</summary>
public class Mover_enemies : LaunchAtStart
{
    public float speed_enemy { get => speed; set => speed = value; }

    public override void Start()
    {
        // The second bound is excluded: −7 or −8.
        speed = Rand.Range(-7, -9);
        base.Start();
    }
}

/// <summary>Flies along its own forward axis at a random −3 or −4 units per second, set once at start.</summary>
public class Mover_raven : LaunchAtStart
{
    public float speed_enemy { get => speed; set => speed = value; }

    public override void Start()
    {
        // The second bound is excluded: −3 or −4.
        speed = Rand.Range(-3, -5);
        base.Start();
    }
}

/// <summary>
/// Swings across the centre line on a sine of the global game time (so ravens with one rate swing in step) while
/// flying along its forward axis at −4.5.
/// </summary>
public class Mover_raven_sinewave : Behaviour
{
    public float speed_enemy;
    public float speedUpDown = 1f;
    public float distanceUpDown = 1f;
    private Rigidbody? rb;

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        speed_enemy = -4.5f;
        speedUpDown = Rand.Range(1, 3);
        distanceUpDown = Rand.Range(2, 4);
    }

    public override void FixedUpdate()
    {
        var p = transform.position;
        transform.position = new Vector3(MathF.Sin(speedUpDown * Time.time) * distanceUpDown, p.Y, p.Z);
        if (rb != null) rb.velocity = transform.forward * speed_enemy;
    }
}

/// <summary>Sways in x under its parent (local height 20, depth 0) on a cosine of its own clock, flying along its forward axis.</summary>
public class Mover_sinewave : Behaviour
{
    public float speed;
    private float amplitudeX = 3f;
    private float omegaX = 1f;
    private float index;
    private Rigidbody? rb;

    public override void Start() => rb = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (rb != null) rb.velocity = transform.forward * speed;
        index += Time.deltaTime;
        transform.localPosition = new Vector3(amplitudeX * MathF.Cos(index * omegaX), 20f, 0f);
    }
}

/// <summary>Flies along its own right axis at <see cref="AxisMover.speed"/>, set once at start.</summary>
public class Mover_sideways : LaunchAtStart
{
    public Mover_sideways() => axis = MoveAxis.Right;
}

/// <summary>Flies along its own forward axis at <see cref="AxisMover.speed"/>, set once at start (enemy bolts).</summary>
public class Mover_bolt_drone58 : LaunchAtStart { }
