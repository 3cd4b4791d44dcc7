using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Scenes;

// The kinds the level sends itself (through its cues), not the director's pools: plain droids, the burst drone,
// the beam laserbot, the sine raven and the seekers' straight-shot variants. Each copy is made once, when the
// scene is built, and comes into play when its cue fires.
public static partial class Enemies
{
    private static readonly Material DroidSteel = M(new Color(0.35f, 0.55f, 0.75f), 0.35f);
    private static readonly Material DroidEye = M(new Color(0.6f, 0.95f, 1f), 1f);
    private static readonly Material FlareHot = M(new Color(1f, 0.55f, 0.25f, 0.9f), 1f);
    private static readonly Material DartCore = M(new Color(1f, 0.95f, 0.85f), 1f);

    private static ObjectTemplate? _droid, _burstDrone, _beamBot, _sineRaven, _dart, _lance, _flare;

    /// <summary>A plain droid: a small steel ball that drifts from side to side and keeps off its neighbours.</summary>
    public static ObjectTemplate Droid => _droid ?? Once.Keep(ref _droid, new(ObjectNames.droid, Tags.Enemy_pool, root =>
    {
        P(root, "ball", MeshShape.Sphere, DroidSteel, Vector3.Zero, new Vector3(0.8f));
        P(root, "fins", MeshShape.Cube, TealDark, Vector3.Zero, new Vector3(1.5f, 0.08f, 0.3f));
        P(root, "eye", MeshShape.Sphere, DroidEye, new Vector3(0, 0.3f, -0.2f), new Vector3(0.25f), drawOrder: 2);
        Body(root);
        Build.Sphere(root, 0.55f);
        root.AddComponent<Mover_raven>();
        root.AddComponent(new seeker_sway { speedUpDown = 0.8f, distanceUpDown = 0.06f });
        root.AddComponent<avoid_others>();
        root.AddComponent(new DestroyByContact { scoreValue = 20, explosion = Effects.Basic });
    }));

    /// <summary>A drone with a rapid pair-burst gun that turns to face the ship at every swerve.</summary>
    public static ObjectTemplate BurstDrone => _burstDrone ?? Once.Keep(ref _burstDrone, new(ObjectNames.drone58_burst, Tags.Enemy_pool, root =>
    {
        DroneLook(root, 0.9f);
        // Its exhaust lights a moment after it appears.
        var trail = Build.Child(root, "trail", new Vector3(0, 0, 0.7f));
        var ps = trail.AddComponent<ParticleSystem>();
        ps.main.loop = true;
        ps.main.playOnAwake = false;
        ps.main.startSpeed = 0.6f;
        ps.main.startLifetime = 0.4f;
        ps.main.startSize = 0.3f;
        ps.main.startColor = new Color(1f, 0.6f, 0.2f, 0.9f);
        ps.main.endColor = new Color(1f, 0.3f, 0.1f, 0f);
        ps.main.maxParticles = 24;
        ps.emission.rateOverTime = 30f;
        trail.AddComponent<Scenery.Particle_start>();
        P(root, "barrel", MeshShape.Cylinder, DroneDark, new Vector3(0, 0, -0.75f), new Vector3(0.18f, 0.35f, 0.18f), new Vector3(90, 0, 0));
        Body(root);
        Build.Sphere(root, 0.8f);
        root.AddComponent<Mover_raven>();
        root.AddComponent(new EvasiveManeuver_spin
        {
            boundary = new Boundary(-8.5f, 8.5f, -40f, 40f),
            tilt = 3f,
            smoothing = 6f,
            startWait = new Vector2(0.5f, 1f),
            maneuverTime = new Vector2(0.8f, 1.4f),
            maneuverWait = new Vector2(1f, 2f),
        });
        // The gun starts its own "Shoot" when the drone first starts.
        root.AddComponent(new WeaponController_d58 { shot = DroneBolt, shotSpawn = Muzzle(root, "muzzle", new Vector3(0, 0, -1f)), ammount = 2, delay = 1.2f, fireRate = 1.5f });
        root.AddComponent(new DestroyByContact_pooled { scoreValue = 35, enemy_life = 120f });
    }));

    /// <summary>A laserbot with a beam: a flare warns at the muzzle, the beam stabs down the field every other second.</summary>
    public static ObjectTemplate BeamLaserbot => _beamBot ?? Once.Keep(ref _beamBot, new(ObjectNames.laserbot_beam, Tags.Enemy_pool, root =>
    {
        LaserbotLook(root, LaserbotHull, stinger: true);
        BeamEmitter<LaserBeam_enemy>(root, new Vector3(0, 0, -0.9f), RayLength, 0.22f);
        Body(root);
        Build.Box(root, new Vector3(1.5f, 0.6f, 1.4f));
        root.AddComponent<Mover_raven>();
        root.AddComponent(LaserbotEvasion());
        var s = root.AddComponent<AudioSource>();
        s.clip = Sounds.shot_enemy_laser;
        s.volume = 0.1f;
        root.AddComponent(new WeaponController_beam
        {
            shot = MuzzleFlare,
            shot_secondary = MuzzleFlare,
            shotSpawn = Muzzle(root, "muzzle", new Vector3(0, 0, -0.9f)),
            delay = 1f,
            fireRate = 2f,
        });
        root.AddComponent(new DestroyByContact_laserbot_yellow { scoreValue = 45, enemy_life = 250f });
    }));

    /// <summary>
    /// A raven that weaves on its own clock: the sinewave mover holds it 20 units up the field from an unseen
    /// carrier that flies down, so the raven swings round the carrier's line as it comes.
    /// </summary>
    public static ObjectTemplate SineRaven => _sineRaven ?? Once.Keep(ref _sineRaven, new("raven_sinewave_carrier", root =>
    {
        Body(root).useGravity = false;
        root.AddComponent<Mover_raven>();
        // The frame turns the carrier's up axis down the field's length, where the mover's local height lies.
        var frame = Build.Child(root, "frame", Vector3.Zero, new Vector3(90, 0, 0));
        var raven = Build.Child(frame, ObjectNames.raven_sinewave, new Vector3(0, 20, 0), new Vector3(-90, 0, 0));
        raven.tag = Tags.Enemy_pool;
        P(raven, "body", MeshShape.Diamond, RavenHull, Vector3.Zero, new Vector3(0.6f, 0.35f, 1.2f));
        P(raven, "wingL", MeshShape.Cube, RavenDark, new Vector3(-0.7f, 0, 0.25f), new Vector3(1.2f, 0.08f, 0.35f), new Vector3(0, -35, 0));
        P(raven, "wingR", MeshShape.Cube, RavenDark, new Vector3(0.7f, 0, 0.25f), new Vector3(1.2f, 0.08f, 0.35f), new Vector3(0, 35, 0));
        P(raven, "eye", MeshShape.Sphere, RavenGlow, new Vector3(0, 0.15f, -0.35f), new Vector3(0.22f), drawOrder: 2);
        // Its own body (kinematic: the mover places it) is what the hit handler pushes and stops.
        Build.Body(raven, kinematic: true);
        Build.Sphere(raven, 0.75f);
        raven.AddComponent(new Mover_sinewave { speed = 0f });
        raven.AddComponent(new DestroyByContact_pooled { scoreValue = 25, enemy_life = 60f });
    }));

    /// <summary>A dart: aimed at the ship once when it appears, then straight on at a steady speed.</summary>
    public static ObjectTemplate Dart => _dart ?? Once.Keep(ref _dart, new(ObjectNames.seeker_dart, Tags.Enemy_pool, root =>
    {
        P(root, "halo", MeshShape.Sphere, SeekerHalo, Vector3.Zero, new Vector3(0.7f), drawOrder: 2);
        P(root, "core", MeshShape.Diamond, DartCore, Vector3.Zero, new Vector3(0.3f, 0.25f, 0.8f), drawOrder: 3);
        Build.Body(root, kinematic: true);
        Build.Sphere(root, 0.4f);
        root.AddComponent(new player_seeker { movementSpeed = 6f });
        root.AddComponent(new DestroyByContact_seeker { scoreValue = 15, enemy_life = 30f });
    }));

    /// <summary>A lance: aimed at the ship once, then a fast straight run in the physics step.</summary>
    public static ObjectTemplate Lance => _lance ?? Once.Keep(ref _lance, new(ObjectNames.seeker_lance, Tags.Enemy_pool, root =>
    {
        P(root, "halo", MeshShape.Sphere, SeekerHalo, Vector3.Zero, new Vector3(0.6f, 0.6f, 1.2f), drawOrder: 2);
        P(root, "core", MeshShape.Diamond, SeekerCore, Vector3.Zero, new Vector3(0.25f, 0.2f, 1f), drawOrder: 3);
        Build.Body(root, kinematic: true);
        Build.Sphere(root, 0.4f);
        root.AddComponent(new follow_player { ProjectileSpeed = 9f });
        root.AddComponent(new DestroyByContact_seeker { scoreValue = 15, enemy_life = 30f });
    }));

    /// <summary>The beam laserbot's warning flare: a short hot glow, fire and forget (copies are reused).</summary>
    public static ObjectTemplate MuzzleFlare => _flare ?? Once.Keep(ref _flare, new ObjectTemplate("muzzle_flare", root =>
    {
        P(root, "glow", MeshShape.Sphere, FlareHot, Vector3.Zero, new Vector3(0.6f), drawOrder: 4);
        root.AddComponent(new DestroyByTime { lifetime = 0.35f });
    }).RecycleCopies());
}
