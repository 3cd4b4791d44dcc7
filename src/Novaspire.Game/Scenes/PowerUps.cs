using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;
using Novaspire.Game.Player;

namespace Novaspire.Game.Scenes;

/// <summary>
/// The power-ups: slowly spinning glowing capsules, each in its own colour with its letter or icon, drifting down
/// the field. The dispenser only ever drops members 0 to 6 (0 to 2 before the level starts), so those are the
/// everyday kinds; the rest exist for the scene's other uses.
/// </summary>
public static class PowerUps
{
    /// <summary>Downward drift, units per second (along the drop rotation's forward axis, reversed).</summary>
    public const float DriftSpeed = -3.5f;
    /// <summary>Spin about the vertical axis, radians per second.</summary>
    public const float SpinRate = 1.2f;
    /// <summary>Seconds the level's sting pup lasts: long enough to drift from the top of the field past the bottom.</summary>
    public const float PupLifetime = 14f;
    public const float PickupRadius = 0.8f;

    /// <summary>
    /// How the level drops the sting power-up (the "sting pup"): pitched so that its up axis points down the field,
    /// the axis its mover launches it along. Its look is turned back upright inside it.
    /// </summary>
    public static readonly Vector3 StingDropEuler = new(-90f, 0f, 0f);

    /// <summary>The rotation the level gives a dropped power-up of the kind at <paramref name="index"/>.</summary>
    public static Quaternion DropRotation(int index)
        => index >= 0 && index < Kinds.Length && Kinds[index].icon == Icon.Sting ? Quat.Euler(StingDropEuler) : Quaternion.Identity;

    public enum Icon { Letter, Cross, Rocket, DoubleRocket, Sting, Nuke }

    /// <summary>One kind of power-up: its tag, what it shows and its colour.</summary>
    public readonly record struct Kind(string tag, string letter, Icon icon, Color color);

    /// <summary>The kinds in template order (index 0..16 of the controller's <c>power_ups</c>).</summary>
    public static readonly Kind[] Kinds =
    {
        new(Tags.Powerup_double, "D", Icon.Letter, new Color(0.3f, 0.55f, 1f)),
        new(Tags.Powerup2, "", Icon.Cross, new Color(0.92f, 1f, 0.95f)),
        new(Tags.power_up_plasma, "P", Icon.Letter, new Color(0.7f, 0.4f, 1f)),
        new(Tags.power_up_tripple, "T", Icon.Letter, new Color(0.2f, 1f, 0.8f)),
        new(Tags.power_up_rocket, "", Icon.Rocket, new Color(1f, 0.55f, 0.15f)),
        new(Tags.powerup_minigun, "G", Icon.Letter, new Color(0.7f, 0.8f, 0.95f)),
        new(Tags.powerup_laser, "L", Icon.Letter, Palette.GreenBeam),
        new(Tags.power_up_nuke, "", Icon.Nuke, new Color(1f, 0.95f, 0.3f)),
        new(Tags.Powerup1, "S", Icon.Letter, new Color(0.55f, 0.9f, 1f)),
        new(Tags.power_up_quad, "Q", Icon.Letter, new Color(0.6f, 1f, 0.3f)),
        new(Tags.power_up_rapid, "R", Icon.Letter, new Color(1f, 0.9f, 0.35f)),
        new(Tags.powerup_megagun, "M", Icon.Letter, new Color(1f, 0.5f, 0.9f)),
        new(Tags.power_up_railgun, "RG", Icon.Letter, new Color(0.2f, 0.6f, 1f)),
        new(Tags.power_up_rocket_double, "", Icon.DoubleRocket, new Color(1f, 0.75f, 0.2f)),
        new(Tags.power_up_sting, "", Icon.Sting, new Color(1f, 0.45f, 0.55f)),
        new(Tags.beam_gun, "B", Icon.Letter, new Color(0.85f, 0.55f, 1f)),
        new(Tags.Powerup2, "", Icon.Cross, new Color(0.92f, 1f, 0.95f)),
    };

    /// <summary>The 17 power-up templates, in the order above.</summary>
    public static readonly ObjectTemplate[] Templates = BuildTemplates();

    private static readonly Color IconWhite = new(1f, 1f, 1f);
    private static readonly Material IconMaterial = new("Standard", IconWhite) { glow = 1f };
    private static readonly Material CrossMaterial = new("Standard", Palette.Health) { glow = 1f };
    private static readonly Material NukeYellow = new("Standard", new Color(1f, 0.9f, 0.1f)) { glow = 1f };
    private static readonly Material DarkMaterial = new("Standard", new Color(0.08f, 0.06f, 0.02f)) { glow = 0f };

    private static ObjectTemplate[] BuildTemplates()
    {
        var t = new ObjectTemplate[Kinds.Length];
        for (int i = 0; i < Kinds.Length; i++)
        {
            var kind = Kinds[i];
            var capsule = new Material("Standard", kind.color) { glow = 0.9f };
            var halo = new Material("Standard", kind.color) { glow = 1f };
            string name = "PowerUp " + (kind.letter.Length > 0 ? kind.letter : kind.icon.ToString()) + " " + i;
            t[i] = new ObjectTemplate(name, kind.tag, root => BuildPowerUp(root, kind, capsule, halo));
        }
        return t;
    }

    private static void BuildPowerUp(GameObject root, Kind kind, Material capsuleMaterial, Material haloMaterial)
    {
        bool pup = kind.icon == Icon.Sting;
        var rb = Build.Body(root);
        rb.useGravity = false;
        // The sting pup turns by its own spinner (about its own z, upright in the picture once it is dropped
        // pitched), at about the others' rate: 1.5 degrees a physics step is 1.31 radians a second.
        if (!pup) rb.angularVelocity = new Vector3(0f, SpinRate, 0f);
        Build.Sphere(root, PickupRadius);

        var look = pup ? Build.Child(root, "look", Vector3.Zero, -StingDropEuler) : root;
        Shape(look, "capsule", MeshShape.Capsule, capsuleMaterial, Vector3.Zero, new Vector3(0.5f, 0.6f, 0.5f), new Vector3(0f, 0f, 90f));
        Shape(look, "halo", MeshShape.Ring, haloMaterial, new Vector3(0f, -0.1f, 0f), new Vector3(1.7f, 1f, 1.7f));
        AddIcon(look, kind);

        if (pup)
        {
            root.AddComponent(new Mover_sting_pup { speed = -DriftSpeed });
            root.AddComponent<rotate_player>();
            // The play-field boundary does not retire this tag, and the level drops it once: it goes after it has
            // crossed the field.
            root.AddComponent(new DestroyByTime { lifetime = PupLifetime });
        }
        else root.AddComponent(new Mover_bolt_drone58 { speed = DriftSpeed });
        if (kind.tag is Tags.Powerup1 or Tags.Powerup2)
        {
            // These two weave sideways as they fall (the manoeuvre never rolls them).
            root.AddComponent(new EvasiveManeuver
            {
                boundary = new Boundary(-8f, 8f, -25f, 25f),
                tilt = 0f,
                smoothing = 4f,
                startWait = new Vector2(0.5f, 1.5f),
                maneuverTime = new Vector2(0.6f, 1.2f),
                maneuverWait = new Vector2(1.2f, 2.2f),
            });
        }

        if (kind.tag == Tags.power_up_nuke)
        {
            var voice = root.AddComponent<AudioSource>();
            voice.volume = 0.8f;
            root.AddComponent(new power_up_contact_nuke
            {
                explosion = NukeFlash,
                explosion_nuke = NukeBlast,
                impact = Sounds.explosion_nuke,
            });
        }
        else root.AddComponent<power_up_contact>();
    }

    private static void AddIcon(GameObject root, Kind kind)
    {
        switch (kind.icon)
        {
            case Icon.Letter:
            {
                var label = Build.Child(root, "letter", new Vector3(0f, 0.7f, 0f));
                var tm = label.AddComponent<TextMesh>();
                tm.text = kind.letter;
                tm.color = IconWhite;
                tm.fontSize = kind.letter.Length > 1 ? 22 : 28;
                break;
            }
            case Icon.Cross:
                Shape(root, "cross_a", MeshShape.Cube, CrossMaterial, new Vector3(0f, 0.45f, 0f), new Vector3(0.62f, 0.1f, 0.2f));
                Shape(root, "cross_b", MeshShape.Cube, CrossMaterial, new Vector3(0f, 0.45f, 0f), new Vector3(0.2f, 0.1f, 0.62f));
                break;
            case Icon.Rocket:
                Rocket(root, 0f);
                break;
            case Icon.DoubleRocket:
                Rocket(root, -0.16f);
                Rocket(root, 0.16f);
                break;
            case Icon.Sting:
                for (int k = -1; k <= 1; k++)
                    Shape(root, "sting", MeshShape.Cone, IconMaterial, new Vector3(k * 0.2f, 0.45f, 0f), new Vector3(0.09f, 0.2f, 0.09f), new Vector3(90f, k * 20f, 0f));
                break;
            case Icon.Nuke:
                Shape(root, "nuke_disc", MeshShape.Cylinder, DarkMaterial, new Vector3(0f, 0.4f, 0f), new Vector3(0.62f, 0.02f, 0.62f));
                for (int k = 0; k < 3; k++)
                {
                    float a = k * 120f;
                    var dir = Vector3.Transform(new Vector3(0f, 0f, 0.18f), Quat.Euler(0f, a, 0f));
                    Shape(root, "nuke_blade", MeshShape.Cone, NukeYellow, new Vector3(dir.X, 0.45f, dir.Z), new Vector3(0.16f, 0.1f, 0.04f), new Vector3(90f, a + 180f, 0f));
                }
                Shape(root, "nuke_core", MeshShape.Sphere, IconMaterial, new Vector3(0f, 0.46f, 0f), new Vector3(0.1f, 0.05f, 0.1f));
                break;
        }
    }

    private static void Rocket(GameObject root, float x)
    {
        Shape(root, "rocket_body", MeshShape.Cylinder, IconMaterial, new Vector3(x, 0.45f, -0.05f), new Vector3(0.1f, 0.14f, 0.1f), new Vector3(90f, 0f, 0f));
        Shape(root, "rocket_nose", MeshShape.Cone, IconMaterial, new Vector3(x, 0.45f, 0.17f), new Vector3(0.1f, 0.08f, 0.1f), new Vector3(90f, 0f, 0f));
    }

    private static void Shape(GameObject parent, string name, MeshShape shape, Material material, Vector3 position, Vector3 scale, Vector3? euler = null)
    {
        var go = Build.Child(parent, name, position, euler);
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.shape = shape;
        mr.sharedMaterial = material;
        mr.drawOrder = 50;
    }

    // ---- The nuke's own effects: new objects that clear themselves away ----
    // Both are recycled (a destroyed copy is reset and reused): the nuke pickup, their only user, drops each copy
    // as soon as it is made and nothing finds them later. A call site that keeps a copy must not use them.

    /// <summary>The white flash and wide ring at the player when the nuke goes off, with its boom (the nuke's own
    /// voice is switched off with it, so the boom travels with the flash).</summary>
    public static readonly ObjectTemplate NukeFlash = new ObjectTemplate("nuke_flash", root =>
    {
        Pulse(root, new Color(1f, 0.97f, 0.85f), 24f, 1.1f);
        Burst(root, 10, 1f, new Color(1f, 1f, 1f), new Color(1f, 1f, 0.9f, 0f), 0.35f, 4.5f);
        Burst(root, 80, 18f, new Color(1f, 1f, 0.85f), new Color(1f, 0.6f, 0.2f, 0f), 0.9f, 0.5f);
        var boom = root.AddComponent<AudioSource>();
        boom.clip = Sounds.explosion_nuke;
        boom.volume = 0.8f;
        root.AddComponent<EffectSound>();
        // Long enough for the boom to finish; the flash and ring have faded by then.
        root.AddComponent(new DestroyByTime { lifetime = 2.6f });
    }).RecycleCopies();

    /// <summary>The blast at each enemy the nuke clears.</summary>
    public static readonly ObjectTemplate NukeBlast = new ObjectTemplate("nuke_blast", root =>
    {
        Pulse(root, new Color(1f, 0.85f, 0.5f), 5f, 0.6f);
        Burst(root, 6, 0.5f, new Color(1f, 1f, 0.9f), new Color(1f, 0.9f, 0.6f, 0f), 0.25f, 2f);
        Burst(root, 30, 7f, new Color(1f, 0.95f, 0.7f), new Color(1f, 0.35f, 0.05f, 0f), 0.7f, 0.5f);
        var boom = root.AddComponent<AudioSource>();
        boom.clip = Sounds.explosion_big;
        boom.volume = 0.3f;
        root.AddComponent<EffectSound>();
        root.AddComponent(new DestroyByTime { lifetime = 1.5f });
    }).RecycleCopies();

    private static void Pulse(GameObject root, Color color, float maxScale, float seconds)
    {
        var ring = Build.Part(root, "ring", MeshShape.Ring, color, new Vector3(0f, 0.5f, 0f), Vector3.One, glow: 1f, drawOrder: 60);
        RingPulse.OwnMaterial(ring);
        var pulse = ring.AddComponent<RingPulse>();
        pulse.color = color;
        pulse.maxScale = maxScale;
        pulse.seconds = seconds;
    }

    private static void Burst(GameObject root, int count, float speed, Color start, Color end, float lifetime, float size)
    {
        var ps = Build.Child(root, "burst", Vector3.Zero).AddComponent<ParticleSystem>();
        ps.main.maxParticles = count;
        ps.main.startSpeed = speed;
        ps.main.startSpeedMin = speed * 0.4f;
        ps.main.startLifetime = lifetime;
        ps.main.startSize = size;
        ps.main.startColor = start;
        ps.main.endColor = end;
        ps.main.drag = 2f;
        ps.emission.rateOverTime = 0f;
        ps.emission.burstCount = count;
    }
}
