using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies;

/// <summary>
/// What the enemy missiles share: the controller found at start, and a self-destruct clock that starts with the first
/// physics step of each flight and ends it with a rocket explosion. Deactivation (a hit, the boundary) ends the clock
/// without an explosion; the next launch starts it again.
/// </summary>
public abstract class EnemyMissileBase : Behaviour
{
    public float speed_bolt = 17f;
    public Rigidbody? rb;
    protected GameController? gameController;
    protected GameObject? enemy_target;
    protected Transform? target;
    protected int follow_player;

    private bool _clockRunning;
    // Made with the component (when its copy is built, ahead of play), not at its first flight.
    private readonly DelayedCall _destroyMe;

    protected EnemyMissileBase() => _destroyMe = new DelayedCall(destroy_me_now);

    /// <summary>Seconds from the first physics step of a flight to the self-destruction.</summary>
    protected abstract float Lifetime { get; }

    public bool Homing => follow_player == 1;

    protected void FindController()
    {
        gameController = GameController.FindInScene();
    }

    public override void OnEnable() => _clockRunning = false;
    public override void OnDisable() => _clockRunning = false;

    /// <summary>Starts this flight's clock in its first physics step; later steps leave it alone.</summary>
    protected bool FirstStepOfFlight()
    {
        if (_clockRunning) return false;
        _clockRunning = true;
        return true;
    }

    protected void StartDestroyClock(float seconds)
    {
        _destroyMe.Begin(seconds);
        StartCoroutine("destroy_me", _destroyMe);
    }

    private void destroy_me_now()
    {
        var t = transform;
        var p = t.position;
        var q = t.rotation;
        gameObject.SetActive(false);
        gameController?.explode_rocket(p, q);
    }

    /// <summary>A wait followed by one call, reusable between flights.</summary>
    protected sealed class DelayedCall : IEnumerator<Wait>
    {
        private readonly Action _then;
        private float _seconds;
        private int _step;
        public DelayedCall(Action then) => _then = then;
        public void Begin(float seconds) { _seconds = seconds; _step = 0; }
        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_step == 0)
            {
                _step = 1;
                Current = Wait.Seconds(_seconds);
                return true;
            }
            if (_step == 1)
            {
                _step = 2;
                _then();
            }
            return false;
        }

        public void Reset() => _step = 0;
        public void Dispose() { }
    }
}

/// <summary>
/// The homing missile: straight for 0.2 seconds on a copy's first flight, then pointed straight at the player in
/// every step (no turn limit); self-destructs 2 seconds after its first step.
/// </summary>
public class Mover_rocket_enemy : EnemyMissileBase
{
    private readonly DelayedCall _startFollow;

    public Mover_rocket_enemy() => _startFollow = new DelayedCall(BeginFollow);

    protected override float Lifetime => 1.8f;

    public override void Start()
    {
        speed_bolt = Rand.Range(16, 20);
        FindController();
    }

    public override void FixedUpdate()
    {
        if (FirstStepOfFlight())
        {
            _startFollow.Begin(0.2f);
            StartCoroutine("start_follow", _startFollow);
        }
        var p = GameObject.FindWithTag(Tags.Player);
        if (p != null)
        {
            enemy_target = p;
            target = p.transform;
        }
        if (target != null && !target.gameObject.IsDestroyed && follow_player == 1)
        {
            var d = target.position - transform.position;
            if (d.LengthSquared() > 1e-12f) transform.rotation = Quat.LookRotation(d, Vec.Up);
        }
        var body = GetComponent<Rigidbody>();
        if (body != null) body.velocity = transform.forward * speed_bolt;
    }

    private void BeginFollow()
    {
        follow_player = 1;
        StartDestroyClock(Lifetime);
    }
}

/// <summary>The straight missile: along its launch direction; self-destructs 1.8 seconds after its first step.</summary>
public class Mover_rocket_enemy1 : EnemyMissileBase
{
    protected override float Lifetime => 1.8f;

    public override void Start()
    {
        speed_bolt = Rand.Range(16, 20);
        FindController();
    }

    public override void FixedUpdate()
    {
        if (FirstStepOfFlight()) StartDestroyClock(Lifetime);
        var body = GetComponent<Rigidbody>();
        if (body != null) body.velocity = transform.forward * speed_bolt;
    }
}

/// <summary>
/// The weaving missile: 20 units per second down the field whatever its orientation, its sideways speed swinging
/// ±14 on a sine that carries on from flight to flight; self-destructs 1.3 seconds after its first step.
/// </summary>
public class Mover_rocket_enemy_sting : EnemyMissileBase
{
    private float amplitudeX = 14f;
    private float omegaX = 30f;
    private float index;

    protected override float Lifetime => 1.3f;

    public override void Start() => FindController();

    public override void FixedUpdate()
    {
        if (FirstStepOfFlight()) StartDestroyClock(Lifetime);
        index += Time.deltaTime;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.velocity = new Vector3(amplitudeX * MathF.Sin(index * omegaX), 0f, -20f);
    }
}
