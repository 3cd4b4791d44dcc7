using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies;

/// <summary>
/// What the swerving enemies share: a forward speed kept for life, random swerves towards the far side of the
/// centre line, a sideways speed that changes smoothly, and a hard clamp to a rectangle of the play field.
/// Each variant decides what else happens in its physics step.
/// </summary>
public abstract class EvasiveManeuverBase : Behaviour
{
    public Boundary boundary = new(-8.5f, 8.5f, -20f, 22f);
    /// <summary>Degrees of roll per unit of sideways speed.</summary>
    public float tilt = 5f;
    /// <summary>Largest sideways speed of a swerve.</summary>
    public float dodge = 5f;
    /// <summary>Largest change of the sideways speed per second.</summary>
    public float smoothing = 7.5f;
    public Vector2 startWait = new(0.5f, 1f);
    public Vector2 maneuverTime = new(1f, 2f);
    public Vector2 maneuverWait = new(1f, 2f);

    protected internal float currentSpeed;
    protected internal float targetManeuver;
    protected Rigidbody? m_rigidbody;

    /// <summary>The forward speed this object keeps (taken from its velocity at start).</summary>
    public float CurrentSpeed => currentSpeed;
    /// <summary>The sideways speed being steered towards; 0 between swerves.</summary>
    public float TargetManeuver => targetManeuver;

    /// <summary>
    /// The swerve schedule: a wait of startWait, then for ever a swerve for maneuverTime and a pause of
    /// maneuverWait (each drawn afresh). A separate instance every call; several may run for one component.
    /// Every spawn starts one hosted by the controller that never ends, so they are taken from a pool filled
    /// when the scene is built (<see cref="PrepareRoutines"/>) instead of being allocated in play.
    /// </summary>
    public IEnumerator<Wait> Evade() => EvadeRoutine.Take(this);

    /// <summary>Fills <paramref name="world"/>'s pool of swerve schedules up to <paramref name="count"/>.</summary>
    public static void PrepareRoutines(World world, int count) => world.services.Get<EvadeRoutine.Stock>().pool.Fill(count);

    /// <summary>The free swerve schedules of <paramref name="world"/>.</summary>
    internal static int FreeRoutines(World world) => world.services.Get<EvadeRoutine.Stock>().pool.FreeCount;

    private sealed class EvadeRoutine(Pool<EvadeRoutine> home) : ReusableRoutine
    {
        // Each world's swerve schedules (a world's objects all run on its thread).
        public sealed class Stock
        {
            public readonly Pool<EvadeRoutine> pool = new(static p => new EvadeRoutine(p), static r => r._owner = null, 64);
        }

        private EvasiveManeuverBase? _owner;

        public static EvadeRoutine Take(EvasiveManeuverBase owner)
        {
            var r = owner.gameObject.world.services.Get<Stock>().pool.Obtain();
            r._owner = owner;
            r.Restart();
            return r;
        }

        public override bool MoveNext()
        {
            var m = _owner;
            if (m == null) return false;
            switch (step)
            {
                case 0:
                    step = 1;
                    Current = Wait.Seconds(Rand.Range(m.startWait.X, m.startWait.Y));
                    return true;
                case 1:
                    m.BeginSwerve();
                    step = 2;
                    Current = Wait.Seconds(Rand.Range(m.maneuverTime.X, m.maneuverTime.Y));
                    return true;
                default:
                    m.targetManeuver = 0f;
                    step = 1;
                    Current = Wait.Seconds(Rand.Range(m.maneuverWait.X, m.maneuverWait.Y));
                    return true;
            }
        }

        // A swerve routine never ends by itself: it is released when stopped (its host deactivated, or by name).
        protected override void Release() => home.Return(this);
    }

    /// <summary>Chooses the next swerve: up to <see cref="dodge"/> away from the side of x = 0 the object is on (x = 0 counts as the right).</summary>
    protected virtual void BeginSwerve()
    {
        float r = Rand.Range(1f, dodge);
        float x = transform.position.X;
        float s = x >= 0f ? 1f : -1f;
        targetManeuver = -r * s;
    }

    /// <summary>Keeps the rigid body and the forward speed, then runs the component's own swerve schedule.</summary>
    protected void BeginManeuvering()
    {
        m_rigidbody = GetComponent<Rigidbody>();
        currentSpeed = m_rigidbody != null ? m_rigidbody.velocity.Z : 0f;
        StartCoroutine(MethodNames.Evade, Evade());
    }

    /// <summary>
    /// The steering law: the sideways speed moves towards the target by at most <see cref="smoothing"/> per second,
    /// height and vertical speed are forced to 0, the forward speed is always <see cref="currentSpeed"/>, and the
    /// position is clamped to <see cref="boundary"/>. Returns the new sideways speed.
    /// </summary>
    protected float Steer(Rigidbody rb)
    {
        float vx = Mathf.MoveTowards(rb.velocity.X, targetManeuver, smoothing * Time.deltaTime);
        rb.velocity = new Vector3(vx, 0f, currentSpeed);
        rb.position = boundary.Clamp(rb.position);
        return rb.velocity.X;
    }

    /// <summary>Banks the object by a pure roll; power-ups carried by a manoeuvre are never rolled.</summary>
    protected void Roll(Rigidbody rb, float factor, float vx)
    {
        if (CompareTag(Tags.Powerup1) || CompareTag(Tags.Powerup2)) return;
        rb.rotation = Quat.Euler(0f, 0f, -factor * tilt * vx);
    }
}

/// <summary>The common swerving enemy: random dodge 9 to 13 and a bank of 1.25 × tilt per unit of sideways speed.</summary>
public class EvasiveManeuver : EvasiveManeuverBase
{
    public override void Start()
    {
        m_rigidbody = GetComponent<Rigidbody>();
        dodge = Rand.Range(9, 14);
        BeginManeuvering();
    }

    public override void FixedUpdate()
    {
        var rb = m_rigidbody;
        if (rb == null) return;
        float vx = Steer(rb);
        Roll(rb, 1.25f, vx);
    }
}

/// <summary>The drone-88 manoeuvre: swerves and is clamped like the common one but never banks (the drone flies turned on its side).</summary>
public class EvasiveManeuver_d88 : EvasiveManeuverBase
{
    public override void Start()
    {
        dodge = Rand.Range(9, 14);
        BeginManeuvering();
    }

    public override void FixedUpdate()
    {
        if (m_rigidbody != null) Steer(m_rigidbody);
    }
}

/// <summary>
/// The laserbot: swerves in the upper field (z ≥ 9) with its engine glow low, and below that dives straight along
/// its back axis at 18 units per second with the glow turned up. The mode is chosen afresh every step.
/// </summary>
public class EvasiveManeuver_laserbot : EvasiveManeuverBase, IPreparedAhead
{
    public float Speed = 4f;
    private float currentzpos;
    private ParticleSystem[]? ps;

    /// <summary>The z position read in the latest physics step.</summary>
    public float CurrentZ => currentzpos;

    // The emitters are found when the copy is made (the pools build it at load), not at its first spawn; a level
    // cue's copy, made inactive and created only when its cue fires, finds them when the cue prepares it.
    public override void Awake() => PrepareAhead();

    public void PrepareAhead() => ps ??= GetComponentsInChildren<ParticleSystem>();

    public override void Start()
    {
        m_rigidbody = GetComponent<Rigidbody>();
        dodge = Rand.Range(20, 26);
        BeginManeuvering();
    }

    public override void FixedUpdate()
    {
        var rb = m_rigidbody;
        if (rb == null) return;
        currentzpos = rb.position.Z;
        if (currentzpos >= 9f)
        {
            SetGlow(0.5f);
            float vx = Steer(rb);
            Roll(rb, 1f, vx);
        }
        else
        {
            rb.velocity = transform.forward * -18f;
            SetGlow(4f);
        }
    }

    private void SetGlow(float speed)
    {
        var p = ps;
        if (p == null) return;
        if (p.Length > 0) p[0].main.startSpeed = speed;
        if (p.Length > 1) p[1].main.startSpeed = speed;
    }
}

/// <summary>A swerving enemy that turns to face <see cref="target"/> at the start of each swerve; keeps the scene's dodge.</summary>
public class EvasiveManeuver_spin : EvasiveManeuverBase
{
    public Transform? target;

    public override void Start() => BeginManeuvering();

    protected override void BeginSwerve()
    {
        if (target != null && !target.gameObject.IsDestroyed) transform.LookAt(target.position, Vec.Up);
        base.BeginSwerve();
    }

    public override void FixedUpdate()
    {
        var rb = m_rigidbody;
        if (rb == null) return;
        float vx = Steer(rb);
        Roll(rb, 1f, vx);
    }
}
