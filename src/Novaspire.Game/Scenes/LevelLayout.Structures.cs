using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;
using Novaspire.Game.Player;

namespace Novaspire.Game.Scenes;

/// <summary>Indices of the power-up templates (<see cref="PowerUps.Templates"/>) that the level places itself:
/// the kinds the dispenser never drops.</summary>
public static class PowerUpIndex
{
    public const int Nuke = 7, Single = 8, Quad = 9, Rapid = 10, MegaGun = 11, RailGun = 12, DoubleRocket = 13,
        Sting = 14, BeamGun = 15, Health = 16;

    /// <summary>The first index the dispenser never drops.</summary>
    public const int FirstLevelOnly = 7;
}

// The structures of the level: solid walls (dark bodies, bright edges), beam hazards with their warning lamps, level
// beams, turrets, still objects, checkpoints, the sentinel station, cues and scenery. Materials are shared.
public static partial class LevelLayout
{
    /// <summary>Height of the wall bodies; their colliders reach further up and down so nothing slips over them.</summary>
    private const float WallHeight = 1.2f, ColliderHeight = 4f;
    /// <summary>Where a side wall's outer edge lies (out of the picture).</summary>
    private const float SideWallOuter = 12.5f;

    public enum BeamKind { Pulse, Smaller, Trap }

    private static Material M(Color c, float glow) => Build.Material(c, glow);

    private static readonly Material WallBody = M(Palette.Wall, 0.05f);
    private static readonly Material WallPlate = M(new Color(0.17f, 0.2f, 0.28f), 0.08f);
    private static readonly Material WallEdge = M(Palette.WallEdge, 1f);
    private static readonly Material PylonBody = M(new Color(0.14f, 0.12f, 0.18f), 0.08f);
    private static readonly Material BeamHot = M(new Color(1f, 0.22f, 0.15f, 0.85f), 1f);
    private static readonly Material BeamPink = M(new Color(1f, 0.3f, 0.75f, 0.85f), 1f);
    private static readonly Material LampAmber = M(new Color(1f, 0.75f, 0.2f), 1f);
    private static readonly Material LevelBeamLine = M(new Color(1f, 0.3f, 0.2f, 0.9f), 1f);
    private static readonly Material PodBody = M(new Color(0.42f, 0.36f, 0.3f), 0.1f);
    private static readonly Material PodBand = M(new Color(1f, 0.55f, 0.15f), 0.9f);
    private static readonly Material CheckpointArch = M(new Color(0.3f, 0.85f, 1f, 0.8f), 1f);
    private static readonly Material CheckpointCore = M(new Color(0.55f, 1f, 0.95f), 1f);
    private static readonly Material StationBody = M(new Color(0.6f, 0.16f, 0.18f), 0.3f);
    private static readonly Material StationCore = M(new Color(1f, 0.45f, 0.3f), 1f);
    private static readonly Material SentinelBody = M(new Color(1f, 0.9f, 0.75f), 1f);
    private static readonly Material SentinelHalo = M(new Color(1f, 0.5f, 0.3f, 0.55f), 1f);
    private static readonly Material HulkBody = M(new Color(0.16f, 0.17f, 0.2f), 0.04f);
    private static readonly Material HulkLight = M(new Color(0.9f, 0.5f, 0.2f), 0.7f);
    private static readonly Material PlanetOchre = M(new Color(0.45f, 0.3f, 0.18f), 0.15f);
    private static readonly Material PlanetBlue = M(new Color(0.15f, 0.25f, 0.5f), 0.15f);
    private static readonly Material PlanetRose = M(new Color(0.45f, 0.18f, 0.3f), 0.15f);

    private static readonly Color BeamLight = new(1f, 0.3f, 0.2f);

    private static GameObject Part(GameObject parent, string name, MeshShape shape, Material m, Vector3 pos, Vector3 scale,
        Vector3? euler = null, int drawOrder = 0)
        => Build.Part(parent, name, shape, m, pos, scale, euler, drawOrder);

    // ---- Walls ----

    /// <summary>A lethal wall block centred at (x, z), <paramref name="width"/> across and <paramref name="length"/>
    /// along the field: dark body, plated top, bright edges all round.</summary>
    public static GameObject WallBlock(GameObject root, float x, float z, float width, float length)
    {
        var go = Build.Child(root, "wall", new Vector3(x, 0, z));
        go.tag = Tags.Enemy;
        Part(go, "body", MeshShape.Cube, WallBody, Vector3.Zero, new Vector3(width, WallHeight, length));
        Part(go, "plate", MeshShape.Cube, WallPlate, new Vector3(0, WallHeight * 0.5f, 0), new Vector3(width - 0.5f, 0.05f, length - 0.5f), drawOrder: 1);
        float top = WallHeight * 0.5f + 0.04f, e = 0.14f;
        Part(go, "edgeS", MeshShape.Cube, WallEdge, new Vector3(0, top, -length * 0.5f), new Vector3(width, 0.08f, e), drawOrder: 2);
        Part(go, "edgeN", MeshShape.Cube, WallEdge, new Vector3(0, top, length * 0.5f), new Vector3(width, 0.08f, e), drawOrder: 2);
        Part(go, "edgeW", MeshShape.Cube, WallEdge, new Vector3(-width * 0.5f, top, 0), new Vector3(e, 0.08f, length), drawOrder: 2);
        Part(go, "edgeE", MeshShape.Cube, WallEdge, new Vector3(width * 0.5f, top, 0), new Vector3(e, 0.08f, length), drawOrder: 2);
        Build.Box(go, new Vector3(width, ColliderHeight, length));
        go.AddComponent(new Player_hit_wall { explosion = Enemies.Blast, playerExplosion = Enemies.PlayerBlast });
        go.AddComponent(new LevelObstacle { size = new Vector2(width, length), lethal = true });
        return go;
    }

    /// <summary>Walls on both sides from <paramref name="z0"/> to <paramref name="z1"/>, leaving the middle of the
    /// field free out to <paramref name="inner"/> either side.</summary>
    public static void SideWalls(GameObject root, float z0, float z1, float inner)
    {
        float width = SideWallOuter - inner;
        float cx = inner + width * 0.5f, cz = (z0 + z1) * 0.5f, len = z1 - z0;
        WallBlock(root, -cx, cz, width, len);
        WallBlock(root, cx, cz, width, len);
    }

    // ---- Beams ----

    /// <summary>
    /// A beam hazard reaching across the field from a pylon at <paramref name="xFrom"/> to <paramref name="xTo"/>,
    /// with a warning lamp on the pylon that blinks through the second before the beam comes on.
    /// </summary>
    public static GameObject BeamHazard(GameObject root, BeamKind kind, float xFrom, float xTo, float z)
    {
        float len = MathF.Abs(xTo - xFrom);
        var pylon = Build.Child(root, "beam_pylon", new Vector3(xFrom, 0, z));
        Part(pylon, "body", MeshShape.Cylinder, PylonBody, Vector3.Zero, new Vector3(1.1f, 0.7f, 1.1f));
        Part(pylon, "ring", MeshShape.Torus, WallEdge, new Vector3(0, 0.7f, 0), new Vector3(1.2f, 0.2f, 1.2f), drawOrder: 2);
        var lamp = Part(pylon, "lamp", MeshShape.Sphere, LampAmber, new Vector3(0, 0.9f, 0), new Vector3(0.5f), drawOrder: 3);

        var beam = Part(root, "beam_" + kind, MeshShape.Cube, kind == BeamKind.Smaller ? BeamPink : BeamHot,
            new Vector3((xFrom + xTo) * 0.5f, 0, z), new Vector3(0.35f, 0.1f, len), new Vector3(0, 90, 0), drawOrder: 4);
        beam.tag = kind == BeamKind.Smaller ? Tags.beam_laser1 : Tags.beam_laser;
        Build.Box(beam, Vector3.One);
        var hum = beam.AddComponent<AudioSource>();
        hum.clip = Sounds.beam_hum;
        hum.volume = 0.15f;
        hum.loop = true;
        BeamHazardBase hazard;
        int cycle;
        switch (kind)
        {
            case BeamKind.Smaller:
                AddLight(beam);
                hazard = beam.AddComponent<laser_beam_resize_smaller>();
                cycle = 2;
                break;
            case BeamKind.Trap:
                hazard = beam.AddComponent<laser_beam_resize_trap>();
                cycle = 3;
                break;
            default:
                AddLight(beam);
                hazard = beam.AddComponent<laser_beam_resize>();
                cycle = 4;
                break;
        }
        lamp.AddComponent(new TrapTelegraph { cycle = cycle, trap = hazard });
        beam.AddComponent(new LevelObstacle { size = new Vector2(len, 1.2f) });
        return beam;
    }

    private static void AddLight(GameObject beam)
    {
        var go = Build.Child(beam, "light", Vector3.Zero);
        var l = go.AddComponent<Light>();
        l.type = LightType.Point;
        l.color = BeamLight;
        l.intensity = 2f;
        l.range = 6f;
    }

    /// <summary>A level beam: a jagged laser line from an emitter at (x, z) along ±x, one second on, one off.</summary>
    public static GameObject LevelBeam(GameObject root, float x, float z, float dirX, float length)
    {
        var pylon = Build.Child(root, "level_beam_pylon", new Vector3(x, 0, z));
        Part(pylon, "body", MeshShape.Cylinder, PylonBody, Vector3.Zero, new Vector3(1.2f, 0.8f, 1.2f));
        var lamp = Part(pylon, "lamp", MeshShape.Sphere, LampAmber, new Vector3(0, 1f, 0), new Vector3(0.5f), drawOrder: 3);
        lamp.AddComponent(new TrapTelegraph { cycle = 2 });
        var emitter = Build.Child(root, "LaserBeam_level", new Vector3(x + dirX * 0.6f, 0, z), new Vector3(0, dirX > 0 ? 90 : -90, 0));
        var lr = emitter.AddComponent<LineRenderer>();
        lr.sharedMaterial = LevelBeamLine;
        lr.drawOrder = 4;
        var s = emitter.AddComponent<AudioSource>();
        s.clip = Sounds.shot_enemy_laser;
        s.volume = 0.1f;
        emitter.AddComponent(new LaserBeam_level { laserWidth = 0.35f, noise = 0.12f, maxLength = length, color = new Color(1f, 0.35f, 0.2f, 0.95f) });
        emitter.AddComponent(new LevelObstacle { offset = new Vector3(dirX * length * 0.5f, 0, 0), size = new Vector2(length, 1.2f) });
        return emitter;
    }

    // ---- Turrets, still objects, the station and its sentinels ----

    /// <summary>A copy of the turret template riding the level: it fires its missiles while inside the field.</summary>
    public static GameObject Turret(GameObject root, float x, float z)
    {
        var go = GameObject.Instantiate(Enemies.Turret, new Vector3(x, 0, z), Quaternion.Identity);
        go.transform.SetParent(root.transform, true);
        go.transform.localPosition = new Vector3(x, 0.2f, z);
        go.AddComponent(new LevelObstacle { size = new Vector2(1.8f, 1.8f) });
        return go;
    }

    /// <summary>A cargo pod: a still object that takes a lot of fire, scores when wrecked and hurts when rammed.</summary>
    public static GameObject Still(GameObject root, float x, float z)
    {
        var go = Build.Child(root, "cargo_pod", new Vector3(x, 0, z), new Vector3(0, 25f * x, 0));
        go.tag = Tags.Enemy;
        Part(go, "body", MeshShape.Cube, PodBody, Vector3.Zero, new Vector3(1.4f, 0.9f, 1.4f));
        Part(go, "band", MeshShape.Cube, PodBand, new Vector3(0, 0.47f, 0), new Vector3(1.45f, 0.05f, 0.25f), drawOrder: 2);
        Part(go, "band2", MeshShape.Cube, PodBand, new Vector3(0, 0.47f, 0), new Vector3(0.25f, 0.05f, 1.45f), drawOrder: 2);
        Build.Sphere(go, 0.9f);
        go.AddComponent(new DestroyByContact_still { scoreValue = 150, explosion = Effects.Basic });
        go.AddComponent(new LevelObstacle { size = new Vector2(2f, 2f) });
        return go;
    }

    /// <summary>The sentinel station: a ring fortress (a still object named as the sentinels' target) with two
    /// sentinels circling it.</summary>
    public static GameObject Station(GameObject root, float x, float z)
    {
        var go = Build.Child(root, ObjectNames.Torus_boggiey_ray, new Vector3(x, 0, z));
        go.tag = Tags.Enemy;
        Part(go, "ring", MeshShape.Torus, StationBody, Vector3.Zero, new Vector3(2.4f, 0.6f, 2.4f));
        Part(go, "core", MeshShape.Sphere, StationCore, new Vector3(0, 0.2f, 0), new Vector3(0.9f), drawOrder: 2);
        Build.Sphere(go, 1.2f);
        go.AddComponent(new DestroyByContact_still { scoreValue = 300, explosion = Effects.Basic });
        go.AddComponent(new LevelObstacle { size = new Vector2(7f, 7f) });
        // The station lives: a radar mast turning every frame, a signal blade stepping round, a searchlight that
        // reaches out once, and a warning light that goes from red to white and back.
        var mast = Build.Child(go, "radar", new Vector3(0, 0.9f, 0));
        Part(mast, "dish", MeshShape.Cube, StationBody, new Vector3(0, 0, 0.5f), new Vector3(0.9f, 0.08f, 0.25f), drawOrder: 3);
        mast.AddComponent<Scenery.ROTATE>();
        var blade = Build.Child(go, "signal_blade", new Vector3(0, 0.5f, 0));
        Part(blade, "blade", MeshShape.Cube, StationCore, Vector3.Zero, new Vector3(2.9f, 0.05f, 0.18f), drawOrder: 3);
        blade.AddComponent(new Scenery.Spinner { spinSpeed = 0.25f });
        var beam = Build.Child(go, "searchlight", new Vector3(0, -0.6f, 0), new Vector3(0, 30f, 0));
        Part(beam, "glow", MeshShape.Cube, SentinelHalo, new Vector3(0, 0, 2f), new Vector3(0.25f, 0.05f, 4f), drawOrder: 1);
        beam.AddComponent<Scenery.laser_grow>();
        Scenery.LivingScenery.PointLight(go, "warning_light", new Vector3(0, 2f, 0), Color.red, 1.5f, 8f)
            .gameObject.AddComponent<Scenery.light_color_change>();
        Scenery.LivingScenery.FlickerLamp(go, new Vector3(2.6f, 1.5f, 0), new Color(1f, 0.45f, 0.3f), 0.8f);
        for (int k = 0; k < 2; k++)
        {
            var s = Build.Child(root, "sentinel", new Vector3(x + (k == 0 ? -2.6f : 2.6f), 0, z));
            s.tag = Tags.Enemy_pool;
            Part(s, "halo", MeshShape.Sphere, SentinelHalo, Vector3.Zero, new Vector3(0.9f), drawOrder: 2);
            Part(s, "core", MeshShape.Diamond, SentinelBody, Vector3.Zero, new Vector3(0.4f, 0.3f, 0.6f), drawOrder: 3);
            Build.Body(s, kinematic: true);
            Build.Sphere(s, 0.45f);
            s.AddComponent<Seeker_sentinel>();
            s.AddComponent(new DestroyByContact_seeker { scoreValue = 40, enemy_life = 50f });
        }
        return go;
    }

    /// <summary>A checkpoint gate: two lethal pylons at the field's edges, an arch over the field and a throbbing,
    /// slowly turning core above its middle.</summary>
    public static GameObject Checkpoint(GameObject root, float z)
    {
        var go = Build.Child(root, "checkpoint", new Vector3(0, 0, z));
        WallBlock(go, -9.2f, 0f, 2.4f, 2f);
        WallBlock(go, 9.2f, 0f, 2.4f, 2f);
        // A dark girder with lit rails, so that from above it reads as structure overhead and not as a beam.
        Part(go, "arch", MeshShape.Cube, WallBody, new Vector3(0, 3f, 0), new Vector3(16f, 0.5f, 0.7f), drawOrder: 5);
        Part(go, "arch_railS", MeshShape.Cube, CheckpointArch, new Vector3(0, 3.3f, -0.33f), new Vector3(16f, 0.12f, 0.08f), drawOrder: 5);
        Part(go, "arch_railN", MeshShape.Cube, CheckpointArch, new Vector3(0, 3.3f, 0.33f), new Vector3(16f, 0.12f, 0.08f), drawOrder: 5);
        // The throb adds a fixed amount to the core's local scale every frame; under a small anchor that stays a
        // throb rather than a flood across the picture, also in slow motion.
        var anchor = Build.Child(go, "core_anchor", new Vector3(0, 3.2f, 0));
        anchor.transform.localScale = new Vector3(0.12f);
        var core = Part(anchor, "checkpoint_core", MeshShape.Sphere, CheckpointCore, Vector3.Zero, new Vector3(9f, 4f, 9f), drawOrder: 6);
        core.AddComponent<checkpoint_core_pulse>();
        core.AddComponent<rotate_checkpoint_core_negative>();
        return go;
    }

    // ---- Cues ----

    /// <summary>A power-up of the given kind dropped from the top of the field when the ship gets there.</summary>
    public static LevelCue DropPowerUp(GameObject root, int kind, float x, float z)
    {
        var templates = PowerUps.Templates;
        var go = Build.Child(root, "powerup_cue", new Vector3(x, 0, z));
        return Prepared(go.AddComponent(new LevelCue
        {
            template = kind >= 0 && kind < templates.Length ? templates[kind] : null,
            spawnRotation = PowerUps.DropRotation(kind),
            expectTemplate = true,
        }));
    }

    /// <summary>Three seekers released from the top of the field.</summary>
    private static void Seekers(GameObject root, float z)
    {
        for (int k = -1; k <= 1; k++)
        {
            var go = Build.Child(root, "seeker_cue", new Vector3(5f * k, 0, z + 2f * MathF.Abs(k)));
            Prepared(go.AddComponent(new LevelCue { template = Enemies.HomingSeeker, expectTemplate = true, spawnZ = 19f }));
        }
    }

    /// <summary>An enemy of the level's own kinds, entering at the top of the field with its gun started when a
    /// <paramref name="shootPeriod"/> is given.</summary>
    public static LevelCue EnemyCue(GameObject root, ObjectTemplate template, float x, float z, float spawnZ = 20f,
        float shootDelay = 1.5f, float shootPeriod = 0f)
    {
        var go = Build.Child(root, "enemy_cue", new Vector3(x, 0, z));
        return Prepared(go.AddComponent(new LevelCue
        {
            template = template,
            expectTemplate = true,
            spawnZ = spawnZ,
            shootDelay = shootDelay,
            shootPeriod = shootPeriod,
        }));
    }

    /// <summary>A group from one of the controller's pools that the director never sends itself.</summary>
    public static LevelCue ActionCue(GameObject root, LevelAction action, float z)
    {
        var go = Build.Child(root, "group_cue", new Vector3(0, 0, z));
        return go.AddComponent(new LevelCue { action = action });
    }

    /// <summary>An electric field sent down the field from its pool.</summary>
    public static LevelCue FieldCue(GameObject root, float z)
    {
        var go = Build.Child(root, "electric_field_cue", new Vector3(0, 0, z));
        return go.AddComponent(new LevelCue { action = LevelAction.ElectricField });
    }

    /// <summary>The brain mini-boss, entering at the top of the field with its guns started.</summary>
    public static LevelCue BrainCue(GameObject root, float x, float z)
    {
        var go = Build.Child(root, "brain_boss_cue", new Vector3(x, 0, z));
        return Prepared(go.AddComponent(new LevelCue
        {
            template = Bosses.BrainBoss,
            expectTemplate = true,
            spawnZ = 16f,
            shootDelay = Bosses.BrainShootDelay,
            shootPeriod = Bosses.BrainShootPeriod,
            music = 3,
        }));
    }

    private static LevelCue Prepared(LevelCue cue)
    {
        cue.Prepare();
        return cue;
    }

    // ---- Scenery ----

    /// <summary>A derelict hulk beside the field, below the play plane, with no collider.</summary>
    private static void Hulk(GameObject root, Vector3 position, float scale, float yaw)
    {
        var go = Build.Child(root, "hulk", position, new Vector3(0, yaw, 0));
        go.transform.localScale = new Vector3(scale);
        Part(go, "hull", MeshShape.Cube, HulkBody, Vector3.Zero, new Vector3(2.2f, 0.8f, 5f), drawOrder: -2);
        Part(go, "bridge", MeshShape.Cube, HulkBody, new Vector3(0.3f, 0.6f, 1.2f), new Vector3(1.2f, 0.6f, 1.4f), drawOrder: -2);
        Part(go, "spar", MeshShape.Cylinder, HulkBody, new Vector3(-1.3f, 0, -0.8f), new Vector3(0.3f, 1.6f, 0.3f), new Vector3(90, 0, 20), drawOrder: -2);
        Part(go, "lamp", MeshShape.Sphere, HulkLight, new Vector3(0.3f, 0.95f, 1.6f), new Vector3(0.25f), drawOrder: -1);
        // The wreck's failing lamp pulses, and its last sentry gun still tracks the level's structures.
        Scenery.LivingScenery.FlickerLamp(go, new Vector3(0.3f, 1.6f, 1.6f), new Color(1f, 0.55f, 0.2f), 1.3f + 0.2f * scale);
        var sentry = Build.Child(go, "sentry", new Vector3(-0.4f, 0.7f, -1.5f));
        Part(sentry, "barrel", MeshShape.Cylinder, HulkBody, new Vector3(0, 0, 0.4f), new Vector3(0.15f, 0.4f, 0.15f), new Vector3(90, 0, 0), drawOrder: -2);
        sentry.AddComponent<sentry_seeker>();
    }

    /// <summary>A gantry below the play plane that sways from side to side across the field's middle.</summary>
    private static void SwayingGantry(GameObject root, float z)
    {
        var go = Build.Child(root, "gantry", new Vector3(0, -3f, z));
        Part(go, "deck", MeshShape.Cube, HulkBody, Vector3.Zero, new Vector3(6f, 0.3f, 2f), drawOrder: -3);
        Part(go, "rail", MeshShape.Cube, WallEdge, new Vector3(0, 0.2f, 0), new Vector3(6f, 0.06f, 0.1f), drawOrder: -2);
        go.AddComponent(new Scenery.platform_sway { speedUpDown = 0.7f, distanceUpDown = 4f });
    }

    /// <summary>A planet far below the play plane: it rides the level but seems to drift slower than it.</summary>
    private static void Planet(GameObject root, Vector3 position, float radius, Material material)
    {
        Part(root, "planet", MeshShape.Sphere, material, position, new Vector3(radius * 2f), drawOrder: -10);
    }
}
