using Novaspire.Game.Control;

namespace Novaspire.Game.Scenery;

/// <summary>Turns 0.2 degrees about its up axis every physics step (a fixed step, not scaled by time).</summary>
public class rotate_planet : Behaviour
{
    public override void FixedUpdate() => transform.Rotate(Vec.Up, 0.2f);
}

/// <summary>Turns 2 degrees about its up axis every frame (a fixed step per frame).</summary>
public class ROTATE : Behaviour
{
    public override void Update() => transform.Rotate(Vec.Up, 2f);
}

/// <summary>Jumps 45 degrees about its up axis every <see cref="spinSpeed"/> seconds, catching up after a long frame.</summary>
public class Spinner : Behaviour
{
    public float spinSpeed = 0.1f;
    public float m_spinTime;

    public override void Update()
    {
        m_spinTime -= Time.deltaTime;
        while (m_spinTime <= 0f)
        {
            if (spinSpeed <= 0f) spinSpeed = 0.1f;
            m_spinTime += spinSpeed;
            transform.Rotate(Vec.Up, 45f);
        }
    }
}

/// <summary>Swings sideways about its start while drifting steadily along z, both driven by the game clock.</summary>
public class ping_pong : Behaviour
{
    public float delta = 3f;
    public float speed = 10f;
    private Vector3 startPos;

    public override void Start() => startPos = transform.position;

    public override void Update()
    {
        float t = Time.time;
        transform.localPosition = new Vector3(startPos.X + delta * MathF.Sin(t * speed), startPos.Y, startPos.Z + 2f * t * speed);
    }
}

/// <summary>Moves back and forth along x between two bounds at one unit per second, on the line z = 14.</summary>
public class pingpong : Behaviour
{
    public float maxValue = 2f;
    public float minValue = -2f;
    public float currentValue;
    public float direction = 1f;

    public override void Update()
    {
        currentValue += Time.deltaTime * direction;
        if (currentValue >= maxValue || currentValue <= minValue)
        {
            direction = -direction;
            currentValue = currentValue >= maxValue ? maxValue : minValue;
        }
        transform.position = new Vector3(currentValue, 0f, 14f);
    }
}

/// <summary>Sways sideways on a sine of the game clock; its own start x plays no part.</summary>
public class platform_sway : Behaviour
{
    public float speed_enemy;
    public float speedUpDown = 1f;
    public float distanceUpDown = 1f;

    public override void Start() => speed_enemy = 0f;

    public override void FixedUpdate()
    {
        var p = transform.position;
        transform.position = new Vector3(MathF.Sin(speedUpDown * Time.time) * distanceUpDown, p.Y, p.Z);
    }
}

/// <summary>Launched forward at start, then keeps facing its target (the velocity stays as launched).</summary>
public class mover_circular : Behaviour
{
    public float speed;
    public Transform? target;

    public override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = transform.forward * speed;
    }

    public override void FixedUpdate()
    {
        if (target != null) transform.LookAt(target.position, Vec.Up);
    }
}

/// <summary>A planet launched forward at start.</summary>
public class Mover_planet : LaunchAtStart
{
    private GameController? gameController;

    public override void Start()
    {
        gameController = GameController.FindInScene();
        base.Start();
    }
}

/// <summary>A planet launched along its up direction at start.</summary>
public class Mover_planet_d88 : LaunchAtStart
{
    public Mover_planet_d88() => axis = MoveAxis.Up;
}

/// <summary>A checkpoint marker launched forward at start.</summary>
public class Mover_checkpoint : LaunchAtStart { }

/// <summary>A beam that grows once: two units longer along z at start.</summary>
public class laser_grow : Behaviour
{
    public override void Start()
    {
        var s = transform.localScale;
        transform.localScale = new Vector3(s.X, s.Y, s.Z + 2f);
    }
}

/// <summary>Starts its particle trail 0.2 seconds after it starts.</summary>
public class Particle_start : Behaviour, Enemies.IPreparedAhead
{
    public ParticleSystem? rocket_trail;
    // The routine's state, made ahead for a copy built inactive at load (a level cue's) and first started in play.
    private IEnumerator<Wait>? _late;

    public void PrepareAhead() => _late ??= StartLate();

    public override void Start()
    {
        rocket_trail = GetComponent<ParticleSystem>();
        var late = _late ?? StartLate();
        _late = null;
        StartCoroutine(late);
    }

    private IEnumerator<Wait> StartLate()
    {
        yield return Wait.Seconds(0.2f);
        if (rocket_trail != null) rocket_trail.Play();
    }
}

/// <summary>Particles that knock things over: each hit places an explosion on what they hit and pushes its body.</summary>
public class ParticleCollide : Behaviour
{
    public ObjectTemplate? explosion;
    public Rigidbody? rb;

    public override void OnParticleCollision(GameObject other)
    {
        if (other == null) return;
        var t = other.transform;
        if (explosion != null) Instantiate(explosion, t.position, t.rotation);
        var body = other.GetComponent<Rigidbody>();
        if (body == null) return;
        rb = body;
        rb.AddForce(transform.forward * 15f);
    }
}

/// <summary>Pushes a body sideways along the world's right every physics step as an instant velocity change.</summary>
public class apply_force : Behaviour
{
    public float thrust;
    public Rigidbody? rb;

    public override void FixedUpdate()
    {
        if (rb != null) rb.AddForce(Vec.Right * thrust, ForceMode.VelocityChange);
    }
}

/// <summary>Sets its body tumbling at start: a random spin inside the unit sphere times <see cref="tumble"/> (radians per second).</summary>
public class RandomRotator : Behaviour
{
    public float tumble;

    public override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.angularVelocity = Rand.insideUnitSphere * tumble;
    }
}

/// <summary>A slow sideways sway of amplitude 5 (period 10π seconds), eased toward each frame.</summary>
public class MoveCameraScript : Behaviour
{
    public override void Update()
    {
        var p = transform.position;
        var goal = new Vector3(5f * MathF.Sin(Time.time / 5f), p.Y, p.Z);
        transform.position = Vec.Lerp(p, goal, Time.deltaTime);
    }
}

/// <summary>Gives its bolt material its own shader seed, so no two bolts flicker alike.</summary>
public class LightningBolt : Behaviour
{
    private Renderer? _renderer;
    private Material? _own;

    // The own copy of the material is made with the object (a pool's at load), not at its first start in play;
    // the seed is drawn at the start, where it always was.
    public override void Awake()
    {
        var r = _renderer = GetComponent<Renderer>();
        if (r == null) return;
        _own = r.material;
        _own.SetFloat(MaterialProps._StartSeed, 0f);
    }

    public override void Start()
    {
        var m = _own;
        if (m == null || _renderer == null) return;
        m.SetFloat(MaterialProps._StartSeed, Rand.Range(0f, 1000f));
        _renderer.material = m;
    }
}
