using Novaspire.Game.Control;
using Novaspire.Game.Frontend;

namespace Novaspire.Game.Player;

/// <summary>
/// The player ship: weapon state, its own shot pools, and the physics step that probes for an enemy in range,
/// fires whatever the weapon state allows and then steers. Movement, firing and contacts live in the files beside
/// this one. Weapon flags shared with the beams, hit handlers and dispenser are the <see cref="GameController"/>'s.
/// </summary>
public partial class PlayerController : Behaviour
{
    // Movement
    public float speed = 10f;
    public Boundary boundary = new(-8.5f, 8.5f, -11f, 15f);
    public Rigidbody? m_rigidbody;
    public Touch touch;

    // Weapon state
    public int selectshot;
    public int rockettshot;
    public int quadshots_upgrade;
    public int minigun_flag;
    public int railgun_flag;
    public int megashot_flag;
    public int minigun_count;
    public int rapid_count;
    public int plasma_count;
    public int rocket_away;

    // Fire timing
    public float fireRate = 0.16f;
    public float fireRate_gatling = 0.1f;
    public float fireRate_rail = 0.25f;
    public float fireRateRocket = 1f;
    public float nextFire, nextFire_gatling, nextFire_rail, nextFireRocket;

    // Shot templates
    public ObjectTemplate? shot, rapid_shot, rapid_shot2, railgun_shot;
    public ObjectTemplate? tripleshot_left, tripleshot_center, tripleshot_right;
    public ObjectTemplate? quadshot1, quadshot2, quadshot3, quadshot4;
    public ObjectTemplate? quadshot_new1, quadshot_new2, quadshot_new3, quadshot_new4, quadshot_new5, quadshot_new6;
    public ObjectTemplate? plasmashot;
    public ObjectTemplate? rocket_sting1, rocket_sting2, rocket_sting3, rocket_sting4;
    public ObjectTemplate? rocketshot, rocketshot_double2;
    public ObjectTemplate? gatlingshot, gatlingshot2;
    public ObjectTemplate? lasershot;
    public ObjectTemplate? megashot_left, megashot_center, megashot_right;

    // Spawn points (move with the ship)
    public Transform? shotSpawn_rails;
    public Transform? shotSpawn_double, shotSpawn_double1;
    public Transform? shotSpawn_tripple_center, shotSpawn_tripple_right, shotSpawn_tripple_left;
    public Transform? shotSpawn_quad1, shotSpawn_quad2, shotSpawn_quad3, shotSpawn_quad4;
    public Transform? shotSpawn_quad_upgrade1, shotSpawn_quad_upgrade2, shotSpawn_quad_upgrade3,
        shotSpawn_quad_upgrade4, shotSpawn_quad_upgrade5, shotSpawn_quad_upgrade6;
    public Transform? shotSpawn_gatling, shotSpawn_gatling2;

    /// <summary>Added to the ship's position where the plasma and laser muzzle flashes go.</summary>
    public Vector3 offset;

    // Sounds and material
    public AudioClip? laser_sound, plasma_sound, rapid_sound;
    public Material? raygun;

    // References and probe values
    public GameController? gameController;
    public MeshRenderer? rocket_trigger;
    public AudioSource? audio;
    public GameObject? enemy_target;
    public float dist;
    public string getScoreURL;

    // Shot pools: filled once at start, never resized
    public List<GameObject>? singleshots, doubleshots, rapidshots, rapidshots2, railshots;
    public List<GameObject>? tripleshots_left, tripleshots_center, tripleshots_right;
    public List<GameObject>? quadshots1, quadshots2, quadshots3, quadshots4;
    public List<GameObject>? quadshots_upgraded1, quadshots_upgraded2, quadshots_upgraded3,
        quadshots_upgraded4, quadshots_upgraded5, quadshots_upgraded6;
    public List<GameObject>? plasmashots, gatlingshots, gatlingshots2, lasershots;
    public List<GameObject>? megashots1, megashots2, megashots3;
    public List<GameObject>? missiles_homing, rockets;
    public List<GameObject>? missiles_sting1, missiles_sting2, missiles_sting3, missiles_sting4;

    // Round-robin indices
    public int poolIndex, poolIndex_double, poolIndex_rapid, poolIndex_rapid2, poolIndex_rail, poolIndex_triple,
        poolIndex_quad, poolIndex_quad_upgrd, poolIndex_plasma, poolIndex_gatling, poolIndex_gatling2, poolIndex_laser,
        poolIndex_megashot, poolIndex_missile_homing, poolIndex_rocket,
        poolIndex_missile_sting1, poolIndex_missile_sting2, poolIndex_missile_sting3, poolIndex_missile_sting4;

    /// <summary>Where every pooled shot waits before its first use.</summary>
    public static readonly Vector3 PoolPosition = new(-10f, 0f, 13f);

    /// <summary>Weapon meshes by index: every mesh renderer of the ship and its descendants in hierarchy order.</summary>
    private readonly List<MeshRenderer> _weaponMeshes = new(24);

    public PlayerController()
    {
        selectshot = 1;
        rockettshot = 7;
        rocket_away = 3;
        offset = new Vector3(0f, 0f, 1f);
        getScoreURL = OnlineSettings.Current.EndpointUrl(ScoreServerProtocol.GetHighScorePath);
    }

    public override void Awake()
    {
        _weaponMeshes.Clear();
        gameObject.GetComponentsInChildren(_weaponMeshes);
        for (int i = 5; i <= 13; i++) SetMesh(i, false);
    }

    public override void Start()
    {
        quadshots_upgrade = 1;
        audio = GetComponent<AudioSource>();
        m_rigidbody = GetComponent<Rigidbody>();
        minigun_flag = 0;
        railgun_flag = 0;
        megashot_flag = 0;
        minigun_count = 0;
        rapid_count = 0;
        plasma_count = 0;

        gameController = GameController.FindInScene();
        var button = GameObject.FindWithTag(Tags.rocket_trigger);
        rocket_trigger = button != null ? button.GetComponent<MeshRenderer>() : null;
        if (rocket_trigger != null) rocket_trigger.enabled = false;

        BuildPools();
        ResetPoolIndices();
        PrepareRoutines();
    }

    private void BuildPools()
    {
        rockets = Fill(rocketshot_double2, 10);
        missiles_sting1 = Fill(rocket_sting1, 10);
        missiles_sting2 = Fill(rocket_sting2, 10);
        missiles_sting3 = Fill(rocket_sting3, 10);
        missiles_sting4 = Fill(rocket_sting4, 10);
        missiles_homing = Fill(rocketshot, 1);
        rapidshots = Fill(rapid_shot, 10);
        rapidshots2 = Fill(rapid_shot2, 10);
        singleshots = Fill(shot, 10);
        doubleshots = Fill(shot, 10);
        tripleshots_left = Fill(tripleshot_left, 10);
        tripleshots_center = Fill(tripleshot_center, 10);
        tripleshots_right = Fill(tripleshot_right, 10);
        megashots1 = Fill(megashot_left, 10);
        megashots2 = Fill(megashot_center, 10);
        megashots3 = Fill(megashot_right, 10);
        quadshots_upgraded1 = Fill(quadshot_new1, 20);
        quadshots_upgraded2 = Fill(quadshot_new2, 20);
        quadshots_upgraded3 = Fill(quadshot_new3, 20);
        quadshots_upgraded4 = Fill(quadshot_new4, 20);
        quadshots_upgraded5 = Fill(quadshot_new5, 20);
        quadshots_upgraded6 = Fill(quadshot_new6, 20);
        quadshots1 = Fill(quadshot1, 10);
        quadshots2 = Fill(quadshot2, 10);
        quadshots3 = Fill(quadshot3, 10);
        quadshots4 = Fill(quadshot4, 10);
        plasmashots = Fill(plasmashot, 7);
        lasershots = Fill(lasershot, 4);
        gatlingshots = Fill(gatlingshot, 20);
        gatlingshots2 = Fill(gatlingshot2, 20);
        railshots = Fill(railgun_shot, 20);
    }

    /// <summary>A pool of inactive copies waiting off to the side. Without a template the pool stays empty and its
    /// turns are skipped like missing members.</summary>
    private static List<GameObject> Fill(ObjectTemplate? template, int copies)
    {
        var pool = new List<GameObject>(copies);
        if (template == null) return pool;
        for (int i = 0; i < copies; i++)
        {
            var go = Instantiate(template, PoolPosition, Quaternion.Identity);
            go.SetActive(false);
            pool.Add(go);
        }
        return pool;
    }

    private void ResetPoolIndices()
    {
        poolIndex = poolIndex_double = poolIndex_rapid = poolIndex_rapid2 = poolIndex_rail = poolIndex_triple = 0;
        poolIndex_quad = poolIndex_quad_upgrd = poolIndex_plasma = poolIndex_gatling = poolIndex_gatling2 = 0;
        poolIndex_laser = poolIndex_megashot = poolIndex_missile_homing = poolIndex_rocket = 0;
        poolIndex_missile_sting1 = poolIndex_missile_sting2 = poolIndex_missile_sting3 = poolIndex_missile_sting4 = 0;
    }

    public override void FixedUpdate()
    {
        // Range probe: the rail gun only fires at something close.
        var enemy = GameObject.FindWithTag(Tags.Enemy_pool);
        if (enemy != null)
        {
            enemy_target = enemy;
            dist = Vector3.Distance(enemy.transform.position, transform.position);
        }

        var gc = gameController;
        if (gc != null)
        {
            if (gc.life <= 0) gc.explode_player(transform.position, transform.rotation);
            if (gc.weapons.beam_flag == 1) gc.weapons.shoot_flag = 0;
        }

        FiringStep();
        MovementStep();
    }

    /// <summary>The pool member at <paramref name="index"/>, or null when it is missing or destroyed.</summary>
    private static GameObject? Member(List<GameObject>? pool, int index)
    {
        if (pool == null || (uint)index >= (uint)pool.Count) return null;
        var go = pool[index];
        return GameObject.Exists(go) ? go : null;
    }

    /// <summary>Places a shot at a spawn point (optionally taking its orientation) and activates it.</summary>
    private static bool Place(GameObject? member, Transform? point, bool orient)
    {
        if (member == null || point == null) return false;
        Place(member, point.position, orient ? point.rotation : member.transform.rotation);
        return true;
    }

    private static void Place(GameObject member, Vector3 position, Quaternion rotation)
    {
        member.transform.SetPositionAndRotation(position, rotation);
        member.SetActive(true);
    }

    /// <summary>Shows or hides weapon mesh <paramref name="index"/>; an index the ship lacks is ignored.</summary>
    private void SetMesh(int index, bool visible)
    {
        if ((uint)index >= (uint)_weaponMeshes.Count) return;
        var mr = _weaponMeshes[index];
        if (mr != null && !mr.gameObject.IsDestroyed) mr.enabled = visible;
    }

    /// <summary>Weapon mesh <paramref name="index"/> (for the scene and tests), or null.</summary>
    public MeshRenderer? WeaponMesh(int index) => (uint)index < (uint)_weaponMeshes.Count ? _weaponMeshes[index] : null;

    /// <summary>The point where the main camera's ray through a screen position meets the plane through (0, 0, z)
    /// facing world forward.</summary>
    public Vector3 GetWorldPositionOnPlane(Vector3 screenPosition, float z)
    {
        var cam = Camera.main;
        if (cam == null) return Vector3.Zero;
        var ray = cam.ScreenPointToRay(screenPosition);
        float denom = Vector3.Dot(ray.direction, Vec.Forward);
        if (MathF.Abs(denom) < 1e-6f) return Vector3.Zero;
        float distance = (z - Vector3.Dot(ray.origin, Vec.Forward)) / denom;
        return ray.GetPoint(distance);
    }

    /// <summary>The best-score query for a call sign. Nothing in the game starts it; the answer only goes to the log.</summary>
    public IEnumerator<Wait> isHighestScore(string username)
    {
        var wait = ScoreServerRequest.WaitForServer();
        while (wait.MoveNext()) yield return wait.Current;
        getScoreURL = ScoreServerRequest.Resolve(getScoreURL, ScoreServerProtocol.GetHighScorePath);
        var request = world.http.PostForm(getScoreURL, ScoreServerRequest.CallSignForm(username));
        yield return Wait.For(request);
        ScoreServerRequest.LogFailure(this, request);
        Log.Info(this, request.text);
    }
}
