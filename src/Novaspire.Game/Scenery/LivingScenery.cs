using Novaspire.Game.Control;
using Novaspire.Game.Scenes;

namespace Novaspire.Game.Scenery;

/// <summary>
/// The scenes' living parts: the camera that drifts after the ship, the sun and its glow frames, the lights that
/// change colour or flicker, and the small animators that keep the backdrop moving. None of it takes part in play.
/// </summary>
public static class LivingScenery
{
    /// <summary>How far the camera leans toward the ship: a share of the ship's x, and the most it may lean. With the
    /// field ±9.5 wide and the ship kept within ±8.8, a lean of 1 unit keeps the whole field's HUD and pickups in
    /// the picture while the ship's side opens up.</summary>
    public const float LeadShare = 0.12f, LeadMax = 1f;

    /// <summary>The frames of the sun's glow cycle, in the "luma" folder.</summary>
    public const int SunFrames = 12;
    public const string SunFramePrefix = "luma/sun_glow_";

    /// <summary>
    /// Puts the camera on a rig that follows the ship sideways with the camera's damped lag. The rig follows a lead
    /// point (a share of the ship's x, limited), not the ship itself, so the field never slides out of the picture;
    /// the shake keeps working on the camera's own local position under the rig. The HUD's parts that are placed in
    /// the world (<paramref name="hud"/>) ride on the rig, so they keep their place in the picture.
    /// </summary>
    public static CameraMove FollowShip(GameObject camera, Transform ship, params GameObject?[] hud)
    {
        var w = camera.world;
        var rig = new GameObject(w, "CameraRig");
        foreach (var part in hud)
            if (part != null) part.transform.SetParent(rig.transform, true);
        var lead = new GameObject(w, "CameraLead");
        lead.AddComponent(new CameraLead { ship = ship, share = LeadShare, max = LeadMax });
        camera.transform.SetParent(rig.transform, true);
        var move = rig.AddComponent<CameraMove>();
        move.camtarget = lead.transform;
        move.smoothTime = 0.3f;
        return move;
    }

    /// <summary>The names of the sun's glow frames, registered for <paramref name="w"/> under "luma".</summary>
    public static string[] RegisterSunFrames(World w)
    {
        var names = new string[SunFrames];
        for (int i = 0; i < names.Length; i++) names[i] = SunFramePrefix + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        TextureFolders.Register(w, sun_luminance.Folder, names);
        return names;
    }

    /// <summary>A sun far below the play plane: a hot sphere that turns slowly and cycles its glow frames.</summary>
    public static GameObject Sun(World w, Vector3 position, float size)
    {
        RegisterSunFrames(w);
        var sun = new GameObject(w, "Sun");
        sun.transform.position = position;
        sun.transform.localScale = new Vector3(size);
        Build.Mesh(sun, MeshShape.Sphere, new Material("Standard", new Color(1f, 0.72f, 0.35f)) { glow = 1f }, drawOrder: -22);
        sun.AddComponent<rotation_sun>();
        sun.AddComponent<sun_luminance>();
        var light = Build.Child(sun, "SunLight", Vector3.Zero).AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.7f, 0.4f);
        light.intensity = 0.8f;
        light.range = size * 3f;
        return sun;
    }

    /// <summary>The player's fighter on show under the start screen's texts, rolling slowly about its length.</summary>
    public static GameObject ShowcaseShip(World w, Vector3 position)
    {
        var ship = new GameObject(w, "showcase_ship");
        ship.transform.position = position;
        var hull = new Material("Standard", Palette.PlayerHull) { glow = 0.6f };
        var accent = new Material("Standard", Palette.PlayerAccent) { glow = 1f };
        Build.Part(ship, "hull", MeshShape.Cone, hull, new Vector3(0f, 0f, 0.15f), new Vector3(0.62f, 0.85f, 0.34f), new Vector3(90f, 0f, 0f), drawOrder: 2);
        Build.Part(ship, "wing_left", MeshShape.Cube, hull, new Vector3(-0.62f, -0.02f, -0.25f), new Vector3(1.05f, 0.07f, 0.6f), new Vector3(0f, 22f, 0f), drawOrder: 2);
        Build.Part(ship, "wing_right", MeshShape.Cube, hull, new Vector3(0.62f, -0.02f, -0.25f), new Vector3(1.05f, 0.07f, 0.6f), new Vector3(0f, -22f, 0f), drawOrder: 2);
        Build.Part(ship, "cockpit", MeshShape.Sphere, accent, new Vector3(0f, 0.22f, 0.35f), new Vector3(0.28f, 0.18f, 0.5f), drawOrder: 3);
        Build.Part(ship, "wingtip_left", MeshShape.Cube, accent, new Vector3(-1.12f, 0.02f, -0.45f), new Vector3(0.1f, 0.12f, 0.62f), drawOrder: 3);
        Build.Part(ship, "wingtip_right", MeshShape.Cube, accent, new Vector3(1.12f, 0.02f, -0.45f), new Vector3(0.1f, 0.12f, 0.62f), drawOrder: 3);
        ship.transform.localScale = new Vector3(1.6f);
        Build.Body(ship, kinematic: true);
        ship.AddComponent<Player.rotate_player>();
        return ship;
    }

    /// <summary>A coloured point light under <paramref name="parent"/>.</summary>
    public static Light PointLight(GameObject parent, string name, Vector3 localPosition, Color color, float intensity, float range)
    {
        var l = Build.Child(parent, name, localPosition).AddComponent<Light>();
        l.type = LightType.Point;
        l.color = color;
        l.intensity = intensity;
        l.range = range;
        return l;
    }

    /// <summary>A lamp that pulses on its own period (a wreck's or a station's working light).</summary>
    public static light_flicker FlickerLamp(GameObject parent, Vector3 localPosition, Color color, float period)
    {
        var l = PointLight(parent, "flicker_light", localPosition, color, 1f, 7f);
        return l.gameObject.AddComponent(new light_flicker { duration = period });
    }

    /// <summary>
    /// Slow drifters of the play scene's backdrop, far below the field: a planet and a gas giant on their own
    /// slow courses, a beacon buoy drifting down, and a nebula wisp swaying as it creeps up.
    /// </summary>
    public static void GameBackdrop(World w)
    {
        var planet = Drifter(w, "drifting_planet", new Vector3(18f, -150f, 70f), 16f, new Color(0.3f, 0.2f, 0.45f));
        planet.AddComponent(new Mover_planet { speed = -0.12f });
        var giant = Drifter(w, "gas_giant", new Vector3(40f, -220f, -30f), 28f, new Color(0.45f, 0.28f, 0.16f));
        // Its up axis points down the field, where its mover drives it.
        giant.transform.eulerAngles = new Vector3(-90f, 0f, 0f);
        giant.AddComponent(new Mover_planet_d88 { speed = 0.1f });
        var buoy = Drifter(w, "beacon_buoy", new Vector3(-12f, -40f, 60f), 1.2f, new Color(0.3f, 0.9f, 1f), glow: 1f);
        buoy.AddComponent(new Mover_checkpoint { speed = -0.08f });
        var wisp = new GameObject(w, "nebula_wisp");
        wisp.transform.position = new Vector3(-12f, -90f, -28f);
        Build.Part(wisp, "haze", MeshShape.Sphere, new Material("Standard", new Color(0.22f, 0.1f, 0.36f, 0.07f)) { glow = 0.2f },
            Vector3.Zero, new Vector3(30f, 1f, 12f), drawOrder: -28);
        wisp.AddComponent(new ping_pong { delta = 6f, speed = 0.02f });
    }

    private static GameObject Drifter(World w, string name, Vector3 position, float size, Color color, float glow = 0.15f)
    {
        var go = new GameObject(w, name);
        go.transform.position = position;
        Build.Part(go, "body", MeshShape.Sphere, new Material("Standard", color) { glow = glow }, Vector3.Zero, new Vector3(size), drawOrder: -25);
        Build.Body(go).useGravity = false;
        return go;
    }

    /// <summary>
    /// The credits' motion: the camera sways slowly from side to side, a scanner light swings under the title, a
    /// scout crosses while keeping its nose on the planet, and a rock is nudged along as it tumbles.
    /// </summary>
    public static void CreditsMotion(World w, GameObject camera)
    {
        camera.AddComponent<MoveCameraScript>();
        var scanner = new GameObject(w, "scanner");
        Build.Mesh(scanner, MeshShape.Sphere, new Material("Standard", new Color(0.4f, 0.9f, 1f)) { glow = 1f }, drawOrder: 5);
        scanner.transform.localScale = new Vector3(0.5f);
        scanner.AddComponent<pingpong>();

        var planet = GameObject.Find("MenuPlanet");
        var scout = new GameObject(w, "scout");
        scout.transform.position = new Vector3(-14f, -8f, -10f);
        scout.transform.eulerAngles = new Vector3(0f, 70f, 0f);
        Build.Part(scout, "hull", MeshShape.Diamond, new Material("Standard", Palette.PlayerHull) { glow = 0.5f }, Vector3.Zero, new Vector3(0.6f, 0.3f, 1.4f));
        Build.Body(scout).useGravity = false;
        scout.AddComponent(new mover_circular { speed = 0.9f, target = planet != null ? planet.transform : null });

        var rock = new GameObject(w, "tumbling_rock");
        // Low on the left, between the text and the prompt, where the dust jet holds it.
        rock.transform.position = new Vector3(-3.5f, -12f, -2.5f);
        Build.Part(rock, "rock", MeshShape.Cube, new Material("Standard", Palette.Meteor) { glow = 0.05f }, Vector3.Zero, new Vector3(1.4f, 1f, 1.2f));
        var rb = Build.Body(rock, mass: RockMass);
        rb.useGravity = false;
        Build.Sphere(rock, 0.8f);
        rock.AddComponent(new RandomRotator { tumble = 0.8f });
        rock.AddComponent(new apply_force { thrust = 0.0004f, rb = rb });
        DustJet(w, rock.transform.position + new Vector3(DustReach - 0.9f, 0f, 0.3f));
    }

    /// <summary>The credits rock is heavy: a dust grain's push (15 × a step) changes its speed by a hundredth.</summary>
    public const float RockMass = 30f;
    /// <summary>How far the dust jet's grains fly before they fade (speed × life).</summary>
    public const float DustReach = 6.4f;

    /// <summary>
    /// A vent of glittering dust on the right of the credits' rock, blowing at it: every grain that strikes the rock
    /// sparks on it and pushes it back (<see cref="ParticleCollide"/>), against the slow drift that carries it right.
    /// Pushed beyond the grains' reach it drifts back in, so it hovers in the vent's breath. The sparks are kept
    /// copies, made with the scene.
    /// </summary>
    public static ParticleCollide DustJet(World w, Vector3 position)
    {
        var jet = new GameObject(w, "dust_jet");
        jet.transform.position = position;
        jet.transform.eulerAngles = new Vector3(0f, -90f, 0f);
        Build.Part(jet, "vent", MeshShape.Cone, new Material("Standard", new Color(0.35f, 0.3f, 0.45f)) { glow = 0.2f }, Vector3.Zero,
            new Vector3(0.5f, 0.6f, 0.5f), new Vector3(90f, 0f, 0f));
        var ps = jet.AddComponent<ParticleSystem>();
        ps.main.loop = true;
        ps.main.duration = 5f;
        ps.main.startSpeed = 4f;
        ps.main.startSpeedMin = 3.6f;
        ps.main.startLifetime = DustReach / 4f;
        ps.main.startSize = 0.22f;
        ps.main.startColor = new Color(0.75f, 0.8f, 1f, 0.9f);
        ps.main.endColor = new Color(0.5f, 0.4f, 1f, 0f);
        ps.main.maxParticles = 24;
        ps.emission.rateOverTime = 6f;
        ps.shape.kind = ParticleShapeKind.Cone;
        ps.shape.angle = 6f;
        ps.shape.radius = 0.1f;
        ps.collision.enabled = true;
        w.Reserve(DustSpark, 8);
        return jet.AddComponent(new ParticleCollide { explosion = DustSpark });
    }

    /// <summary>A dust grain's spark on what it strikes: a few quick glints, fire and forget (copies are reused).</summary>
    public static readonly ObjectTemplate DustSpark = new ObjectTemplate("dust_spark", root =>
    {
        var ps = Build.Child(root, "glints", Vector3.Zero).AddComponent<ParticleSystem>();
        ps.main.loop = false;
        ps.main.duration = 0.05f;
        ps.main.startSpeed = 3f;
        ps.main.startSpeedMin = 1f;
        ps.main.startLifetime = 0.3f;
        ps.main.startSize = 0.15f;
        ps.main.startColor = new Color(1f, 0.95f, 0.8f, 1f);
        ps.main.endColor = new Color(0.6f, 0.5f, 1f, 0f);
        ps.main.maxParticles = 5;
        ps.main.drag = 2f;
        ps.emission.rateOverTime = 0f;
        ps.emission.burstCount = 5;
        root.AddComponent(new Enemies.Damage.DestroyByTime { lifetime = 0.4f });
    }).RecycleCopies();
}

/// <summary>The point the camera rig follows: a share of the ship's x, limited either side.</summary>
public sealed class CameraLead : Behaviour
{
    public Transform? ship;
    public float share = 0.12f, max = 1f;

    public override void Update()
    {
        if (ship == null || ship.gameObject.IsDestroyed) return;
        float x = Math.Clamp(ship.position.X * share, -max, max);
        transform.position = new Vector3(x, 0f, 0f);
    }
}

/// <summary>Names of the full-screen and surface shaders the scenes ask the renderer for, besides the outline.</summary>
public static class CameraShaders
{
    /// <summary>A dark vignette with a chromatic fringe at the picture's edges that flares while the camera shakes.</summary>
    public const string HitVignette = "Novaspire/HitVignette";
    /// <summary>A crawling lightning strip (its material's "_StartSeed" sets the pattern).</summary>
    public const string Lightning = "Novaspire/Lightning";
}

/// <summary>
/// Runs the picture through the hit vignette (a <see cref="CameraShader"/> on the same camera) and opens its
/// fringe while the camera shakes: the screen's edges flare when the ship is hit. The material is handed to the
/// camera shader at start, after the outline has taken its place, so the vignette is drawn over the outlines.
/// </summary>
public sealed class HitVignette : Behaviour
{
    public const string HitProperty = "_Hit";
    /// <summary>Fringe per second of shake left; a hit's shake of a quarter second opens it fully.</summary>
    public float strength = 4f;
    public CameraShader? target;
    public CameraShake? shake;
    private Material? _material;

    public float hit { get; private set; }

    public override void Start()
    {
        target ??= GetComponent<CameraShader>();
        shake ??= GetComponent<CameraShake>();
        if (target == null)
        {
            Log.Warning(this, "no CameraShader to run the hit vignette through");
            return;
        }
        _material = new Material(CameraShaders.HitVignette);
        target.material = _material;
    }

    public override void Update()
    {
        if (_material == null) return;
        hit = shake != null ? Math.Clamp(shake.shakeDuration * strength, 0f, 1f) : 0f;
        _material.SetFloat(HitProperty, hit);
    }
}
