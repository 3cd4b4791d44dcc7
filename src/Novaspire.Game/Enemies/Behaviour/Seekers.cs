using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies;

/// <summary>Facing helpers shared by the aiming components.</summary>
internal static class Aim
{
    public static bool Alive(GameObject? go) => go != null && !go.IsDestroyed;
    public static bool Alive(Transform? t) => t != null && !t.gameObject.IsDestroyed;

    /// <summary>Finds the object named "Player" and, when there is one, turns <paramref name="self"/> to face it.</summary>
    public static GameObject? FacePlayerByName(Transform self)
    {
        var player = GameObject.Find(ObjectNames.Player);
        if (player != null) self.rotation = Towards(self.position, player.transform.position, self.rotation);
        return player;
    }

    /// <summary>The rotation that points the forward axis from <paramref name="from"/> at <paramref name="to"/>, world up as up.</summary>
    public static Quaternion Towards(Vector3 from, Vector3 to, Quaternion fallback)
    {
        var d = to - from;
        return d.LengthSquared() > 1e-12f ? Quat.LookRotation(d, Vec.Up) : fallback;
    }
}

/// <summary>A homing seeker: flies along its forward axis and turns towards the player at a limited rate.</summary>
public class Seeker : Behaviour
{
    public float movementSpeed = 5f;
    public float rotationSpeed = 100f;
    private GameObject? target;

    public override void Start() => target = Aim.FacePlayerByName(transform);

    public override void Update()
    {
        float dt = Time.deltaTime;
        var t = transform;
        t.position += t.forward * (movementSpeed * dt);
        if (!Aim.Alive(target)) return;
        var want = Aim.Towards(t.position, target!.transform.position, t.rotation);
        t.rotation = Quat.RotateTowards(t.rotation, want, rotationSpeed * dt);
    }
}

/// <summary>Circles the boss ray named "Torus_boggiey_ray" at half a turn per second; without it, stands still.</summary>
public class Seeker_sentinel : Behaviour
{
    public float movementSpeed = 5f;
    public float rotationSpeed = 100f;
    private GameObject? target;

    public override void Start() => target = GameObject.Find(ObjectNames.Torus_boggiey_ray);

    public override void Update()
    {
        if (!Aim.Alive(target)) return;
        transform.RotateAround(target!.transform.position, Vec.Up, 180f * Time.deltaTime);
    }
}

/// <summary>A straight shot aimed once, at start, where the player was.</summary>
public class player_seeker : Behaviour
{
    public float movementSpeed = 5f;
    public float rotationSpeed = 90f;
    private GameObject? target;

    public override void Start() => target = Aim.FacePlayerByName(transform);

    public override void Update()
    {
        var t = transform;
        t.position += t.forward * (movementSpeed * Time.deltaTime);
    }
}

/// <summary>Drifts sideways by the running sum of a slow sine of the game time.</summary>
public class seeker_sway : Behaviour
{
    public float speed_enemy;
    public float speedUpDown = 0.2f;
    public float distanceUpDown = 0.2f;

    public override void Start() => speed_enemy = 0f;

    public override void FixedUpdate()
    {
        var p = transform.position;
        transform.position = new Vector3(p.X + MathF.Sin(speedUpDown * Time.time) * distanceUpDown, p.Y, p.Z);
    }
}

/// <summary>Keeps facing an object tagged "Enemy", when there is one.</summary>
public class sentry_seeker : Behaviour
{
    private string target_tag = Tags.Enemy;
    private GameObject? enemy_target;
    private Transform? target;

    public override void Start() => target_tag = Tags.Enemy;

    public override void Update()
    {
        var found = GameObject.FindWithTag(target_tag);
        if (found == null) return;
        enemy_target = found;
        target = found.transform;
        transform.rotation = Aim.Towards(transform.position, target.position, transform.rotation);
    }
}

/// <summary>
/// Each frame: looks for a target, remembers it when found, and faces the last one remembered while it exists.
/// The kinds differ only in what they look for.
/// </summary>
public abstract class LastTargetSeekerBase : Behaviour
{
    protected GameObject? enemy_target;
    protected Transform? target;

    /// <summary>This frame's target, or null when there is none to see.</summary>
    protected abstract GameObject? FindTarget();

    public override void Update()
    {
        var found = FindTarget();
        if (found != null)
        {
            enemy_target = found;
            target = found.transform;
        }
        if (Aim.Alive(target)) transform.rotation = Aim.Towards(transform.position, target!.position, transform.rotation);
    }
}

/// <summary>A turret head that keeps facing the player (the last one seen, while it exists).</summary>
public class turret_seeker : LastTargetSeekerBase
{
    protected override GameObject? FindTarget() => GameObject.FindWithTag(Tags.Player);
}

/// <summary>The mini-gun's aim: a pooled enemy if any is active, else the torus, else the last target.</summary>
public class minigun_seeker : LastTargetSeekerBase
{
    protected override GameObject? FindTarget() => GameObject.FindWithTag(Tags.Enemy_pool) ?? GameObject.FindWithTag(Tags.torus);
}

/// <summary>Turns its rigid body to face a scene-set point.</summary>
public class turret_lookat : Behaviour
{
    public Transform? target;

    public override void Update()
    {
        if (!Aim.Alive(target)) return;
        var rb = GetComponent<Rigidbody>();
        var t = rb != null ? rb.transform : transform;
        t.rotation = Aim.Towards(t.position, target!.position, t.rotation);
    }
}

/// <summary>Launches its rigid body along its forward axis at start (the object is placed already aimed).</summary>
public class bullet_shoot_at_player : Behaviour
{
    public Transform? target;
    public float speed = 8f;

    public override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = transform.forward * speed;
    }
}

/// <summary>Aimed once at the player at start, then moves straight along its forward axis.</summary>
public class follow_player : Behaviour
{
    public Transform? target;
    public float ProjectileSpeed = 20f;
    private Transform? myTransform;

    public override void Awake() => myTransform = transform;

    public override void Start()
    {
        var p = GameObject.FindWithTag(Tags.Player);
        target = p != null ? p.transform : null;
        var me = myTransform ?? transform;
        if (target != null) me.rotation = Aim.Towards(me.position, target.position, me.rotation);
    }

    public override void FixedUpdate()
    {
        var me = myTransform ?? transform;
        me.Translate(0f, 0f, ProjectileSpeed * Time.deltaTime);
    }
}

/// <summary>
/// Keeps pooled enemies from stacking: a pooled neighbour just ahead (+z) gives an impulse along the object's own
/// forward axis; with nothing ahead, a pooled neighbour on the right (+x) gives a force along it.
/// </summary>
public class avoid_others : Behaviour
{
    public float distance = 0.01f;
    public Rigidbody? rb;

    public override void Update()
    {
        var t = transform;
        var origin = t.position;
        if (Physics.Raycast(origin, Vec.Forward, out var hit, 0.6f))
        {
            if (HitObject(hit).CompareTag(Tags.Enemy_pool)) Push(ForceMode.Impulse);
            return;
        }
        if (Physics.Raycast(origin, Vec.Right, out hit, 0.6f) && HitObject(hit).CompareTag(Tags.Enemy_pool))
            Push(ForceMode.Force);
    }

    // The collider's own object, not the body it belongs to: a pooled enemy's tagged part counts wherever its body is.
    private static GameObject HitObject(in RaycastHit hit) => hit.collider.gameObject;

    private void Push(ForceMode mode)
    {
        rb = GetComponent<Rigidbody>();
        rb?.AddForce(transform.forward * 2.5f, mode);
    }
}

/// <summary>Turns its rigid body 1 degree about its own x axis per physics step.</summary>
public class rotate_turret : Behaviour
{
    public override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>();
        (rb != null ? rb.transform : transform).Rotate(1f, 0f, 0f);
    }
}

/// <summary>Spins its rigid body 7 degrees about its own z axis per physics step (gatling barrels).</summary>
public class rotate_gatling_barels : Behaviour
{
    public override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>();
        (rb != null ? rb.transform : transform).Rotate(0f, 0f, 7f);
    }
}
