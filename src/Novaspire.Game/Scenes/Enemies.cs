using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;
using Novaspire.Game.Player;

namespace Novaspire.Game.Scenes;

/// <summary>
/// The enemy templates: the 27 hazard templates the controller pools by kind, the drone-88 gunship, the electric
/// field, and the bolts and missiles the enemy guns pool. Every family has its own silhouette and hue; enemy shots
/// are hot colours with a bright core inside a darker rim. Materials are shared by every copy.
///
/// Hazard indices (the pool each fills):
/// <code>
///  0 mine (spheres)                  13 brain drone (brain_enemies)
///  1 raven (ravens)                  14 torus boss (torus)
///  2 droid sphere (droid_spheres)    15..22 meteors (meteors)
///  3 red boogey (red_enemy, odd)     23 final boss, the brain (brain_boss)
///  4 red boogey, heavy (enemies)     24 brain-group drone (drone_brain_group)
///  5 red boogey (red_enemy, even)    25 stinger laserbot (laserbots)
///  6 red boogey, weaving (enemies)   26 drone-58 with a ray (drone58_copy)
///  7 green boogey (green_enemies)
///  8 yellow laserbot (laserbots_yellow)
///  9 torus boogey with a ray (Torus_booggie_ray)
/// 10 drone-58 (drone58)
/// 11 drone-66 (drone66)
/// 12 brain drone with a beam (drone_brain)
/// </code>
/// The boogeys (3 to 7) are named "Enemy Ship": the director's first stage sends red boogeys when its random
/// template draw lands on that name, mines otherwise. The green one's kind (for reports) says green.
/// </summary>
public static partial class Enemies
{
    // ---- Tuning: speeds of enemy shots (units per second) and gun clocks ----
    // Enemy shots are slower than the ship can move, so the first minutes are about weaving, not reflexes.
    public const float BoltSpeed = 8f;
    public const float DroneBoltSpeed = 9f;
    public const float BurstBoltSpeed = 10.5f;
    public const float BossBoltSpeed = 7.5f;
    // A beam hurts in every frame the ship sits on it, so the enemies' rays are short stabs on the slow clock
    // (one second on, two off): seen coming, and only a danger right under the emitter.
    public const float RayLength = 2.5f;
    public const float BossRayLength = 5f;

    // ---- Materials ----
    private static Material M(Color c, float glow) => Build.Material(c, glow);

    private static readonly Material BoltCoreWhite = M(new Color(1f, 0.95f, 0.75f), 1f);
    private static readonly Material BoltRimRed = M(new Color(0.55f, 0.04f, 0.03f, 0.85f), 0.6f);
    private static readonly Material BoltRimOrange = M(new Color(0.6f, 0.22f, 0.02f, 0.85f), 0.6f);
    private static readonly Material BoltRimMagenta = M(new Color(0.5f, 0.03f, 0.35f, 0.85f), 0.6f);
    private static readonly Material BoltCoreOrange = M(new Color(1f, 0.75f, 0.3f), 1f);
    private static readonly Material BoltCorePink = M(new Color(1f, 0.6f, 0.85f), 1f);

    private static readonly Material RedHull = M(Palette.RedBoogey, 0.45f);
    private static readonly Material RedDark = M(new Color(0.4f, 0.04f, 0.05f), 0.2f);
    private static readonly Material RedGlow = M(new Color(1f, 0.35f, 0.25f), 1f);
    private static readonly Material RavenHull = M(Palette.Raven, 0.45f);
    private static readonly Material RavenDark = M(new Color(0.25f, 0.08f, 0.42f), 0.2f);
    private static readonly Material RavenGlow = M(new Color(0.85f, 0.6f, 1f), 1f);
    private static readonly Material DroneHull = M(Palette.Drone, 0.45f);
    private static readonly Material DroneDark = M(new Color(0.42f, 0.2f, 0.04f), 0.2f);
    private static readonly Material DroneEye = M(new Color(1f, 0.2f, 0.1f), 1f);
    private static readonly Material LaserbotHull = M(Palette.Laserbot, 0.5f);
    private static readonly Material LaserbotAmber = M(new Color(1f, 0.72f, 0.1f), 0.5f);
    private static readonly Material LaserbotDark = M(new Color(0.4f, 0.34f, 0.05f), 0.2f);
    private static readonly Material LaserbotLens = M(new Color(1f, 1f, 0.75f), 1f);
    private static readonly Material TealHull = M(Palette.DroidSphere, 0.45f);
    private static readonly Material TealDark = M(new Color(0.03f, 0.3f, 0.28f), 0.25f);
    private static readonly Material TealEye = M(new Color(0.7f, 1f, 0.95f), 1f);
    private static readonly Material MineHull = M(Palette.Mine, 0.2f);
    private static readonly Material MineSpike = M(new Color(0.3f, 0.02f, 0.04f), 0.1f);
    private static readonly Material MineLamp = M(new Color(1f, 0.15f, 0.1f), 1f);
    private static readonly Material GreenHull = M(Palette.GreenBoogey, 0.45f);
    private static readonly Material GreenDark = M(new Color(0.1f, 0.3f, 0.06f), 0.2f);
    private static readonly Material GreenEye = M(new Color(0.8f, 1f, 0.5f), 1f);
    private static readonly Material BrainPink = M(new Color(0.95f, 0.4f, 0.7f), 0.55f);
    private static readonly Material BrainDeep = M(new Color(0.5f, 0.12f, 0.35f), 0.3f);
    private static readonly Material TorusHull = M(new Color(0.75f, 0.18f, 0.2f), 0.4f);
    private static readonly Material TorusMetal = M(new Color(0.3f, 0.3f, 0.36f), 0.15f);
    private static readonly Material TorusCore = M(new Color(1f, 0.5f, 0.3f), 1f);
    private static readonly Material BeamRed = M(new Color(1f, 0.2f, 0.15f, 0.85f), 1f);
    private static readonly Material FieldSheet = M(new Color(1f, 0.3f, 0.85f, 0.55f), 1f);
    private static readonly Material FieldBolt = new(Scenery.CameraShaders.Lightning, new Color(0.85f, 0.7f, 1f, 0.9f)) { glow = 1f };
    private static readonly Material Pylon = M(Palette.Wall, 0.1f);
    private static readonly Material PylonEdge = M(new Color(1f, 0.45f, 0.9f), 1f);
    private static readonly Material MissileHull = M(new Color(0.55f, 0.12f, 0.08f), 0.3f);
    private static readonly Material MissileTip = M(new Color(1f, 0.9f, 0.6f), 1f);
    private static readonly Material MissileFlame = M(new Color(1f, 0.45f, 0.05f, 0.9f), 1f);
    private static readonly Material SeekerCore = M(Palette.Seeker, 1f);
    private static readonly Material SeekerHalo = M(new Color(1f, 0.7f, 0.35f, 0.6f), 1f);
    private static readonly Material TurretBody = M(Palette.Turret, 0.2f);
    private static readonly Material TurretEye = M(new Color(1f, 0.08f, 0.05f), 1f);
    private static readonly Material BarBack = M(new Color(0.15f, 0.05f, 0.08f), 0.2f);
    private static readonly Material BarFill = M(new Color(1f, 0.2f, 0.35f), 1f);
    private static readonly Material[] Rock =
    {
        M(Palette.Meteor, 0.05f),
        M(new Color(0.36f, 0.31f, 0.27f), 0.05f),
        M(new Color(0.52f, 0.44f, 0.36f), 0.05f),
        M(new Color(0.3f, 0.28f, 0.3f), 0.05f),
    };
    private static readonly Material RockGlow = M(new Color(1f, 0.45f, 0.1f), 0.8f);

    // ---- Public templates ----
    private static ObjectTemplate[]? _hazards;
    private static ObjectTemplate? _drone88, _field, _bolt, _droneBolt, _burstBolt, _bossBolt, _homing, _straight, _sting,
        _turret, _seeker, _blast, _playerBlast;

    /// <summary>The controller's <c>hazards</c> array, in the order of <see cref="HazardKind"/>.</summary>
    public static ObjectTemplate[] Hazards => _hazards ?? Once.Keep(ref _hazards, BuildHazards());

    /// <summary>The drone-88 gunship (<c>drone88enemy</c>): hovers near the top, turned on its side by the director.</summary>
    public static ObjectTemplate Drone88 => _drone88 ?? Once.Keep(ref _drone88, MakeDrone88());

    /// <summary>The electric field barrier (<c>electric_field</c>).</summary>
    public static ObjectTemplate ElectricField => _field ?? Once.Keep(ref _field, MakeElectricField());

    /// <summary>Red bolt of the boogeys and ravens.</summary>
    public static ObjectTemplate EnemyBolt => _bolt ?? Once.Keep(ref _bolt, Bolt("bolt_enemy", BoltCoreWhite, BoltRimRed, BoltSpeed, 0.22f));
    /// <summary>Orange bolt of the drones.</summary>
    public static ObjectTemplate DroneBolt => _droneBolt ?? Once.Keep(ref _droneBolt, Bolt("bolt_enemy_drone", BoltCoreOrange, BoltRimOrange, DroneBoltSpeed, 0.22f));
    /// <summary>Smaller, quicker bolt of the burst guns.</summary>
    public static ObjectTemplate BurstBolt => _burstBolt ?? Once.Keep(ref _burstBolt, Bolt("bolt_enemy_burst", BoltCoreOrange, BoltRimRed, BurstBoltSpeed, 0.17f));
    /// <summary>Large magenta bolt of the bosses.</summary>
    public static ObjectTemplate BossBolt => _bossBolt ?? Once.Keep(ref _bossBolt, Bolt("bolt_enemy_boss", BoltCorePink, BoltRimMagenta, BossBoltSpeed, 0.32f));

    /// <summary>Homing missile (the stinger laserbot's).</summary>
    public static ObjectTemplate HomingMissile => _homing ?? Once.Keep(ref _homing, Missile("rocket_enemy_homing", root => root.AddComponent<Mover_rocket_enemy>()));
    /// <summary>Straight missile (the turret's).</summary>
    public static ObjectTemplate StraightMissile => _straight ?? Once.Keep(ref _straight, Missile("rocket_enemy_straight", root => root.AddComponent<Mover_rocket_enemy1>()));
    /// <summary>Weaving missile (the yellow laserbot's).</summary>
    public static ObjectTemplate StingMissile => _sting ?? Once.Keep(ref _sting, Missile("rocket_enemy_sting", root => root.AddComponent<Mover_rocket_enemy_sting>()));

    /// <summary>A level turret: grey, a red eye that follows the player, missiles while it is inside the field.</summary>
    public static ObjectTemplate Turret => _turret ?? Once.Keep(ref _turret, MakeTurret());
    /// <summary>A white-hot seeker that homes on the player with a limited turn rate.</summary>
    public static ObjectTemplate HomingSeeker => _seeker ?? Once.Keep(ref _seeker, MakeSeeker());

    /// <summary>A self-ending explosion for handlers that make new copies (the mine, the electric field).</summary>
    public static ObjectTemplate Blast => _blast ?? Once.Keep(ref _blast, MakeBlast("enemy_blast", new Color(1f, 0.5f, 0.1f), Sounds.explosion_basic));
    /// <summary>A self-ending hit on the player (cool sparks among the fire).</summary>
    public static ObjectTemplate PlayerBlast => _playerBlast ?? Once.Keep(ref _playerBlast, MakeBlast("enemy_blast_player", new Color(0.6f, 0.9f, 1f), Sounds.hit_player));

    private static ObjectTemplate[] BuildHazards()
    {
        var h = new ObjectTemplate[HazardKinds.Count];
        h[(int)HazardKind.Mine] = Mine();
        h[(int)HazardKind.Raven] = Raven();
        h[(int)HazardKind.DroidSphere] = DroidSphere();
        h[(int)HazardKind.RedBoogey] = RedBoogey("Enemy Ship", heavy: false, weave: false);
        h[(int)HazardKind.RedBoogeyHeavy] = RedBoogey("Enemy Ship", heavy: true, weave: false);
        h[(int)HazardKind.RedBoogeyFast] = RedBoogey("Enemy Ship", heavy: false, weave: false, fast: true);
        h[(int)HazardKind.RedBoogeyWeaving] = RedBoogey("Enemy Ship", heavy: false, weave: true);
        h[(int)HazardKind.GreenBoogey] = GreenBoogey();
        h[(int)HazardKind.YellowLaserbot] = YellowLaserbot();
        h[(int)HazardKind.TorusBoogeyRay] = TorusBoogeyRay();
        h[(int)HazardKind.Drone58] = Drone58("drone58", ray: false);
        h[(int)HazardKind.Drone66] = Drone66();
        h[(int)HazardKind.BrainDroneBeam] = BrainDroneBeam();
        h[(int)HazardKind.BrainDrone] = BrainDrone("brain_drone", group: false);
        h[(int)HazardKind.TorusBoss] = TorusBoss();
        for (int i = 0; i < HazardKinds.Meteors; i++) h[(int)HazardKind.Meteor + i] = Meteor(i);
        h[(int)HazardKind.FinalBoss] = FinalBoss();
        h[(int)HazardKind.BrainDroneGroup] = BrainDrone("brain_drone_group", group: true);
        h[(int)HazardKind.StingerLaserbot] = StingerLaserbot();
        h[(int)HazardKind.Drone58Ray] = Drone58(ObjectNames.drone58_ray, ray: true);
        return h;
    }

    // ---- Building blocks ----

    private static GameObject P(GameObject parent, string name, MeshShape shape, Material m, Vector3 pos, Vector3 scale,
        Vector3? euler = null, int drawOrder = 1)
        => Build.Part(parent, name, shape, m, pos, scale, euler, drawOrder);

    /// <summary>A muzzle: a marker child pointing down the field.</summary>
    private static Transform Muzzle(GameObject parent, string name, Vector3 pos)
        => Build.Child(parent, name, pos, new Vector3(0, 180, 0)).transform;

    private static Rigidbody Body(GameObject root) => Build.Body(root);

    private static T Add<T>(GameObject root, T c) where T : Component => root.AddComponent(c);

    /// <summary>A swerving enemy's manoeuvre with the field-wide limits; the mover that sets its speed is added first.</summary>
    private static EvasiveManeuver Evasive(GameObject root, float tilt = 4f, float smoothing = 7.5f)
        => root.AddComponent(new EvasiveManeuver
        {
            boundary = new Boundary(-8.5f, 8.5f, -40f, 40f),
            tilt = tilt,
            smoothing = smoothing,
            startWait = new Vector2(0.6f, 1.4f),
            maneuverTime = new Vector2(0.8f, 1.6f),
            maneuverWait = new Vector2(1f, 2.2f),
        });

    private static ObjectTemplate Bolt(string name, Material core, Material rim, float speed, float radius)
        => new(name, Tags.BoltEnemy, root =>
        {
            P(root, "rim", MeshShape.Sphere, rim, Vector3.Zero, new Vector3(radius * 3f), drawOrder: 3);
            P(root, "core", MeshShape.Sphere, core, Vector3.Zero, new Vector3(radius * 1.5f), drawOrder: 4);
            Body(root);
            Build.Sphere(root, radius);
            root.AddComponent(new Mover_bolt_drone58 { speed = speed });
            root.AddComponent<DestroyByContact_enemy_shot>();
            // A soft blip as each shot leaves its gun: the player hears fire coming before seeing it.
            var s = root.AddComponent<AudioSource>();
            s.clip = Sounds.shot_enemy;
            s.volume = 0.12f;
            root.AddComponent<EffectSound>();
        });

    private static ObjectTemplate Missile(string name, Action<GameObject> mover)
        => new(name, Tags.Enemy_pool, root =>
        {
            P(root, "hull", MeshShape.Cylinder, MissileHull, Vector3.Zero, new Vector3(0.22f, 0.4f, 0.22f), new Vector3(90, 0, 0), 3);
            P(root, "tip", MeshShape.Cone, MissileTip, new Vector3(0, 0, 0.5f), new Vector3(0.2f, 0.14f, 0.2f), new Vector3(90, 0, 0), 4);
            P(root, "flame", MeshShape.Cone, MissileFlame, new Vector3(0, 0, -0.55f), new Vector3(0.16f, 0.2f, 0.16f), new Vector3(-90, 0, 0), 4);
            Body(root);
            Build.Box(root, new Vector3(0.35f, 0.5f, 1f));
            mover(root);
            root.AddComponent(new DestroyByContact_enemy_rocket { scoreValue = 5 });
            var s = root.AddComponent<AudioSource>();
            s.clip = Sounds.rocket_enemy;
            s.volume = 0.25f;
            root.AddComponent<EffectSound>();
        });

    // Recycled: a destroyed blast is reset and reused by the next one. That is sound only while every place that
    // instantiates it (the mine, the lethal walls, the electric field, the final boss) drops the copy at once and
    // nothing finds it later; a new call site that keeps the copy must not use these templates.
    private static ObjectTemplate MakeBlast(string name, Color hue, AudioClip clip)
        => new ObjectTemplate(name, root =>
        {
            Effects.Fireball(root, hue);
            var s = root.AddComponent<AudioSource>();
            s.clip = clip;
            s.volume = 0.6f;
            root.AddComponent<EffectSound>();
            root.AddComponent(new DestroyByTime { lifetime = 1.5f });
        }).RecycleCopies();

    /// <summary>Two engine glows (laserbots drive the first two emitters of their object).</summary>
    private static void EngineGlows(GameObject root, Color hue)
    {
        for (int i = 0; i < 2; i++)
        {
            var e = Build.Child(root, "engine" + i, new Vector3(i == 0 ? -0.45f : 0.45f, 0, 0.55f));
            e.transform.localEulerAngles = Vector3.Zero; // trails up the field, behind a bot flying down
            var ps = e.AddComponent<ParticleSystem>();
            ps.main.loop = true;
            ps.main.startSpeed = 0.5f;
            ps.main.startLifetime = 0.35f;
            ps.main.startSize = 0.35f;
            ps.main.startColor = hue;
            ps.main.endColor = hue with { a = 0f };
            ps.main.maxParticles = 24;
            ps.emission.rateOverTime = 40f;
            ps.shape.kind = ParticleShapeKind.Cone;
            ps.shape.angle = 12f;
        }
    }

    /// <summary>A short jagged beam under an enemy, aimed down the field.</summary>
    private static void BeamEmitter<T>(GameObject parent, Vector3 pos, float length, float width) where T : EnemyLaserBeamBase, new()
    {
        var go = Build.Child(parent, "beam", pos, new Vector3(0, 180, 0));
        var lr = go.AddComponent<LineRenderer>();
        lr.sharedMaterial = BeamRed;
        lr.drawOrder = 2;
        var s = go.AddComponent<AudioSource>();
        s.clip = Sounds.shot_enemy_laser;
        s.volume = 0.12f;
        go.AddComponent(new T { laserWidth = width, noise = 0.18f, maxLength = length, color = new Color(1f, 0.25f, 0.15f, 0.9f) });
    }

    // ---- The hazards ----

    private static ObjectTemplate Mine() => new("mine", Tags.Enemy_pool, root =>
    {
        P(root, "shell", MeshShape.Sphere, MineHull, Vector3.Zero, new Vector3(1.1f));
        P(root, "band", MeshShape.Torus, MineSpike, Vector3.Zero, new Vector3(1.35f, 0.35f, 1.35f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            var dir = new Vector3(MathF.Sin(a * Mathf.Deg2Rad), 0, MathF.Cos(a * Mathf.Deg2Rad));
            P(root, "spike" + i, MeshShape.Cone, MineSpike, dir * 0.78f, new Vector3(0.2f, 0.22f, 0.2f), new Vector3(90, a, 0));
        }
        var lamp = P(root, "lamp", MeshShape.Sphere, MineLamp, new Vector3(0, 0.6f, 0), new Vector3(0.42f), drawOrder: 2);
        lamp.AddComponent(new BlinkingLamp { period = 0.6f });
        Body(root);
        Build.Sphere(root, 0.6f);
        root.AddComponent<Mover_raven>();
        root.AddComponent(new DestroyByContact_mine { enemy_life = 60f, explosion = Blast, playerExplosion = PlayerBlast });
    });

    private static ObjectTemplate Raven() => new("raven", Tags.Enemy_pool, root =>
    {
        P(root, "body", MeshShape.Diamond, RavenHull, Vector3.Zero, new Vector3(0.6f, 0.35f, 1.2f));
        P(root, "wingL", MeshShape.Cube, RavenDark, new Vector3(-0.7f, 0, 0.25f), new Vector3(1.2f, 0.08f, 0.35f), new Vector3(0, -35, 0));
        P(root, "wingR", MeshShape.Cube, RavenDark, new Vector3(0.7f, 0, 0.25f), new Vector3(1.2f, 0.08f, 0.35f), new Vector3(0, 35, 0));
        P(root, "tipL", MeshShape.Cube, RavenHull, new Vector3(-1.2f, 0, 0.6f), new Vector3(0.5f, 0.06f, 0.18f), new Vector3(0, -60, 0));
        P(root, "tipR", MeshShape.Cube, RavenHull, new Vector3(1.2f, 0, 0.6f), new Vector3(0.5f, 0.06f, 0.18f), new Vector3(0, 60, 0));
        P(root, "eye", MeshShape.Sphere, RavenGlow, new Vector3(0, 0.15f, -0.35f), new Vector3(0.22f), drawOrder: 2);
        // The raven's light swings from magenta to red and back over it and its neighbours.
        Scenery.LivingScenery.PointLight(root, "raven_light", new Vector3(0, 1.2f, 0), new Color(1f, 0f, 1f), 1.3f, 4.5f)
            .gameObject.AddComponent<Scenery.light_color_change_raven>();
        Body(root);
        Build.Sphere(root, 0.75f);
        root.AddComponent<Mover_raven>();
        Evasive(root);
        root.AddComponent(new WeaponController_raven { shot = EnemyBolt, shotSpawn = Muzzle(root, "muzzle", new Vector3(0, 0, -0.8f)), fireRate = 2.4f, ammount = 2 });
        root.AddComponent(new DestroyByContact_pooled { scoreValue = 20, enemy_life = 50f });
    });

    private static ObjectTemplate DroidSphere() => new("droid_sphere", Tags.Enemy_pool, root =>
    {
        P(root, "ball", MeshShape.Sphere, TealHull, Vector3.Zero, new Vector3(1f));
        P(root, "ring", MeshShape.Torus, TealDark, Vector3.Zero, new Vector3(1.5f, 0.3f, 1.5f));
        P(root, "eye", MeshShape.Sphere, TealEye, new Vector3(0, 0.35f, -0.3f), new Vector3(0.3f), drawOrder: 2);
        Body(root);
        Build.Sphere(root, 0.65f);
        root.AddComponent<Mover_enemies>();
        Evasive(root, tilt: 3f);
        root.AddComponent(new DestroyByContact_pooled { scoreValue = 10, enemy_life = 50f });
    });

    private static ObjectTemplate RedBoogey(string name, bool heavy, bool weave, bool fast = false) => new(name, Tags.Enemy_pool, root =>
    {
        float s = heavy ? 1.25f : 1f;
        P(root, "nose", MeshShape.Cone, RedHull, new Vector3(0, 0, -0.2f) * s, new Vector3(0.5f, 0.6f, 0.5f) * s, new Vector3(-90, 0, 0));
        P(root, "wingL", MeshShape.Cube, RedDark, new Vector3(-0.55f, 0, 0.35f) * s, new Vector3(0.9f, 0.1f, 0.45f) * s, new Vector3(0, 25, 0));
        P(root, "wingR", MeshShape.Cube, RedDark, new Vector3(0.55f, 0, 0.35f) * s, new Vector3(0.9f, 0.1f, 0.45f) * s, new Vector3(0, -25, 0));
        P(root, "finL", MeshShape.Cube, RedHull, new Vector3(-0.95f, 0, 0.55f) * s, new Vector3(0.12f, 0.12f, 0.7f) * s);
        P(root, "finR", MeshShape.Cube, RedHull, new Vector3(0.95f, 0, 0.55f) * s, new Vector3(0.12f, 0.12f, 0.7f) * s);
        P(root, "cockpit", MeshShape.Sphere, RedGlow, new Vector3(0, 0.2f, 0.05f) * s, new Vector3(0.25f) * s, drawOrder: 2);
        Body(root);
        Build.Sphere(root, 0.75f * s);
        if (weave) root.AddComponent<Mover_raven_sinewave>();
        else if (fast) root.AddComponent<Mover_enemies>();
        else root.AddComponent<Mover_raven>();
        Evasive(root);
        root.AddComponent(new WeaponController { shot = EnemyBolt, shotSpawn = Muzzle(root, "muzzle", new Vector3(0, 0, -0.9f) * s), ammount = 3 });
        root.AddComponent(new DestroyByContact_pooled { scoreValue = heavy ? 25 : 15, enemy_life = heavy ? 120f : 70f, kind = PooledKind.EnemyShip });
    });

    /// <summary>The green boogeys' kind in reports: they share the red ones' name, which the director's first stage
    /// and the pooled health table read.</summary>
    public const string GreenBoogeyKind = "Enemy Ship green";

    private static ObjectTemplate GreenBoogey() => new ObjectTemplate("Enemy Ship", Tags.Enemy_pool, root =>
    {
        P(root, "body", MeshShape.Capsule, GreenHull, Vector3.Zero, new Vector3(0.6f, 0.4f, 0.75f), new Vector3(90, 0, 0));
        P(root, "nose", MeshShape.Cone, GreenHull, new Vector3(0, 0, -0.85f), new Vector3(0.35f, 0.35f, 0.35f), new Vector3(-90, 0, 0));
        P(root, "armL", MeshShape.Cube, GreenDark, new Vector3(-0.75f, 0, 0.1f), new Vector3(1f, 0.12f, 0.35f), new Vector3(0, 15, 0));
        P(root, "armR", MeshShape.Cube, GreenDark, new Vector3(0.75f, 0, 0.1f), new Vector3(1f, 0.12f, 0.35f), new Vector3(0, -15, 0));
        P(root, "podL", MeshShape.Sphere, GreenHull, new Vector3(-1.25f, 0, 0.25f), new Vector3(0.5f));
        P(root, "podR", MeshShape.Sphere, GreenHull, new Vector3(1.25f, 0, 0.25f), new Vector3(0.5f));
        P(root, "eye", MeshShape.Sphere, GreenEye, new Vector3(0, 0.3f, -0.2f), new Vector3(0.25f), drawOrder: 2);
        Body(root);
        Build.Sphere(root, 0.85f);
        root.AddComponent<Mover_raven>();
        Evasive(root);
        root.AddComponent(new DestroyByContact_pooled { scoreValue = 15, enemy_life = 70f, kind = PooledKind.EnemyShip });
    }).KindOf(GreenBoogeyKind);

    /// <summary>A laserbot's frame: an X of struts round a bright lens, with two engine glows.</summary>
    private static void LaserbotLook(GameObject root, Material hull, bool stinger)
    {
        P(root, "strutA", MeshShape.Cube, hull, Vector3.Zero, new Vector3(1.8f, 0.14f, 0.24f), new Vector3(0, 40, 0));
        P(root, "strutB", MeshShape.Cube, hull, Vector3.Zero, new Vector3(1.8f, 0.14f, 0.24f), new Vector3(0, -40, 0));
        P(root, "hub", MeshShape.Cylinder, LaserbotDark, Vector3.Zero, new Vector3(0.7f, 0.12f, 0.7f));
        P(root, "lens", MeshShape.Sphere, LaserbotLens, new Vector3(0, 0.15f, 0), new Vector3(0.38f), drawOrder: 2);
        if (stinger) P(root, "sting", MeshShape.Cone, hull, new Vector3(0, 0, -0.75f), new Vector3(0.18f, 0.35f, 0.18f), new Vector3(-90, 0, 0));
        EngineGlows(root, new Color(1f, 0.85f, 0.3f, 0.9f));
    }

    /// <summary>The laserbots' side-step: the same manoeuvre for every laserbot kind.</summary>
    private static EvasiveManeuver_laserbot LaserbotEvasion() => new()
    {
        boundary = new Boundary(-8.5f, 8.5f, -40f, 40f),
        tilt = 2f,
        smoothing = 10f,
        startWait = new Vector2(0.3f, 0.8f),
        maneuverTime = new Vector2(0.4f, 0.8f),
        maneuverWait = new Vector2(0.6f, 1.2f),
    };

    /// <summary>A boss's red beam part: a tagged box with its hum, pulsed by the given beam component.</summary>
    private static void HummingBeam<T>(GameObject root, string name, Vector3 position, Vector3 scale) where T : Behaviour, new()
    {
        var beam = P(root, name, MeshShape.Cube, BeamRed, position, scale, drawOrder: 2);
        beam.tag = Tags.beam_laser;
        Build.Box(beam, Vector3.One);
        var hum = beam.AddComponent<AudioSource>();
        hum.clip = Sounds.beam_hum;
        hum.volume = 0.15f;
        beam.AddComponent<T>();
    }

    private static ObjectTemplate YellowLaserbot() => new("laserbot_yellow", Tags.Enemy_pool, root =>
    {
        LaserbotLook(root, LaserbotHull, stinger: false);
        Body(root);
        Build.Box(root, new Vector3(1.5f, 0.6f, 1.2f));
        root.AddComponent<Mover_raven>();
        root.AddComponent(LaserbotEvasion());
        root.AddComponent(new WeaponController_laserbolt_sting
        {
            rocket = StingMissile,
            shot = DroneBolt,
            shotSpawn = Muzzle(root, "missile", new Vector3(0, 0, -0.6f)),
            shotSpawn_bolt = Muzzle(root, "gun", new Vector3(0, 0, -0.8f)),
            delay = 1.2f,
            fireRate = 1.8f,
            ammount = 2,
        });
        root.AddComponent(new DestroyByContat_laserbot_yellowNew { scoreValue = 40, enemy_life = 200f });
    });

    private static ObjectTemplate StingerLaserbot() => new(ObjectNames.Laserbot_stinger, Tags.Enemy_pool, root =>
    {
        LaserbotLook(root, LaserbotAmber, stinger: true);
        Body(root);
        Build.Box(root, new Vector3(1.5f, 0.6f, 1.4f));
        root.AddComponent<Mover_raven>();
        root.AddComponent(LaserbotEvasion());
        root.AddComponent(new WeaponController_laserbolt { rocket = HomingMissile, shotSpawn = Muzzle(root, "missile", new Vector3(0, 0, -0.8f)) });
        root.AddComponent(new DestroyByContact_pooled { scoreValue = 50, enemy_life = 150f, kind = PooledKind.LaserbotStinger });
    });

    private static ObjectTemplate TorusBoogeyRay() => new(ObjectNames.Torus_boggiey_ray, Tags.Enemy_pool, root =>
    {
        P(root, "ring", MeshShape.Torus, RedHull, Vector3.Zero, new Vector3(1.6f, 0.4f, 1.6f));
        P(root, "hub", MeshShape.Sphere, RedDark, Vector3.Zero, new Vector3(0.6f));
        P(root, "eye", MeshShape.Sphere, RedGlow, new Vector3(0, 0.25f, 0), new Vector3(0.3f), drawOrder: 2);
        P(root, "emitter", MeshShape.Cone, RedGlow, new Vector3(0, 0, -0.8f), new Vector3(0.2f, 0.2f, 0.2f), new Vector3(-90, 0, 0), 2);
        BeamEmitter<LaserBeam_enemy1>(root, new Vector3(0, 0, -1f), RayLength, 0.25f);
        Body(root);
        Build.Sphere(root, 0.9f);
        root.AddComponent<Mover_raven>();
        Evasive(root, tilt: 2f);
        root.AddComponent(new DestroyByContact_pooled { scoreValue = 50, enemy_life = 250f, kind = PooledKind.TorusBoogeyRay });
    });

    /// <summary>A drone's hexagonal hull with side pods and a red eye.</summary>
    private static void DroneLook(GameObject root, float pods)
    {
        P(root, "hull", MeshShape.Cylinder, DroneHull, Vector3.Zero, new Vector3(1f, 0.18f, 1f));
        P(root, "rim", MeshShape.Torus, DroneDark, Vector3.Zero, new Vector3(1.25f, 0.25f, 1.25f));
        P(root, "podL", MeshShape.Capsule, DroneDark, new Vector3(-pods, 0, 0), new Vector3(0.3f, 0.3f, 0.45f), new Vector3(90, 0, 0));
        P(root, "podR", MeshShape.Capsule, DroneDark, new Vector3(pods, 0, 0), new Vector3(0.3f, 0.3f, 0.45f), new Vector3(90, 0, 0));
        P(root, "eye", MeshShape.Sphere, DroneEye, new Vector3(0, 0.2f, -0.25f), new Vector3(0.28f), drawOrder: 2);
    }

    private static ObjectTemplate Drone58(string name, bool ray) => new(name, Tags.Enemy_pool, root =>
    {
        DroneLook(root, 0.8f);
        if (ray) BeamEmitter<LaserBeam_enemy1>(root, new Vector3(0, 0, -0.7f), RayLength, 0.2f);
        Body(root);
        Build.Sphere(root, 0.8f);
        root.AddComponent<Mover_raven>();
        Evasive(root);
        root.AddComponent(new WeaponController { shot = DroneBolt, shotSpawn = Muzzle(root, "muzzle", new Vector3(0, 0, -0.8f)), ammount = 3 });
        if (ray) root.AddComponent(new DestroyByContact_pooled { scoreValue = 40, enemy_life = 200f, kind = PooledKind.Drone58Ray });
        else root.AddComponent(new DestroyByContact_drone58 { scoreValue = 30, enemy_life = 100f });
    });

    private static ObjectTemplate Drone66() => new("drone66", Tags.Enemy_pool, root =>
    {
        DroneLook(root, 1f);
        for (int i = 0; i < 4; i++)
        {
            float a = 45f + 90f * i;
            var dir = new Vector3(MathF.Sin(a * Mathf.Deg2Rad), 0, MathF.Cos(a * Mathf.Deg2Rad));
            P(root, "prong" + i, MeshShape.Cube, DroneHull, dir * 0.75f, new Vector3(0.12f, 0.1f, 0.55f), new Vector3(0, a, 0));
        }
        Body(root);
        Build.Sphere(root, 0.85f);
        root.AddComponent<Mover_raven>();
        Evasive(root);
        root.AddComponent(new WeaponController_d66 { shot = BurstBolt, shotSpawn = Muzzle(root, "muzzle", new Vector3(0, 0, -0.8f)), delay = 2.5f, fireRate = 3f, ammount = 4 });
        root.AddComponent(new DestroyByContact_pooled { scoreValue = 30, enemy_life = 50f });
    });

    /// <summary>A brain drone: a drone hull carrying a pink brain dome.</summary>
    private static void BrainLook(GameObject root)
    {
        DroneLook(root, 0.7f);
        P(root, "lobeL", MeshShape.Sphere, BrainPink, new Vector3(-0.18f, 0.25f, 0.05f), new Vector3(0.45f, 0.35f, 0.6f), drawOrder: 2);
        P(root, "lobeR", MeshShape.Sphere, BrainPink, new Vector3(0.18f, 0.25f, 0.05f), new Vector3(0.45f, 0.35f, 0.6f), drawOrder: 2);
    }

    private static ObjectTemplate BrainDroneBeam() => new(ObjectNames.drone_brain_beam, Tags.Enemy_pool, root =>
    {
        BrainLook(root);
        BeamEmitter<LaserBeam_enemy1>(root, new Vector3(0, 0, -0.8f), RayLength, 0.25f);
        Body(root);
        Build.Sphere(root, 0.8f);
        root.AddComponent<Mover_raven>();
        Evasive(root);
        root.AddComponent(new DestroyByContact_pooled { scoreValue = 60, enemy_life = 400f, kind = PooledKind.DroneBrainBeam });
    });

    private static ObjectTemplate BrainDrone(string name, bool group) => new(name, Tags.Enemy_pool, root =>
    {
        BrainLook(root);
        Body(root);
        Build.Sphere(root, 0.8f);
        root.AddComponent<Mover_raven>();
        Evasive(root);
        var muzzle = Muzzle(root, "muzzle", new Vector3(0, 0, -0.8f));
        if (group) root.AddComponent(new WeaponController_droid_brain { shot = DroneBolt, shotSpawn = muzzle, delay = 1f, fireRate = 2f, ammount = 3 });
        else root.AddComponent(new WeaponController1 { shot = DroneBolt, shotSpawn = muzzle, delay = 1.5f, fireRate = 2.5f, ammount = 3 });
        root.AddComponent(new DestroyByContact_pooled { scoreValue = 30, enemy_life = 60f });
    });

    private static ObjectTemplate Meteor(int i) => new("meteor", Tags.Enemy_pool, root =>
    {
        float s = 0.8f + 0.15f * (i % 4);
        var rock = Rock[i % Rock.Length];
        P(root, "a", MeshShape.Sphere, rock, Vector3.Zero, new Vector3(1.2f, 1f, 1.1f) * s);
        P(root, "b", MeshShape.Cube, Rock[(i + 1) % Rock.Length], new Vector3(0.35f, 0.1f, 0.2f) * s, new Vector3(0.8f) * s, new Vector3(20 + 10 * i, 35, 10));
        P(root, "c", MeshShape.Sphere, Rock[(i + 2) % Rock.Length], new Vector3(-0.4f, 0.05f, -0.25f) * s, new Vector3(0.7f, 0.6f, 0.8f) * s);
        P(root, "ember", MeshShape.Sphere, RockGlow, new Vector3(0.1f, 0.45f, 0.2f) * s, new Vector3(0.18f) * s, drawOrder: 2);
        Body(root);
        Build.Sphere(root, 0.7f * s);
        if (i % 2 == 0) root.AddComponent<Mover_raven>();
        else root.AddComponent<Mover_enemies>();
        root.AddComponent<rotate_turret>();
        root.AddComponent(new Scenery.RandomRotator { tumble = 1.5f });
        root.AddComponent(new DestroyByContact_meteor { scoreValue = 25, explosion = Effects.Basic });
    });

    private static ObjectTemplate TorusBoss() => new("torus", Tags.torus, root =>
    {
        P(root, "ring", MeshShape.Torus, TorusHull, Vector3.Zero, new Vector3(5f, 1.2f, 5f));
        P(root, "inner", MeshShape.Torus, TorusMetal, Vector3.Zero, new Vector3(3.6f, 0.8f, 3.6f));
        for (int k = 0; k < 4; k++)
        {
            float a = 90f * k;
            var dir = new Vector3(MathF.Sin(a * Mathf.Deg2Rad), 0, MathF.Cos(a * Mathf.Deg2Rad));
            P(root, "spoke" + k, MeshShape.Cube, TorusMetal, dir * 1.1f, new Vector3(0.25f, 0.2f, 1.6f), new Vector3(0, a, 0));
        }
        var core = P(root, "core", MeshShape.Sphere, TorusCore, Vector3.Zero, new Vector3(1.2f), drawOrder: 2);
        core.tag = Tags.torus_boss;
        Build.Sphere(core, 0.5f);
        core.AddComponent<laser_beam_resize_torus_core>();
        foreach (float x in new[] { -1.8f, 1.8f })
        {
            HummingBeam<laser_beam_resize_torus>(root, "beam", new Vector3(x, 0, -4.5f), new Vector3(0.35f, 0.1f, 5f));
        }
        Body(root);
        Build.Sphere(root, 2.4f);
        root.AddComponent(new Mover_sideways { speed = -1.6f });
        root.AddComponent(new WeaponController1
        {
            shot = BossBolt,
            shotSpawn = Muzzle(root, "gunL", new Vector3(-2.5f, 0, -1.5f)),
            shotSpawn2 = Muzzle(root, "gunR", new Vector3(2.5f, 0, -1.5f)),
            delay = 1.5f,
            fireRate = 1.6f,
            ammount = 3,
        });
        root.AddComponent(new DestroyByContact_torus { scoreValue = 1000, enemy_life = 3000f, explosion = Effects.Basic });
    });

    private static ObjectTemplate FinalBoss() => new("brain_boss", Tags.final_boss, root =>
    {
        P(root, "lobeL", MeshShape.Sphere, BrainPink, new Vector3(-0.9f, 0, 0.2f), new Vector3(2.2f, 1.6f, 3f));
        P(root, "lobeR", MeshShape.Sphere, BrainPink, new Vector3(0.9f, 0, 0.2f), new Vector3(2.2f, 1.6f, 3f));
        P(root, "fold", MeshShape.Cube, BrainDeep, new Vector3(0, 0.5f, 0.2f), new Vector3(0.15f, 0.5f, 2.8f));
        for (int k = 0; k < 3; k++)
        {
            P(root, "foldL" + k, MeshShape.Torus, BrainDeep, new Vector3(-0.9f, 0.55f, -0.8f + 0.9f * k), new Vector3(1.2f, 0.2f, 0.5f), drawOrder: 2);
            P(root, "foldR" + k, MeshShape.Torus, BrainDeep, new Vector3(0.9f, 0.55f, -0.8f + 0.9f * k), new Vector3(1.2f, 0.2f, 0.5f), drawOrder: 2);
        }
        P(root, "eye", MeshShape.Sphere, DroneEye, new Vector3(0, 0.4f, -1.35f), new Vector3(0.6f), drawOrder: 3);
        P(root, "podL", MeshShape.Capsule, TorusMetal, new Vector3(-2.3f, 0, -0.3f), new Vector3(0.5f, 0.5f, 0.8f), new Vector3(90, 0, 0));
        P(root, "podR", MeshShape.Capsule, TorusMetal, new Vector3(2.3f, 0, -0.3f), new Vector3(0.5f, 0.5f, 0.8f), new Vector3(90, 0, 0));
        BeamEmitter<LaserBeam_enemy1>(root, new Vector3(0, 0, -1.8f), BossRayLength, 0.35f);
        // Two pulsing beams under the side pods, one second in four: the lanes beside the boss close in turn.
        foreach (float x in new[] { -2.3f, 2.3f })
        {
            HummingBeam<laser_beam_resize_boss>(root, "pod_beam", new Vector3(x, 0, -3.6f), new Vector3(0.3f, 0.1f, 4f));
        }

        // The health bar rides with the boss in the hierarchy but is held at the top of the field.
        var bar = Build.Child(root, "boss_health", new Vector3(0, 1.5f, 2.6f));
        bar.AddComponent(new HeldInPlace { worldPosition = new Vector3(0, 2f, 18.4f) });
        P(bar, "back", MeshShape.Cube, BarBack, Vector3.Zero, new Vector3(5.8f, 0.05f, 0.3f), drawOrder: 6);
        var fill = P(bar, "fill", MeshShape.Cube, BarFill, new Vector3(0, 0.05f, 0), new Vector3(5.5f, 0.05f, 0.2f), drawOrder: 7);

        Body(root);
        Build.Sphere(root, 2f);
        // The brain hovers at the top of the field and slides from side to side; it never banks.
        root.AddComponent(new EvasiveManeuver_d88
        {
            boundary = new Boundary(-5.5f, 5.5f, 11f, 16f),
            smoothing = 3f,
            startWait = new Vector2(1f, 2f),
            maneuverTime = new Vector2(1.2f, 2.2f),
            maneuverWait = new Vector2(0.8f, 1.6f),
        });
        root.AddComponent(new WeaponController_boss
        {
            shot = BossBolt,
            shotSpawn1 = Muzzle(root, "gunL", new Vector3(-2.3f, 0, -1f)),
            shotSpawn2 = Muzzle(root, "gunR", new Vector3(2.3f, 0, -1f)),
            delay = 2f,
            fireRate = 1.3f,
        });
        root.AddComponent(new WeaponController_big_brain { shot = DroneBolt, shotSpawn = Muzzle(root, "gunC", new Vector3(0, 0, -1.6f)), delay = 3f, fireRate = 3.2f, ammount = 4 });
        root.AddComponent(new Destroy_final_boss { scoreValue = 5000, enemy_life = FinalBossLife, explosion = Effects.Basic, big_explosion = Blast, BossHealthBar = fill });
    });

    /// <summary>Enough for a fight of about half a minute with the main gun and a few seconds under a beam (a beam
    /// takes 100 a frame).</summary>
    public const float FinalBossLife = 24000f;

    // ---- The other pooled templates ----

    private static ObjectTemplate MakeDrone88() => new(ObjectNames.drone88, Tags.Enemy_pool, root =>
    {
        // The director turns the drone 90 degrees about its own x axis; its model is built under a child that
        // turns it back, so it reads from above like the other drones.
        var model = Build.Child(root, "model", Vector3.Zero, new Vector3(-90, 0, 0));
        P(model, "hull", MeshShape.Cylinder, DroneHull, Vector3.Zero, new Vector3(1.5f, 0.22f, 1.5f));
        P(model, "rim", MeshShape.Torus, DroneDark, Vector3.Zero, new Vector3(1.9f, 0.3f, 1.9f));
        P(model, "gunL", MeshShape.Cylinder, DroneDark, new Vector3(-0.7f, 0, -0.6f), new Vector3(0.2f, 0.5f, 0.2f), new Vector3(90, 0, 0));
        P(model, "gunR", MeshShape.Cylinder, DroneDark, new Vector3(0.7f, 0, -0.6f), new Vector3(0.2f, 0.5f, 0.2f), new Vector3(90, 0, 0));
        P(model, "wingL", MeshShape.Cube, DroneHull, new Vector3(-1.3f, 0, 0.2f), new Vector3(0.9f, 0.1f, 0.5f), new Vector3(0, 20, 0));
        P(model, "wingR", MeshShape.Cube, DroneHull, new Vector3(1.3f, 0, 0.2f), new Vector3(0.9f, 0.1f, 0.5f), new Vector3(0, -20, 0));
        P(model, "eye", MeshShape.Sphere, DroneEye, new Vector3(0, 0.25f, -0.3f), new Vector3(0.4f), drawOrder: 2);
        Body(root);
        Build.Sphere(root, 1.1f);
        root.AddComponent(new EvasiveManeuver_d88
        {
            boundary = new Boundary(-8f, 8f, 10f, 18f),
            smoothing = 4f,
            startWait = new Vector2(0.5f, 1f),
            maneuverTime = new Vector2(0.8f, 1.5f),
            maneuverWait = new Vector2(0.8f, 1.8f),
        });
        root.AddComponent(new WeaponController
        {
            shot = DroneBolt,
            shotSpawn = Muzzle(model, "muzzleL", new Vector3(-0.7f, 0, -1f)),
            shotSpawn2 = Muzzle(model, "muzzleR", new Vector3(0.7f, 0, -1f)),
            ammount = 3,
        });
        root.AddComponent(new DestroyByContact_drone88 { scoreValue = 100, enemy_life = 600f });
    });

    private static ObjectTemplate MakeElectricField() => new("electric_field", root =>
    {
        // The root's own mesh is the sheet the field switches (scaled to span the field); the pylons at its ends
        // always show, so a dark field is still seen coming.
        var size = new Vector3(18.2f, 0.15f, 0.45f);
        root.transform.localScale = size;
        var mr = root.AddComponent<MeshRenderer>();
        mr.shape = MeshShape.Cube;
        mr.sharedMaterial = FieldSheet;
        mr.drawOrder = 3;
        var inverse = new Vector3(1f / size.X, 1f / size.Y, 1f / size.Z);
        foreach (float x in new[] { -9.4f, 9.4f })
        {
            P(root, "pylon", MeshShape.Cube, Pylon, new Vector3(x, 0, 0) * inverse, new Vector3(0.8f) * inverse);
            P(root, "pylon_edge", MeshShape.Cube, PylonEdge, new Vector3(x, 0.45f, 0) * inverse, new Vector3(0.9f, 0.05f, 0.15f) * inverse, drawOrder: 2);
        }
        var s = root.AddComponent<AudioSource>();
        s.clip = Sounds.beam_hum;
        s.volume = 0.2f;
        s.loop = true;
        Body(root);
        Build.Box(root, Vector3.One);
        root.AddComponent(new Mover_bolt_drone58 { speed = -2.5f });
        // Lightning crawls along the sheet: a bolt strip with a seed of its own.
        var bolt = P(root, "lightning", MeshShape.Cube, FieldBolt, new Vector3(0, 0.6f, 0), new Vector3(1f, 0.3f, 0.35f), drawOrder: 4);
        bolt.AddComponent<Scenery.LightningBolt>();
        bolt.AddComponent<ShownWithParent>();
        root.AddComponent<electric_field_on_off>();
        root.AddComponent<Disable_electric_field>();
        root.AddComponent(new Player_zapped { explosion = Blast, playerExplosion = PlayerBlast });
    });

    private static ObjectTemplate MakeTurret() => new("turret", Tags.Enemy_turret, root =>
    {
        P(root, "base", MeshShape.Cylinder, TurretBody, Vector3.Zero, new Vector3(1.3f, 0.25f, 1.3f));
        var head = Build.Child(root, "head", new Vector3(0, 0.3f, 0));
        P(head, "dome", MeshShape.Sphere, TurretBody, Vector3.Zero, new Vector3(0.9f));
        P(head, "barrel", MeshShape.Cylinder, TurretBody, new Vector3(0, 0, 0.6f), new Vector3(0.18f, 0.45f, 0.18f), new Vector3(90, 0, 0));
        P(head, "eye", MeshShape.Sphere, TurretEye, new Vector3(0, 0.3f, 0.25f), new Vector3(0.3f), drawOrder: 2);
        head.AddComponent<turret_seeker>();
        var muzzle = Build.Child(head, "muzzle", new Vector3(0, 0, 1.1f)).transform;
        var rb = Body(root);
        rb.isKinematic = true;
        Build.Sphere(root, 0.8f);
        root.AddComponent(new WeaponController_turret { rocket = StraightMissile, shotSpawn = muzzle });
        root.AddComponent(new DestroyByContact_turret());
    });

    private static ObjectTemplate MakeSeeker() => new(ObjectNames.seeker, Tags.Enemy_pool, root =>
    {
        P(root, "halo", MeshShape.Sphere, SeekerHalo, Vector3.Zero, new Vector3(0.9f), drawOrder: 2);
        P(root, "core", MeshShape.Diamond, SeekerCore, Vector3.Zero, new Vector3(0.4f, 0.3f, 0.7f), drawOrder: 3);
        var rb = Body(root);
        rb.isKinematic = true;
        Build.Sphere(root, 0.45f);
        root.AddComponent(new Novaspire.Game.Enemies.Seeker { movementSpeed = 4f, rotationSpeed = 70f });
        root.AddComponent(new DestroyByContact_seeker { scoreValue = 20, enemy_life = 50f });
    });
}

/// <summary>Blinks its object's mesh on and off on the game clock (a mine's warning light).</summary>
public sealed class BlinkingLamp : Behaviour
{
    public float period = 0.6f;
    private MeshRenderer? _mr;

    public override void Awake() => _mr = GetComponent<MeshRenderer>();

    public override void Update()
    {
        if (_mr == null || period <= 0f) return;
        _mr.enabled = Mathf.Repeat(Time.time, period) < period * 0.5f;
    }
}

/// <summary>Shows its object's mesh exactly while its parent's is shown (the lightning over a field that switches).</summary>
public sealed class ShownWithParent : Behaviour
{
    private Renderer? _own, _parent;

    public override void Start()
    {
        _own = GetComponent<Renderer>();
        _parent = transform.parent != null ? transform.parent.gameObject.GetComponent<Renderer>() : null;
    }

    public override void Update()
    {
        if (_own != null && _parent != null) _own.enabled = _parent.enabled;
    }
}

/// <summary>Keeps a child part at a fixed world position while its parent moves (the boss's health bar).</summary>
public sealed class HeldInPlace : Behaviour
{
    public Vector3 worldPosition;

    public override void Start() => transform.position = worldPosition;
    public override void Update() => transform.position = worldPosition;
}
