using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Player;

namespace Novaspire.Game.Scenes;

/// <summary>
/// The player's fighter, built from primitives: a bright arrowhead hull with swept wings, a cockpit and twin
/// engines, the weapon parts that power-ups reveal, the spawn points of every gun, the two beam emitters with their
/// muzzle lights, its rigid body, trigger and audio source. It draws above everything else.
/// </summary>
/// <remarks>
/// The ship's weapon parts are addressed by their place among all its mesh renderers in hierarchy order, so the
/// first fourteen renderers below come in a fixed order: 0 hull, 1 mega-gun barrel, 2–3 mini-gun level 1,
/// 4 green beam emitter, 5 a hidden part, 6–7 rail barrels, 8–9 mini-gun level 2, 10–13 hidden parts.
/// Everything else comes after them.
/// </remarks>
public static class PlayerShip
{
    /// <summary>Draws after (over) every other object.</summary>
    public const int DrawOrder = 100;

    public static readonly Color Hull = Palette.PlayerHull;
    public static readonly Color Accent = Palette.PlayerAccent;
    public static readonly Color Engine = new(0.45f, 0.75f, 1f);
    public static readonly Color Gun = new(0.6f, 0.7f, 0.85f);
    public static readonly Color RayGun = new(0.85f, 0.55f, 1f);
    public static readonly Color RedBeam = Palette.RedBeam;

    /// <summary>The material the mega-gun barrel takes when it is shown.</summary>
    public static readonly Material RaygunMaterial = new("Standard", RayGun) { glow = 1f };

    /// <summary>The player ship, named and tagged "Player".</summary>
    public static readonly ObjectTemplate Template = new(ObjectNames.Player, Tags.Player, BuildShip);

    /// <summary>Places the ship in the scene being built, at the origin.</summary>
    public static GameObject Create(World w)
    {
        w.MakeCurrent();
        return Instantiate(Template, Vector3.Zero, Quaternion.Identity);
    }

    private static GameObject Instantiate(ObjectTemplate t, Vector3 p, Quaternion r) => GameObject.Instantiate(t, p, r);

    /// <summary>Axis (keyboard) steering keeps the ship in the lower part of the visible field.</summary>
    public static Boundary DefaultBoundary() => new(-8.8f, 8.8f, -11.5f, 14f);

    private static void BuildShip(GameObject root)
    {
        // ---- Weapon meshes, in index order ----
        Part(root, "hull", MeshShape.Cone, Hull, new Vector3(0f, 0f, 0.15f), new Vector3(0.62f, 0.85f, 0.34f), Along, 0.75f);
        Hidden(Part(root, "megagun_barrel", MeshShape.Cylinder, RayGun, new Vector3(0f, 0.2f, 1.05f), new Vector3(0.24f, 0.5f, 0.24f), Along, 1f));
        var mountLeft = MinigunMount(root, "minigun_mount_left", -0.57f);
        Hidden(Part(mountLeft, "minigun_a", MeshShape.Cylinder, Gun, new Vector3(0.07f, 0f, 0f), new Vector3(0.1f, 0.32f, 0.1f), Along));
        Hidden(Part(mountLeft, "minigun_b", MeshShape.Cylinder, Gun, new Vector3(-0.07f, 0f, 0f), new Vector3(0.1f, 0.32f, 0.1f), Along));
        var green = Part(root, "green_emitter", MeshShape.Sphere, Palette.GreenBeam, new Vector3(0f, 0.12f, 1.1f), new Vector3(0.3f, 0.2f, 0.3f), glow: 1f);
        Hidden(green);
        Part(root, "hardpoint_spare", MeshShape.Cube, Gun, new Vector3(0f, -0.1f, -0.4f), new Vector3(0.2f, 0.08f, 0.2f));
        Part(root, "rail_left", MeshShape.Cylinder, Accent, new Vector3(-0.22f, 0.08f, 0.95f), new Vector3(0.07f, 0.45f, 0.07f), Along, 1f);
        Part(root, "rail_right", MeshShape.Cylinder, Accent, new Vector3(0.22f, 0.08f, 0.95f), new Vector3(0.07f, 0.45f, 0.07f), Along, 1f);
        var mountRight = MinigunMount(root, "minigun_mount_right", 0.57f);
        Part(mountRight, "minigun_c", MeshShape.Cylinder, Gun, new Vector3(-0.07f, 0f, 0f), new Vector3(0.1f, 0.32f, 0.1f), Along);
        Part(mountRight, "minigun_d", MeshShape.Cylinder, Gun, new Vector3(0.07f, 0f, 0f), new Vector3(0.1f, 0.32f, 0.1f), Along);
        Part(root, "afterburner_left", MeshShape.Cone, Engine, new Vector3(-0.3f, 0f, -1.25f), new Vector3(0.16f, 0.3f, 0.16f), Backward, 1f);
        Part(root, "afterburner_right", MeshShape.Cone, Engine, new Vector3(0.3f, 0f, -1.25f), new Vector3(0.16f, 0.3f, 0.16f), Backward, 1f);
        Part(root, "shield_bubble", MeshShape.Sphere, Accent, Vector3.Zero, new Vector3(2.4f, 0.6f, 2.6f), glow: 0.3f);
        Part(root, "hardpoint_spare2", MeshShape.Cube, Gun, new Vector3(0f, -0.1f, 0.4f), new Vector3(0.2f, 0.08f, 0.2f));

        // ---- The rest of the airframe ----
        Part(root, "wing_left", MeshShape.Cube, Hull, new Vector3(-0.62f, -0.02f, -0.25f), new Vector3(1.05f, 0.07f, 0.6f), new Vector3(0f, 22f, 0f), 0.6f);
        Part(root, "wing_right", MeshShape.Cube, Hull, new Vector3(0.62f, -0.02f, -0.25f), new Vector3(1.05f, 0.07f, 0.6f), new Vector3(0f, -22f, 0f), 0.6f);
        Part(root, "wingtip_left", MeshShape.Cube, Accent, new Vector3(-1.12f, 0.02f, -0.45f), new Vector3(0.1f, 0.12f, 0.62f), glow: 1f);
        Part(root, "wingtip_right", MeshShape.Cube, Accent, new Vector3(1.12f, 0.02f, -0.45f), new Vector3(0.1f, 0.12f, 0.62f), glow: 1f);
        Part(root, "stripe", MeshShape.Cube, Accent, new Vector3(0f, 0.2f, -0.35f), new Vector3(0.08f, 0.04f, 0.9f), glow: 1f);
        Part(root, "cockpit", MeshShape.Sphere, Accent, new Vector3(0f, 0.22f, 0.35f), new Vector3(0.28f, 0.18f, 0.5f), glow: 1f);
        Part(root, "engine_left", MeshShape.Cylinder, Gun, new Vector3(-0.3f, 0f, -0.75f), new Vector3(0.22f, 0.28f, 0.22f), Along);
        Part(root, "engine_right", MeshShape.Cylinder, Gun, new Vector3(0.3f, 0f, -0.75f), new Vector3(0.22f, 0.28f, 0.22f), Along);
        Part(root, "exhaust_left", MeshShape.Sphere, Engine, new Vector3(-0.3f, 0f, -1.07f), new Vector3(0.2f, 0.2f, 0.2f), glow: 1f);
        Part(root, "exhaust_right", MeshShape.Sphere, Engine, new Vector3(0.3f, 0f, -1.07f), new Vector3(0.2f, 0.2f, 0.2f), glow: 1f);

        // ---- Spawn points ----
        var pc = new PlayerController
        {
            speed = 12f,
            boundary = DefaultBoundary(),
            fireRate = 0.16f,
            fireRate_gatling = 0.08f,
            fireRate_rail = 0.3f,
            fireRateRocket = 2f,
            shotSpawn_rails = Point(root, "shotSpawn_rails", 0f, 1.45f),
            shotSpawn_double = Point(root, "shotSpawn_double", -0.35f, 1.1f),
            shotSpawn_double1 = Point(root, "shotSpawn_double1", 0.35f, 1.1f),
            shotSpawn_tripple_center = Point(root, "shotSpawn_tripple_center", 0f, 1.45f),
            shotSpawn_tripple_left = Point(root, "shotSpawn_tripple_left", -0.5f, 1.05f, -12f),
            shotSpawn_tripple_right = Point(root, "shotSpawn_tripple_right", 0.5f, 1.05f, 12f),
            shotSpawn_quad1 = Point(root, "shotSpawn_quad1", -0.65f, 0.8f, -6f),
            shotSpawn_quad2 = Point(root, "shotSpawn_quad2", -0.22f, 1.25f, -2f),
            shotSpawn_quad3 = Point(root, "shotSpawn_quad3", 0.22f, 1.25f, 2f),
            shotSpawn_quad4 = Point(root, "shotSpawn_quad4", 0.65f, 0.8f, 6f),
            shotSpawn_quad_upgrade1 = Point(root, "shotSpawn_quad_upgrade1", -1.0f, 0.45f, -10f),
            shotSpawn_quad_upgrade2 = Point(root, "shotSpawn_quad_upgrade2", -0.6f, 0.85f, -5f),
            shotSpawn_quad_upgrade3 = Point(root, "shotSpawn_quad_upgrade3", -0.2f, 1.25f, -1.5f),
            shotSpawn_quad_upgrade4 = Point(root, "shotSpawn_quad_upgrade4", 0.2f, 1.25f, 1.5f),
            shotSpawn_quad_upgrade5 = Point(root, "shotSpawn_quad_upgrade5", 0.6f, 0.85f, 5f),
            shotSpawn_quad_upgrade6 = Point(root, "shotSpawn_quad_upgrade6", 1.0f, 0.45f, 10f),
            shotSpawn_gatling = Point(root, "shotSpawn_gatling", -0.57f, 0.95f),
            shotSpawn_gatling2 = Point(root, "shotSpawn_gatling2", 0.57f, 0.95f),
            laser_sound = Sounds.shot_laser,
            plasma_sound = Sounds.shot_plasma,
            rapid_sound = Sounds.shot_rapid,
            raygun = RaygunMaterial,
            shot = PlayerShots.shot,
            rapid_shot = PlayerShots.rapid_shot,
            rapid_shot2 = PlayerShots.rapid_shot2,
            railgun_shot = PlayerShots.railgun_shot,
            tripleshot_left = PlayerShots.tripleshot_left,
            tripleshot_center = PlayerShots.tripleshot_center,
            tripleshot_right = PlayerShots.tripleshot_right,
            quadshot1 = PlayerShots.quadshot1,
            quadshot2 = PlayerShots.quadshot2,
            quadshot3 = PlayerShots.quadshot3,
            quadshot4 = PlayerShots.quadshot4,
            quadshot_new1 = PlayerShots.quadshot_new1,
            quadshot_new2 = PlayerShots.quadshot_new2,
            quadshot_new3 = PlayerShots.quadshot_new3,
            quadshot_new4 = PlayerShots.quadshot_new4,
            quadshot_new5 = PlayerShots.quadshot_new5,
            quadshot_new6 = PlayerShots.quadshot_new6,
            plasmashot = PlayerShots.plasmashot,
            rocket_sting1 = PlayerShots.rocket_sting1,
            rocket_sting2 = PlayerShots.rocket_sting2,
            rocket_sting3 = PlayerShots.rocket_sting3,
            rocket_sting4 = PlayerShots.rocket_sting4,
            rocketshot = PlayerShots.rocketshot,
            rocketshot_double2 = PlayerShots.rocketshot_double2,
            gatlingshot = PlayerShots.gatlingshot,
            gatlingshot2 = PlayerShots.gatlingshot2,
            lasershot = PlayerShots.lasershot,
            megashot_left = PlayerShots.megashot_left,
            megashot_center = PlayerShots.megashot_center,
            megashot_right = PlayerShots.megashot_right,
        };

        // ---- Beam emitters: the red one at the nose, the green one on the nose sphere ----
        var red = Build.Child(root, "beam_emitter_red", new Vector3(0f, 0f, 1.5f));
        BeamParts(red, RedBeam);
        BeamParts(green, Palette.GreenBeam);
        PlayerShots.AddBeamEmitter(red, green: false);
        PlayerShots.AddBeamEmitter(green, green: true);

        // ---- Body, trigger, voice ----
        var rb = Build.Body(root);
        rb.useGravity = false;
        Build.Sphere(root, 0.6f);
        var voice = root.AddComponent<AudioSource>();
        voice.clip = Sounds.shot_single;
        voice.volume = 0.6f;

        root.AddComponent(pc);
    }

    /// <summary>Turns a y-aligned primitive (cylinder, cone) to lie along the ship's forward axis, a cone's tip forward.</summary>
    private static readonly Vector3 Along = new(90f, 0f, 0f);
    private static readonly Vector3 Backward = new(-90f, 0f, 0f);

    private static GameObject Part(GameObject parent, string name, MeshShape shape, Color color, Vector3 position, Vector3 scale,
        Vector3? euler = null, float glow = 0.6f)
        => Build.Part(parent, name, shape, color, position, scale, euler, glow, DrawOrder);

    /// <summary>
    /// A mini-gun's swivel: an empty pivot (no renderer, so the weapon-mesh indices stay) that keeps its barrels
    /// turned to the enemy the gun would be after. Only the barrels turn: the tracers leave the spawn points, which
    /// stay on the hull, straight up the field.
    /// </summary>
    private static GameObject MinigunMount(GameObject root, string name, float x)
    {
        var mount = Build.Child(root, name, new Vector3(x, 0.05f, 0.6f));
        mount.AddComponent<minigun_seeker>();
        return mount;
    }

    private static void Hidden(GameObject part)
    {
        var mr = part.GetComponent<MeshRenderer>();
        if (mr != null) mr.enabled = false;
    }

    /// <summary>An empty child marking where a gun's shots appear and, for guns that aim, which way they fly.</summary>
    private static Transform Point(GameObject root, string name, float x, float z, float yaw = 0f)
        => Build.Child(root, name, new Vector3(x, 0f, z), new Vector3(0f, yaw, 0f)).transform;

    /// <summary>What a beam emitter carries besides its beam component: the line, its hum, its muzzle light and flare.</summary>
    private static void BeamParts(GameObject emitter, Color color)
    {
        var line = emitter.AddComponent<LineRenderer>();
        line.enabled = false;
        line.drawOrder = DrawOrder;
        line.startColor = line.endColor = color;
        line.sharedMaterial = new Material("Standard", color) { glow = 1f };
        var hum = emitter.AddComponent<AudioSource>();
        hum.clip = Sounds.beam_hum;
        hum.volume = 0.35f;
        var light = emitter.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = color;
        light.intensity = 0f;
        light.range = 6f;
        var flare = emitter.AddComponent<LensFlare>();
        flare.color = color;
        flare.brightness = 0f;
    }
}
