using Novaspire.Game.Control;
using Novaspire.Game.Player;

namespace Novaspire.Game.Scenes;

/// <summary>
/// The player's shot templates, in cool colours, each with a rigid body, a trigger collider sized to its look, a
/// mover and (for bolts and rockets) its own contact rule. Names start with "Bolt" or "gatling" for every bolt, so
/// the play-field boundary retires them; rockets retire themselves.
///
/// Pool fields of the ship and the template each one copies:
/// <code>
/// singleshots, doubleshots              shot                (Bolt, "Bolt": single bolt)
/// rapidshots / rapidshots2              rapid_shot / rapid_shot2 (bolt_laser_rapid: needles)
/// railshots                             railgun_shot        (Bolt: rail slug, Mover_rail)
/// tripleshots_left/_center/_right       tripleshot_left/_center/_right (Bolt: triple fan)
/// quadshots1..4                         quadshot1..4        (Bolt: quad fan, MoverBoltPlatforn)
/// quadshots_upgraded1..6                quadshot_new1..6    (Bolt: six-way fan, MoverBoltPlatforn)
/// plasmashots                           plasmashot          (bolt_plasma: plasma ball)
/// gatlingshots / gatlingshots2          gatlingshot / gatlingshot2 (gatling_bolt: tracers)
/// lasershots                            lasershot           (Bolt_laser: lance)
/// megashots1..3                         megashot_left/_center/_right (bolt_mega_shot)
/// missiles_homing                       rocketshot          (bolt_rocket: homing missile, Mover_rocket1)
/// rockets                               rocketshot_double2  (bolt_rocket: Mover_rocket2)
/// missiles_sting1..4                    rocket_sting1..4    (bolt_rocket: Mover_rocket2_2, Mover_rocket, _2_1, _2_3)
/// </code>
/// Every rocket also carries <see cref="kill_rocket"/>: one that turns back into the ship (a homing rocket chasing
/// an enemy behind it) bursts there harmlessly instead of flying through. The second sting is the volley's plain
/// weaver (<see cref="Mover_rocket"/>): it never homes and has no clock of its own, so it is named as a bolt for
/// the play-field boundary to retire.
/// Each template is built once, on first use; its materials are shared by every copy.
/// </summary>
public static class PlayerShots
{
    // ---- Flight speeds (units per second) ----
    public const float BoltSpeed = 22f;
    public const float RapidSpeed = 28f;
    public const float RailSpeed = 40f;
    public const float FanSpeed = 20f;
    public const float PlasmaSpeed = 16f;
    public const float GatlingSpeed = 30f;
    public const float LaserSpeed = 26f;
    public const float MegaSpeed = 24f;
    public const float MissileSpeed = 16f;
    public const float StingSpeed = 14f;

    // ---- Materials, shared by every copy ----
    private static readonly Color Cyan = Palette.PlayerShot;
    private static readonly Color Blue = Palette.PlayerShotBlue;
    private static readonly Color White = Palette.PlayerShotWhite;
    private static readonly Color Ice = new(0.6f, 0.95f, 1f);
    private static readonly Color DeepBlue = new(0.2f, 0.35f, 1f);

    private static readonly Material CyanGlow = Mat(Cyan, 0.9f);
    private static readonly Material BlueGlow = Mat(Blue, 0.9f);
    private static readonly Material WhiteCore = Mat(White, 1f);
    private static readonly Material IceGlow = Mat(Ice, 1f);
    private static readonly Material DeepBlueGlow = Mat(DeepBlue, 0.8f);
    private static readonly Material PlasmaHalo = Mat(new Color(0.35f, 0.6f, 1f, 0.45f), 1f);
    private static readonly Material RocketHull = Mat(new Color(0.85f, 0.9f, 0.98f), 0.3f);
    private static readonly Material GreenGlow = Mat(Palette.GreenBeam, 1f);
    private static readonly Material RedGlow = Mat(Palette.RedBeam, 1f);

    private static Material Mat(Color c, float glow) => new("Standard", c) { glow = glow };

    // ---- Templates (field names of the ship) ----
    private static ObjectTemplate? _shot, _rapid_shot, _rapid_shot2, _railgun_shot, _tripleshot_left, _tripleshot_center, _tripleshot_right,
        _plasmashot, _gatlingshot, _gatlingshot2, _lasershot, _megashot_left, _megashot_center, _megashot_right, _rocketshot, _rocketshot_double2;
    private static readonly ObjectTemplate?[] _quad = new ObjectTemplate?[4];
    private static readonly ObjectTemplate?[] _quadNew = new ObjectTemplate?[6];
    private static readonly ObjectTemplate?[] _sting = new ObjectTemplate?[4];

    public static ObjectTemplate shot => _shot ?? Once.Keep(ref _shot, Bolt("Bolt", Tags.Bolt, BoltLook));
    public static ObjectTemplate rapid_shot => _rapid_shot ?? Once.Keep(ref _rapid_shot, Bolt("Bolt_rapid", Tags.bolt_laser_rapid, root => NeedleLook(root, IceGlow)));
    public static ObjectTemplate rapid_shot2 => _rapid_shot2 ?? Once.Keep(ref _rapid_shot2, Bolt("Bolt_rapid2", Tags.bolt_laser_rapid, root => NeedleLook(root, BlueGlow)));
    public static ObjectTemplate railgun_shot => _railgun_shot ?? Once.Keep(ref _railgun_shot, new ObjectTemplate("Bolt_rail", Tags.Bolt, root =>
    {
        RailLook(root);
        Body(root);
        Build.Box(root, new Vector3(0.35f, 0.5f, 1.5f));
        root.AddComponent(new Mover_rail { speed_bolt = RailSpeed });
        root.AddComponent<DestroyByContact_player_bolt>();
    }));

    public static ObjectTemplate tripleshot_left => _tripleshot_left ?? Once.Keep(ref _tripleshot_left, Bolt("Bolt_triple_left", Tags.Bolt, root => FanBoltLook(root, 1f), FanSpeed));
    public static ObjectTemplate tripleshot_center => _tripleshot_center ?? Once.Keep(ref _tripleshot_center, Bolt("Bolt_triple_center", Tags.Bolt, root => FanBoltLook(root, 1.2f), FanSpeed));
    public static ObjectTemplate tripleshot_right => _tripleshot_right ?? Once.Keep(ref _tripleshot_right, Bolt("Bolt_triple_right", Tags.Bolt, root => FanBoltLook(root, 1f), FanSpeed));

    public static ObjectTemplate quadshot1 => Quad(0);
    public static ObjectTemplate quadshot2 => Quad(1);
    public static ObjectTemplate quadshot3 => Quad(2);
    public static ObjectTemplate quadshot4 => Quad(3);
    public static ObjectTemplate quadshot_new1 => QuadNew(0);
    public static ObjectTemplate quadshot_new2 => QuadNew(1);
    public static ObjectTemplate quadshot_new3 => QuadNew(2);
    public static ObjectTemplate quadshot_new4 => QuadNew(3);
    public static ObjectTemplate quadshot_new5 => QuadNew(4);
    public static ObjectTemplate quadshot_new6 => QuadNew(5);

    public static ObjectTemplate plasmashot => _plasmashot ?? Once.Keep(ref _plasmashot, new ObjectTemplate("Bolt_plasma", Tags.bolt_plasma, root =>
    {
        Piece(root, MeshShape.Sphere, WhiteCore, Vector3.Zero, new Vector3(0.35f));
        Piece(root, MeshShape.Sphere, BlueGlow, Vector3.Zero, new Vector3(0.6f));
        Piece(root, MeshShape.Sphere, PlasmaHalo, Vector3.Zero, new Vector3(0.95f));
        Body(root);
        Build.Sphere(root, 0.45f);
        root.AddComponent(new Mover_bolt { speed_bolt = PlasmaSpeed });
        root.AddComponent<DestroyByContact_player_bolt>();
    }));

    public static ObjectTemplate gatlingshot => _gatlingshot ?? Once.Keep(ref _gatlingshot, Bolt("gatling_bolt", Tags.gatling_bolt, root => TracerLook(root, WhiteCore), GatlingSpeed));
    public static ObjectTemplate gatlingshot2 => _gatlingshot2 ?? Once.Keep(ref _gatlingshot2, Bolt("gatling_bolt2", Tags.gatling_bolt, root => TracerLook(root, IceGlow), GatlingSpeed));

    public static ObjectTemplate lasershot => _lasershot ?? Once.Keep(ref _lasershot, new ObjectTemplate("Bolt_laser", Tags.Bolt_laser, root =>
    {
        Piece(root, MeshShape.Cylinder, CyanGlow, Vector3.Zero, new Vector3(0.16f, 1.6f, 0.16f), Along);
        Piece(root, MeshShape.Cylinder, WhiteCore, Vector3.Zero, new Vector3(0.07f, 1.7f, 0.07f), Along);
        Body(root);
        Build.Box(root, new Vector3(0.35f, 0.5f, 3.3f));
        root.AddComponent(new Mover_bolt { speed_bolt = LaserSpeed });
        root.AddComponent<DestroyByContact_player_bolt>();
    }));

    public static ObjectTemplate megashot_left => _megashot_left ?? Once.Keep(ref _megashot_left, Bolt("Bolt_mega_left", Tags.bolt_mega_shot, MegaLook, MegaSpeed));
    public static ObjectTemplate megashot_center => _megashot_center ?? Once.Keep(ref _megashot_center, Bolt("Bolt_mega_center", Tags.bolt_mega_shot, MegaLook, MegaSpeed));
    public static ObjectTemplate megashot_right => _megashot_right ?? Once.Keep(ref _megashot_right, Bolt("Bolt_mega_right", Tags.bolt_mega_shot, MegaLook, MegaSpeed));

    public static ObjectTemplate rocketshot => _rocketshot ?? Once.Keep(ref _rocketshot, new ObjectTemplate("rocket_homing", Tags.bolt_rocket, root =>
    {
        RocketLook(root, 1.3f, CyanGlow);
        Body(root);
        Build.Box(root, new Vector3(0.45f, 0.5f, 1.2f));
        root.AddComponent(new Mover_rocket1 { speed_bolt = MissileSpeed });
        root.AddComponent<DestroyByContact_player_rocket>();
        root.AddComponent<kill_rocket>();
    }));

    public static ObjectTemplate rocketshot_double2 => _rocketshot_double2 ?? Once.Keep(ref _rocketshot_double2, Rocket("rocket_double", 1f, BlueGlow, root => root.AddComponent<Mover_rocket2>()));

    public static ObjectTemplate rocket_sting1 => Sting(0);
    public static ObjectTemplate rocket_sting2 => Sting(1);
    public static ObjectTemplate rocket_sting3 => Sting(2);
    public static ObjectTemplate rocket_sting4 => Sting(3);

    /// <summary>All 30 distinct templates (singleshots and doubleshots share <see cref="shot"/>).</summary>
    public static IReadOnlyList<ObjectTemplate> All => new[]
    {
        shot, rapid_shot, rapid_shot2, railgun_shot, tripleshot_left, tripleshot_center, tripleshot_right,
        quadshot1, quadshot2, quadshot3, quadshot4, quadshot_new1, quadshot_new2, quadshot_new3, quadshot_new4, quadshot_new5, quadshot_new6,
        plasmashot, rocket_sting1, rocket_sting2, rocket_sting3, rocket_sting4, rocketshot, rocketshot_double2,
        gatlingshot, gatlingshot2, lasershot, megashot_left, megashot_center, megashot_right,
    };

    private static ObjectTemplate Quad(int i) => _quad[i] ?? Once.Keep(ref _quad[i], new ObjectTemplate("Bolt_quad", Tags.Bolt, root =>
    {
        DiamondLook(root, BlueGlow, 1f);
        FanBody(root, new Vector3(0.4f, 0.5f, 0.9f), FanSpeed);
    }));

    private static ObjectTemplate QuadNew(int i) => _quadNew[i] ?? Once.Keep(ref _quadNew[i], MakeQuadNew(i));

    // Apart from the look-up above: a lambda using i would make its closure at every call, not only the first.
    private static ObjectTemplate MakeQuadNew(int i) => new ObjectTemplate("Bolt_quad_new", Tags.Bolt, root =>
    {
        DiamondLook(root, i == 0 || i == 5 ? DeepBlueGlow : IceGlow, 0.85f);
        FanBody(root, new Vector3(0.35f, 0.5f, 0.8f), FanSpeed + 1f);
    });

    /// <summary>Name of the sting volley's plain weaver: a bolt's name, so the play-field boundary retires it.</summary>
    public const string StingWeaverName = "Bolt_sting_weaver";

    // Stings: one that picks random targets, a plain weaver straight up the field, one that sways hard, one that
    // creeps in a wide weave.
    private static ObjectTemplate Sting(int i) => _sting[i] ?? Once.Keep(ref _sting[i], MakeSting(i));

    private static ObjectTemplate MakeSting(int i) => Rocket(i == 1 ? StingWeaverName : "rocket_sting", 0.75f, IceGlow, root =>
    {
        switch (i)
        {
            case 0: root.AddComponent<Mover_rocket2_2>(); break;
            case 1: root.AddComponent<Mover_rocket>(); break;
            case 2: root.AddComponent(new Mover_rocket2_1 { speed_bolt = StingSpeed }); break;
            default: root.AddComponent(new Mover_rocket2_3 { speed_bolt = StingSpeed }); break;
        }
    });

    // ---- Builders ----

    /// <summary>Local Euler angles that lay a y-axis primitive (cylinder, capsule, cone) along the flight axis.</summary>
    private static readonly Vector3 Along = new(90f, 0f, 0f);

    private static ObjectTemplate Bolt(string name, string tag, Action<GameObject> look, float speed = BoltSpeed)
        => new(name, tag, root =>
        {
            look(root);
            Body(root);
            Build.Box(root, new Vector3(0.3f, 0.5f, 0.9f));
            root.AddComponent(new Mover_bolt { speed_bolt = speed });
            root.AddComponent<DestroyByContact_player_bolt>();
        });

    private static void FanBody(GameObject root, Vector3 box, float speed)
    {
        Body(root);
        Build.Box(root, box);
        root.AddComponent(new MoverBoltPlatforn { speed = speed });
        root.AddComponent<DestroyByContact_player_bolt>();
    }

    private static ObjectTemplate Rocket(string name, float size, Material accent, Action<GameObject> mover)
        => new(name, Tags.bolt_rocket, root =>
        {
            RocketLook(root, size, accent);
            Body(root);
            Build.Box(root, new Vector3(0.4f, 0.5f, 1f) * size);
            mover(root);
            root.AddComponent<DestroyByContact_player_rocket>();
            root.AddComponent<kill_rocket>();
        });

    private static void Body(GameObject root) => Build.Body(root);

    private static GameObject Piece(GameObject parent, MeshShape shape, Material mat, Vector3 pos, Vector3 scale, Vector3? euler = null)
    {
        var go = Build.Child(parent, "mesh", pos, euler);
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = shape;
        mr.drawOrder = 5;
        mr.sharedMaterial = mat;
        return go;
    }

    private static void BoltLook(GameObject root)
    {
        Piece(root, MeshShape.Capsule, CyanGlow, Vector3.Zero, new Vector3(0.2f, 0.38f, 0.2f), Along);
        Piece(root, MeshShape.Capsule, WhiteCore, Vector3.Zero, new Vector3(0.09f, 0.42f, 0.09f), Along);
    }

    private static void NeedleLook(GameObject root, Material mat)
    {
        Piece(root, MeshShape.Cylinder, mat, Vector3.Zero, new Vector3(0.09f, 0.45f, 0.09f), Along);
        Piece(root, MeshShape.Cone, WhiteCore, new Vector3(0, 0, 0.5f), new Vector3(0.08f, 0.08f, 0.08f), Along);
    }

    private static void RailLook(GameObject root)
    {
        Piece(root, MeshShape.Cube, DeepBlueGlow, Vector3.Zero, new Vector3(0.28f, 0.12f, 1.3f));
        Piece(root, MeshShape.Cube, WhiteCore, Vector3.Zero, new Vector3(0.1f, 0.14f, 1.45f));
        Piece(root, MeshShape.Ring, IceGlow, new Vector3(0, 0, -0.45f), new Vector3(0.5f, 0.5f, 0.5f));
    }

    private static void FanBoltLook(GameObject root, float size)
    {
        Piece(root, MeshShape.Capsule, BlueGlow, Vector3.Zero, new Vector3(0.22f, 0.34f, 0.22f) * size, Along);
        Piece(root, MeshShape.Capsule, WhiteCore, Vector3.Zero, new Vector3(0.08f, 0.38f, 0.08f) * size, Along);
    }

    private static void DiamondLook(GameObject root, Material mat, float size)
    {
        Piece(root, MeshShape.Diamond, mat, Vector3.Zero, new Vector3(0.3f, 0.2f, 0.75f) * size);
        Piece(root, MeshShape.Diamond, WhiteCore, Vector3.Zero, new Vector3(0.12f, 0.22f, 0.5f) * size);
    }

    private static void TracerLook(GameObject root, Material mat)
    {
        Piece(root, MeshShape.Cylinder, mat, Vector3.Zero, new Vector3(0.08f, 0.6f, 0.08f), Along);
        Piece(root, MeshShape.Cylinder, BlueGlow, new Vector3(0, 0, -0.35f), new Vector3(0.12f, 0.3f, 0.12f), Along);
    }

    private static void MegaLook(GameObject root)
    {
        Piece(root, MeshShape.Capsule, CyanGlow, Vector3.Zero, new Vector3(0.42f, 0.55f, 0.42f), Along);
        Piece(root, MeshShape.Capsule, WhiteCore, Vector3.Zero, new Vector3(0.2f, 0.6f, 0.2f), Along);
        Piece(root, MeshShape.Torus, IceGlow, new Vector3(0, 0, 0.2f), new Vector3(0.7f, 0.7f, 0.7f), Along);
    }

    private static void RocketLook(GameObject root, float size, Material accent)
    {
        Piece(root, MeshShape.Cylinder, RocketHull, Vector3.Zero, new Vector3(0.16f, 0.3f, 0.16f) * size, Along);
        Piece(root, MeshShape.Cone, accent, new Vector3(0, 0, 0.42f) * size, new Vector3(0.16f, 0.12f, 0.16f) * size, Along);
        Piece(root, MeshShape.Cube, accent, new Vector3(0, 0, -0.25f) * size, new Vector3(0.45f, 0.04f, 0.18f) * size);
        var trail = Build.Child(root, "trail", new Vector3(0, 0, -0.35f) * size, new Vector3(0f, 180f, 0f));
        var ps = trail.AddComponent<ParticleSystem>();
        ps.main.loop = true;
        ps.main.duration = 5f;
        ps.main.startLifetime = 0.35f;
        ps.main.startSpeed = 2.5f;
        ps.main.startSpeedMin = 1f;
        ps.main.startSize = 0.3f * size;
        ps.main.startColor = new Color(0.55f, 0.85f, 1f, 0.8f);
        ps.main.endColor = new Color(0.2f, 0.35f, 1f, 0f);
        ps.main.maxParticles = 24;
        ps.emission.rateOverTime = 60f;
        ps.shape.kind = ParticleShapeKind.Cone;
        ps.shape.angle = 12f;
        ps.shape.radius = 0.05f;
    }

    // ---- Beams ----

    /// <summary>Line colour of the red beam when the emitter brings no line of its own.</summary>
    public static readonly Color RedBeamColor = Palette.RedBeam;
    public static readonly Color GreenBeamColor = Palette.GreenBeam;

    /// <summary>
    /// Turns a ship emitter object into a beam: the beam component (<see cref="LaserBeam"/> or
    /// <see cref="LaserBeam_green"/>) and its flickering muzzle light. Parts the emitter already carries (line renderer,
    /// audio source, light and lens flare) are used as they are, and their colour becomes the beam's; missing ones are
    /// added. The emitter's forward axis is the beam's direction. Adds no mesh renderer, so the ship's weapon-mesh
    /// indices stay as they are.
    /// </summary>
    public static void AddBeamEmitter(GameObject emitter, bool green)
    {
        var line = emitter.GetComponent<LineRenderer>();
        if (line == null)
        {
            line = emitter.AddComponent<LineRenderer>();
            line.enabled = false;
            line.startColor = line.endColor = green ? GreenBeamColor : RedBeamColor;
            line.sharedMaterial = green ? GreenGlow : RedGlow;
        }
        if (emitter.GetComponent<AudioSource>() == null) emitter.AddComponent<AudioSource>();

        var color = line.startColor;
        if (green) emitter.AddComponent(new LaserBeam_green { color = color, laserWidth = 0.6f, noise = 0.15f });
        else emitter.AddComponent(new LaserBeam { color = color, laserWidth = 0.8f, noise = 0.2f });

        var light = emitter.GetComponent<Light>();
        if (light == null)
        {
            light = emitter.AddComponent<Light>();
            light.type = LightType.Point;
            light.range = 6f;
            light.intensity = 0f;
            light.color = color;
        }
        if (emitter.GetComponent<LensFlare>() == null) emitter.AddComponent(new LensFlare { brightness = 0f, color = color });
        if (green) emitter.AddComponent<light_muzzle_green>();
        else emitter.AddComponent<light_muzzle>();
    }
}
