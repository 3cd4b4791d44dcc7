using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies;

/// <summary>A component whose creation makes buffers or spares, and which can make them before its creation: for
/// copies made inactive at load (a level cue's), which are created only at their first activation in play.</summary>
public interface IPreparedAhead
{
    void PrepareAhead();
}

/// <summary>
/// What the enemy guns share: a private pool of projectile copies made once at start (top-level objects, so a shot
/// flies on when its enemy is retired) and the launch from a muzzle. A copy is free while it is inactive.
/// Every firing method first tests the gun's own object: invocations by name keep running on a retired enemy,
/// and a hidden enemy must not fire.
/// </summary>
public abstract class EnemyWeaponBase : Behaviour, IPreparedAhead
{
    public ObjectTemplate? shot;
    public Transform? shotSpawn;
    public Transform? shotSpawn2;
    public float fireRate = 1.5f;
    public float delay = 1f;
    public int ammount = 3;
    public bool stopped;
    protected internal List<GameObject> shots = new();

    /// <summary>Where pool copies wait: well outside the play field.</summary>
    protected static readonly Vector3 Parking = new(0f, 0f, -80f);

    /// <summary>The pool's copies in creation order.</summary>
    public IReadOnlyList<GameObject> Shots => shots;

    protected bool Armed => gameObject.activeInHierarchy;

    /// <summary>
    /// The pools are made at start, which for a pooled enemy is its first spawn in play. Their copies are built
    /// ahead as spares (registered only when the start instantiates them, so ids and orders are those of copies
    /// built then) and the lists are sized here, so that a first spawn allocates nothing.
    /// </summary>
    public override void Awake() => PrepareAhead();

    private bool _prepared;

    /// <summary>What the gun's creation makes (see <see cref="Prepare"/>), once; also called earlier for a copy
    /// that is made inactive and so is created only at its first activation in play.</summary>
    public void PrepareAhead()
    {
        if (_prepared) return;
        _prepared = true;
        Prepare();
    }

    protected virtual void Prepare()
    {
        shots = new List<GameObject>(Math.Max(ammount, 0));
        ReserveCopies();
        // The director and the guns themselves start these invocations at spawns: bound now, not in play.
        PrepareInvoke(MethodNames.Shoot);
        PrepareInvoke(MethodNames.ShootBolts);
        PrepareInvoke(MethodNames.rocket_away);
    }

    /// <summary>Spares for the copies this gun's start makes.</summary>
    protected virtual void ReserveCopies() => Reserve(shot, ammount);

    protected void Reserve(ObjectTemplate? template, int count)
    {
        if (template != null && count > 0) world.Reserve(template, count);
    }

    protected static void MakePool(ObjectTemplate? template, int count, List<GameObject> into)
    {
        into.Clear();
        if (template == null) return;
        for (int i = 0; i < count; i++)
        {
            var copy = Instantiate(template, Parking, Quaternion.Identity);
            copy.SetActive(false);
            into.Add(copy);
        }
    }

    protected void MakeShotPool()
    {
        stopped = false;
        if (shots.Capacity < ammount) shots.Capacity = ammount;
        MakePool(shot, ammount, shots);
    }

    /// <summary>The copy at <paramref name="n"/>, or null when the pool is shorter (a scene fault: nothing fires).</summary>
    protected static GameObject? Copy(List<GameObject> pool, int n)
    {
        if ((uint)n >= (uint)pool.Count) return null;
        var c = pool[n];
        return c.IsDestroyed ? null : c;
    }

    /// <summary>Puts a copy at the muzzle's world position and rotation and activates it.</summary>
    protected static void Launch(GameObject? copy, Transform? muzzle)
    {
        if (copy == null || muzzle == null || muzzle.gameObject.IsDestroyed) return;
        copy.transform.SetPositionAndRotation(muzzle.position, muzzle.rotation);
        copy.SetActive(true);
    }

    /// <summary>Launches the copy only when it is not in flight.</summary>
    protected static bool LaunchIfFree(GameObject? copy, Transform? muzzle)
    {
        if (copy == null || copy.activeSelf) return false;
        Launch(copy, muzzle);
        return true;
    }

    /// <summary>
    /// The single-shot gun's firing: copy 1 from the main muzzle when it is free; with a second muzzle, copy 2 is
    /// pulled back and relaunched from it at every call, even in flight.
    /// </summary>
    protected void ShootSingle()
    {
        LaunchIfFree(Copy(shots, 1), shotSpawn);
        if (shotSpawn2 == null) return;
        var c2 = Copy(shots, 2);
        if (c2 == null) return;
        c2.SetActive(false);
        Launch(c2, shotSpawn2);
    }

    /// <summary>Waits, then fires copy 0 from the main muzzle if it is free (not started by the game itself).</summary>
    protected IEnumerator<Wait> FireShotsAfter(float wait)
    {
        if (stopped) yield break;
        yield return Wait.Seconds(wait);
        LaunchIfFree(Copy(shots, 0), shotSpawn);
    }
}

/// <summary>
/// A short burst: each of a run of pool copies is pulled back, then relaunched from the muzzle a moment later.
/// Reused between bursts so steady fire allocates nothing.
/// </summary>
internal sealed class BurstRoutine : IEnumerator<Wait>
{
    private List<GameObject>? _pool;
    private Transform? _muzzle;
    private int _next, _last;
    private float _gap;
    private int _step;
    public bool running;

    public void Begin(List<GameObject> pool, Transform? muzzle, int first, int last, float gap)
    {
        _pool = pool;
        _muzzle = muzzle;
        _next = first;
        _last = last;
        _gap = gap;
        _step = 0;
        running = true;
    }

    public Wait Current { get; private set; }
    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        var pool = _pool;
        if (pool == null) { running = false; return false; }
        if (_step == 1)
        {
            var c = (uint)_next < (uint)pool.Count ? pool[_next] : null;
            if (c != null && !c.IsDestroyed && _muzzle != null && !_muzzle.gameObject.IsDestroyed)
            {
                c.transform.SetPositionAndRotation(_muzzle.position, _muzzle.rotation);
                c.SetActive(true);
            }
            _next++;
        }
        if (_next > _last) { running = false; return false; }
        var copy = (uint)_next < (uint)pool.Count ? pool[_next] : null;
        if (copy != null && !copy.IsDestroyed) copy.SetActive(false);
        _step = 1;
        Current = Wait.Seconds(_gap);
        return true;
    }

    public void Reset() => _step = 0;
    public void Dispose() => running = false;

    /// <summary>A free routine from the list, or a new one added to it (bursts overlap only when invocations pile up).</summary>
    public static BurstRoutine Free(List<BurstRoutine> list)
    {
        for (int i = 0; i < list.Count; i++) if (!list[i].running) return list[i];
        var r = new BurstRoutine();
        list.Add(r);
        return r;
    }
}

/// <summary>
/// The pooled single-shot gun of red enemies and drones, fired by the stage director's "Shoot" invocation:
/// copy 1 from the main muzzle when it is free; copy 2 from the second muzzle at every call, pulled back even in flight.
/// </summary>
public class WeaponController : EnemyWeaponBase
{
    public override void Start() => MakeShotPool();

    public void Shoot()
    {
        if (Armed) ShootSingle();
    }

    public IEnumerator<Wait> FireShots() => FireShotsAfter(2f);
}

/// <summary>The single-shot gun that starts its own "Shoot" invocation.</summary>
public class WeaponController1 : EnemyWeaponBase
{
    public override void Start()
    {
        MakeShotPool();
        InvokeRepeating(MethodNames.Shoot, delay, fireRate);
    }

    public void Shoot()
    {
        if (Armed) ShootSingle();
    }

    public IEnumerator<Wait> FireShots() => FireShotsAfter(1.4f);
}

/// <summary>The raven's gun: one bolt (copy 1) when it is free; starts its own "Shoot" after a random 0.5 to 2 seconds.</summary>
public class WeaponController_raven : EnemyWeaponBase
{
    public WeaponController_raven() => ammount = 2;

    public override void Start()
    {
        MakeShotPool();
        delay = Rand.Range(0.5f, 2f);
        InvokeRepeating(MethodNames.Shoot, delay, fireRate);
    }

    public void Shoot()
    {
        if (!Armed) return;
        LaunchIfFree(Copy(shots, 1), shotSpawn);
    }

    public IEnumerator<Wait> FireShots() => FireShotsAfter(1.4f);
}

/// <summary>The brain drone's gun: copy 1 when it is free, else copy 2 (relaunched even in flight).</summary>
public class WeaponController_droid_brain : EnemyWeaponBase
{
    public override void Start()
    {
        MakeShotPool();
        InvokeRepeating(MethodNames.Shoot, delay, fireRate);
    }

    public void Shoot()
    {
        if (!Armed) return;
        var c1 = Copy(shots, 1);
        if (c1 != null && c1.activeSelf) Launch(Copy(shots, 2), shotSpawn);
        else Launch(c1, shotSpawn);
    }

    public IEnumerator<Wait> FireShots() => FireShotsAfter(1.4f);
}

/// <summary>What the burst guns share: their pool, their own "Shoot" invocation and reusable burst routines.</summary>
public abstract class BurstWeaponBase : EnemyWeaponBase
{
    // Two made with the gun: a burst is shorter than the period, so a second one is only ever needed when
    // invocations pile up.
    private readonly List<BurstRoutine> _bursts = new(2) { new BurstRoutine(), new BurstRoutine() };

    public override void Start()
    {
        MakeShotPool();
        InvokeRepeating(MethodNames.Shoot, delay, fireRate);
    }

    /// <summary>Starts the burst routine <paramref name="routine"/> over copies 0 to <paramref name="last"/>, <paramref name="gap"/> seconds apart.</summary>
    protected void Burst(string routine, int last, float gap)
    {
        if (!Armed) return;
        var r = BurstRoutine.Free(_bursts);
        r.Begin(shots, shotSpawn, 0, last, gap);
        StartCoroutine(routine, r);
    }
}

/// <summary>The drone-58 burst gun: two shots 0.1 seconds apart, each copy pulled back before it is relaunched.</summary>
public class WeaponController_d58 : BurstWeaponBase
{
    public WeaponController_d58() => ammount = 2;

    public void Shoot() => Burst("rapid", 1, 0.1f);
}

/// <summary>The drone-66 burst gun: four shots 0.09 seconds apart.</summary>
public class WeaponController_d66 : BurstWeaponBase
{
    public WeaponController_d66() => ammount = 4;

    public void Shoot() => Burst("rapid66", 3, 0.09f);
}

/// <summary>
/// The brain mini-boss's gun: a straight shot (copy 1), and one frame later two side shots (copies 2 and 3) that
/// are turned a further ±160 degrees about their own vertical axis at every launch.
/// </summary>
public class WeaponController_big_brain : EnemyWeaponBase
{
    private readonly List<SideShots> _sides = new(2);

    public WeaponController_big_brain() => ammount = 4;

    protected override void Prepare()
    {
        base.Prepare();
        if (_sides.Count == 0) _sides.Add(new SideShots(this));
    }

    public override void Start()
    {
        MakeShotPool();
        InvokeRepeating(MethodNames.Shoot, delay, fireRate);
    }

    public void Shoot()
    {
        if (!Armed) return;
        LaunchIfFree(Copy(shots, 1), shotSpawn);
        SideShots? r = null;
        for (int i = 0; i < _sides.Count; i++) if (!_sides[i].running) { r = _sides[i]; break; }
        if (r == null) { r = new SideShots(this); _sides.Add(r); }
        r.running = true;
        r.step = 0;
        StartCoroutine("wait", r);
    }

    private void FireSideShots()
    {
        SideShot(Copy(shots, 2), 160f);
        SideShot(Copy(shots, 3), -160f);
    }

    private void SideShot(GameObject? copy, float yaw)
    {
        if (copy == null || copy.activeSelf || shotSpawn == null || shotSpawn.gameObject.IsDestroyed) return;
        copy.transform.position = shotSpawn.position;
        copy.transform.Rotate(0f, yaw, 0f);
        copy.SetActive(true);
    }

    private sealed class SideShots : IEnumerator<Wait>
    {
        private readonly WeaponController_big_brain _owner;
        public bool running;
        public int step;
        public SideShots(WeaponController_big_brain owner) => _owner = owner;
        public Wait Current => Wait.Frame;
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (step == 0) { step = 1; return true; }
            _owner.FireSideShots();
            running = false;
            return false;
        }

        public void Reset() => step = 0;
        public void Dispose() => running = false;
    }
}

/// <summary>The final boss's twin guns: copy 1 from the left muzzle and copy 2 from the right one, each when free.</summary>
public class WeaponController_boss : EnemyWeaponBase
{
    public Transform? shotSpawn1;
    private List<GameObject> shots_left = new();
    private List<GameObject> shots_right = new();

    public IReadOnlyList<GameObject> ShotsLeft => shots_left;
    public IReadOnlyList<GameObject> ShotsRight => shots_right;

    protected override void Prepare()
    {
        shots_left = new List<GameObject>(20);
        shots_right = new List<GameObject>(20);
        Reserve(shot, 20);
        PrepareInvoke(MethodNames.Shoot);
    }

    public override void Start()
    {
        MakePool(shot, 20, shots_left);
        shots_right.Clear();
        shots_right.AddRange(shots_left);
        InvokeRepeating(MethodNames.Shoot, delay, fireRate);
    }

    public void Shoot()
    {
        if (!Armed) return;
        LaunchIfFree(Copy(shots_left, 1), shotSpawn1);
        LaunchIfFree(Copy(shots_right, 2), shotSpawn2);
    }
}

/// <summary>
/// A gun that makes a fresh beam at each "Fire" and a follow-up projectile one second later, both from the muzzle
/// as it is at that moment. The copies must end themselves.
/// </summary>
public class WeaponController_beam : EnemyWeaponBase
{
    public ObjectTemplate? shot_secondary;

    protected override void ReserveCopies() { }

    protected override void Prepare()
    {
        base.Prepare();
        PrepareInvoke(MethodNames.Fire);
    }

    public override void Start() => InvokeRepeating(MethodNames.Fire, delay, fireRate);

    public void Fire()
    {
        if (!Armed) return;
        // Each step does without only what it lacks: an unset shot or muzzle skips the copy, not the follow-up or the sound.
        if (shot != null && shotSpawn != null && !shotSpawn.gameObject.IsDestroyed)
            Instantiate(shot, shotSpawn.position, shotSpawn.rotation);
        StartCoroutine(secondary());
        GetComponent<AudioSource>()?.Play();
    }

    // Two made with the gun: the follow-up waits one second, so a second one is only needed at a period below that.
    private readonly List<SecondaryShot> _secondaries = new(2) { new SecondaryShot(), new SecondaryShot() };

    /// <summary>Waits one second, then makes a copy of <see cref="shot_secondary"/> at the muzzle (a reused routine:
    /// the gun fires for the whole life of its enemy).</summary>
    public IEnumerator<Wait> secondary()
    {
        for (int i = 0; i < _secondaries.Count; i++)
            if (!_secondaries[i].running) return _secondaries[i].Begin(this);
        var r = new SecondaryShot();
        _secondaries.Add(r);
        return r.Begin(this);
    }

    private void FireSecondary()
    {
        if (shot_secondary != null && shotSpawn != null && !shotSpawn.gameObject.IsDestroyed)
            Instantiate(shot_secondary, shotSpawn.position, shotSpawn.rotation);
    }

    private sealed class SecondaryShot : IEnumerator<Wait>
    {
        private WeaponController_beam? _gun;
        private int _step;
        public bool running;

        public SecondaryShot Begin(WeaponController_beam gun)
        {
            _gun = gun;
            _step = 0;
            running = true;
            return this;
        }

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_step == 0)
            {
                _step = 1;
                Current = Wait.Seconds(1f);
                return true;
            }
            running = false;
            if (_step == 1) _gun?.FireSecondary();
            _step = 2;
            return false;
        }

        public void Reset() => _step = 0;
        public void Dispose() => running = false;
    }
}

/// <summary>
/// What the two laserbot guns share: a missile (copy 0 of a two-copy pool) launched while the laserbot crosses the
/// band 12.5 &lt; z &lt; 14, offset sideways by −1 or 0.
/// </summary>
public abstract class LaserbotMissileWeapon : EnemyWeaponBase
{
    public ObjectTemplate? rocket;
    protected internal List<GameObject> rockets = new();
    protected int can_fire;
    protected float offset;

    public IReadOnlyList<GameObject> Rockets => rockets;

    protected override void Prepare()
    {
        rockets = new List<GameObject>(2);
        base.Prepare();
    }

    protected override void ReserveCopies()
    {
        Reserve(rocket, 2);
        if (UsesShotPool) base.ReserveCopies();
    }

    /// <summary>Whether this gun's start also makes the bolt pool.</summary>
    protected virtual bool UsesShotPool => false;

    protected void MakeMissilePool()
    {
        offset = Rand.Range(-1, 1);
        can_fire = 0;
        MakePool(rocket, 2, rockets);
    }

    public override void FixedUpdate()
    {
        offset = Rand.Range(-1, 1);
        float z = transform.position.Z;
        if (z > 12.5f && z < 14f)
        {
            can_fire = 1;
            rocket_away();
            can_fire = 0;
        }
    }

    public void rocket_away()
    {
        if (can_fire != 1 || !Armed) return;
        var m = Copy(rockets, 0);
        if (m == null || m.activeSelf) return;
        var p = transform.position;
        m.transform.position = new Vector3(p.X + offset, p.Y, p.Z);
        // Without its muzzle the copy keeps the rotation it has.
        if (shotSpawn != null && !shotSpawn.gameObject.IsDestroyed) m.transform.rotation = shotSpawn.rotation;
        m.SetActive(true);
    }
}

/// <summary>The laserbot's missile gun.</summary>
public class WeaponController_laserbolt : LaserbotMissileWeapon
{
    public override void Start() => MakeMissilePool();
}

/// <summary>The yellow laserbot's gun: the missile of the laserbot plus a bolt (copy 1) on its "ShootBolts" invocation.</summary>
public class WeaponController_laserbolt_sting : LaserbotMissileWeapon
{
    public Transform? shotSpawn_bolt;
    private int can_fire_bolts;

    public WeaponController_laserbolt_sting() => ammount = 2;

    protected override bool UsesShotPool => true;

    public override void Start()
    {
        can_fire_bolts = 1;
        MakeMissilePool();
        MakeShotPool();
        InvokeRepeating(MethodNames.ShootBolts, delay, fireRate);
    }

    public void ShootBolts()
    {
        if (!Armed) return;
        LaunchIfFree(Copy(shots, 1), shotSpawn_bolt);
    }

    /// <summary>A two-shot burst from the bolt muzzle (not started by the game itself).</summary>
    public IEnumerator<Wait> rapid66()
    {
        for (int n = 0; n < 2; n++)
        {
            var c = Copy(shots, n);
            c?.SetActive(false);
            yield return Wait.Seconds(0.09f);
            Launch(c, shotSpawn_bolt);
        }
    }

    internal int CanFireBolts => can_fire_bolts;
}

/// <summary>
/// The turret's launcher: while its trigger overlaps the play-field volume it fires a missile every second,
/// copies 1 to 8 in turn, and then never again.
/// </summary>
public class WeaponController_turret : EnemyWeaponBase
{
    public ObjectTemplate? rocket;
    private List<GameObject> rockets = new();
    private int index;

    public IReadOnlyList<GameObject> Rockets => rockets;
    public int NextMissile => index;

    protected override void Prepare()
    {
        rockets = new List<GameObject>(9);
        base.Prepare();
    }

    protected override void ReserveCopies() => Reserve(rocket, 9);

    public override void Start()
    {
        index = 1;
        MakePool(rocket, 9, rockets);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.Boundary)) InvokeRepeating(MethodNames.rocket_away, 1f, 1f);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.Boundary)) CancelInvoke(MethodNames.rocket_away);
    }

    public void rocket_away()
    {
        if (!Armed) return;
        LaunchIfFree(Copy(rockets, index), shotSpawn);
        index++;
    }
}
