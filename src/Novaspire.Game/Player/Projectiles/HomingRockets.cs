using Novaspire.Game.Control;

namespace Novaspire.Game.Player;

/// <summary>
/// The homing rockets of the <see cref="Mover_rocket2"/> family. Each physics step: arm the 1.5 s self-destruct
/// (the first one of a flight decides), fly forward, pick a target, and either turn toward it or weave.
/// The members differ only in their start values, their target choice and their weave, which they override.
/// </summary>
public abstract class HomingRocketBase : Behaviour
{
    public float speed_bolt;
    public float amplitudeX;
    public float omegaX;
    public float index;
    public GameObject? enemy_target;
    public Transform? target;
    public GameController? gameController;

    protected Rigidbody? rb;
    private RocketSelfDestruct? destroy_me;

    /// <summary>Seconds from the first physics step of a flight to the rocket explosion.</summary>
    public const float Lifetime = 1.5f;

    /// <summary>Forward speed of the weave flight.</summary>
    protected abstract float WeaveForward { get; }

    /// <summary>Sideways velocity of the weave flight at weave clock <paramref name="t"/>.</summary>
    protected abstract float WeaveSideways(float t);

    /// <summary>Start values drawn at start (speed, target switch), in the member's own order.</summary>
    protected virtual void DrawStartValues() { }

    /// <summary>Refreshes per-step target candidates before the target is chosen.</summary>
    protected virtual void CollectCandidates() { }

    /// <summary>The point to home on when <paramref name="found"/> is the pooled enemy the tag search returned.</summary>
    protected virtual Transform ChoosePooledTarget(GameObject found) => found.transform;

    /// <summary>Called when a target still exists but its enemy went inactive, just before weaving.</summary>
    protected virtual void OnTargetLost() { }

    public override void Awake()
    {
        destroy_me = new RocketSelfDestruct(this, () => gameController, Lifetime);
    }

    public override void Start()
    {
        DrawStartValues();
        gameController = GameController.FindInScene();
        rb = GetComponent<Rigidbody>();
    }

    public override void OnDisable()
    {
        if (destroy_me != null) destroy_me.armed = false;
    }

    public override void FixedUpdate()
    {
        destroy_me?.Arm();
        CollectCandidates();
        if (rb != null) rb.velocity = transform.forward * speed_bolt;

        var pooled = GameObject.FindWithTag(Tags.Enemy_pool);
        if (pooled != null)
        {
            enemy_target = pooled;
            target = ChoosePooledTarget(pooled);
        }
        else
        {
            var boss = GameObject.FindWithTag(Tags.torus) ?? GameObject.FindWithTag(Tags.final_boss);
            if (boss != null)
            {
                enemy_target = boss;
                target = boss.transform;
            }
        }

        bool targetExists = target != null && GameObject.Exists(target.gameObject);
        if (targetExists && enemy_target != null && enemy_target.activeInHierarchy && !enemy_target.IsDestroyed)
        {
            transform.LookAt(target!.position, Vec.Up);
            return;
        }
        if (targetExists) OnTargetLost();

        index += Time.deltaTime;
        float s = WeaveSideways(index);
        if (rb != null) rb.velocity = new Vector3(s, 0f, WeaveForward);
        transform.LookAt(new Vector3(s, 0f, 30f), Vec.Up);
    }
}

/// <summary>Homing rocket that may pick a random pooled enemy (switch 2 or 3) instead of the first one found.</summary>
public abstract class RandomTargetRocketBase : HomingRocketBase
{
    public int targetindex;
    public readonly List<GameObject> enemy_targets = new(64);
    public int switchVal;

    protected override void CollectCandidates()
    {
        enemy_targets.Clear();
        int n = GameObject.FindGameObjectsWithTag(Tags.Enemy_pool, enemy_targets);
        // 0 to n - 2 inclusive: the last one found is never the random pick.
        targetindex = Rand.Range(0, n - 1);
    }

    protected override Transform ChoosePooledTarget(GameObject found)
    {
        if ((switchVal == 2 || switchVal == 3) && targetindex < enemy_targets.Count) return enemy_targets[targetindex].transform;
        return found.transform;
    }
}

/// <summary>Double rocket: random speed 12 to 14, random target switch, weave 3·cos(15 t) at forward 19.</summary>
public class Mover_rocket2 : RandomTargetRocketBase
{
    public Mover_rocket2()
    {
        amplitudeX = 3f;
        omegaX = 15f;
    }

    protected override void DrawStartValues()
    {
        speed_bolt = Rand.Range(12f, 14f);
        switchVal = Rand.Range(0, 4);
    }

    protected override float WeaveForward => 19f;
    protected override float WeaveSideways(float t) => amplitudeX * MathF.Cos(t * omegaX);
}

/// <summary>Rocket with its speed from the scene that always homes on the first enemy found; weave 14·sin(50 t) at forward 21.</summary>
public class Mover_rocket2_1 : HomingRocketBase
{
    public Mover_rocket2_1()
    {
        speed_bolt = 14f;
        amplitudeX = 14f;
        omegaX = 50f;
    }

    protected override float WeaveForward => 21f;
    protected override float WeaveSideways(float t) => amplitudeX * MathF.Sin(t * omegaX);
}

/// <summary>Sting rocket: random target switch then random speed 12 to 14; weave 13·sin(33 t) at forward 17.</summary>
public class Mover_rocket2_2 : RandomTargetRocketBase
{
    public const string LostTargetMessage = "STING ROCKET FIRE";
    private bool loggedThisFlight;

    public Mover_rocket2_2()
    {
        amplitudeX = 13f;
        omegaX = 33f;
    }

    protected override void DrawStartValues()
    {
        switchVal = Rand.Range(0, 4);
        speed_bolt = Rand.Range(12f, 14f);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        loggedThisFlight = false;
    }

    // Once per flight: a line per physics step would flood the log while the rocket weaves.
    protected override void OnTargetLost()
    {
        if (loggedThisFlight) return;
        loggedThisFlight = true;
        Log.Info(LostTargetMessage);
    }

    protected override float WeaveForward => 17f;
    protected override float WeaveSideways(float t) => amplitudeX * MathF.Sin(t * omegaX);
}

/// <summary>Rocket with its speed from the scene, homing like <see cref="Mover_rocket2_1"/>; weave 17·sin(40 t) at forward 12.</summary>
public class Mover_rocket2_3 : HomingRocketBase
{
    public Mover_rocket2_3()
    {
        speed_bolt = 14f;
        amplitudeX = 17f;
        omegaX = 40f;
    }

    protected override float WeaveForward => 12f;
    protected override float WeaveSideways(float t) => amplitudeX * MathF.Sin(t * omegaX);
}

/// <summary>Weave-only rocket: 3·cos(15 t) sideways at forward 19 every physics step; no target, no lifetime, no explosion.</summary>
public class Mover_rocket : Behaviour
{
    public float speed_bolt;
    public float amplitudeX = 3f;
    public float omegaX = 15f;
    public float index;
    private Rigidbody? rb;

    public override void Start() => rb = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        index += Time.deltaTime;
        float s = amplitudeX * MathF.Cos(index * omegaX);
        if (rb != null) rb.velocity = new Vector3(s, 0f, 19f);
        transform.LookAt(new Vector3(s, 0f, 30f), Vec.Up);
    }
}

/// <summary>
/// The homing missile, steered each frame: it follows the first pooled enemy found (never an enemy missile), else the
/// torus, else the final boss. Without any target it explodes 0.5 s after its first frame; when its enemy goes
/// inactive it explodes in the next frame.
/// </summary>
public class Mover_rocket1 : Behaviour
{
    public float speed_bolt = 14f;
    public GameObject? enemy_target;
    public Transform? target;
    public GameController? gameController;

    private Rigidbody? rb;
    private RocketSelfDestruct? destroy_me;
    private RocketSelfDestruct? destroy_me_now;

    public const float NoTargetLifetime = 0.5f;

    public override void Awake()
    {
        destroy_me = new RocketSelfDestruct(this, () => gameController, NoTargetLifetime);
        destroy_me_now = new RocketSelfDestruct(this, () => gameController, -1f);
    }

    public override void Start()
    {
        gameController = GameController.FindInScene();
        rb = GetComponent<Rigidbody>();
    }

    public override void OnDisable()
    {
        if (destroy_me != null) destroy_me.armed = false;
        if (destroy_me_now != null) destroy_me_now.armed = false;
    }

    public override void Update()
    {
        if (rb != null) rb.velocity = transform.forward * speed_bolt;

        var pooled = GameObject.FindWithTag(Tags.Enemy_pool);
        if (pooled != null)
        {
            enemy_target = pooled;
            if (!pooled.name.StartsWith(ObjectNames.RocketEnemyPrefix, StringComparison.Ordinal)) target = pooled.transform;
        }
        else
        {
            var boss = GameObject.FindWithTag(Tags.torus) ?? GameObject.FindWithTag(Tags.final_boss);
            if (boss != null)
            {
                enemy_target = boss;
                target = boss.transform;
            }
        }

        if (target == null || !GameObject.Exists(target.gameObject))
        {
            destroy_me?.Arm();
            return;
        }
        if (enemy_target == null || !enemy_target.activeInHierarchy || enemy_target.IsDestroyed) destroy_me_now?.Arm();
        transform.LookAt(target.position, Vec.Up);
    }
}
