using Novaspire.Game.Control;
using Novaspire.Game.Player;

namespace Novaspire.Game.Scenes;

/// <summary>
/// The effect templates the controller pools: one-shot particle bursts (a white-yellow core, orange flame, fading
/// smoke and sparks), rings for the shock wave and the nuke, muzzle flashes and beam end effects. Each copy shows
/// its burst every time it is activated and is switched off by the controller 1.5 s later.
/// </summary>
public static class Effects
{
    // Colours at alpha 0.5 or more add light (cores, sparks); below it they are blended (flame, smoke), so a dense
    // burst keeps its orange or grey instead of stacking up to white. The core is a few additive puffs only.
    private static readonly Color CoreWhite = new(1f, 0.95f, 0.75f, 0.7f);
    private static readonly Color CoreYellow = new(1f, 0.8f, 0.25f, 1f);
    private static readonly Color Fire = new(1f, 0.72f, 0.2f, 0.45f);
    private static readonly Color Flame = new(1f, 0.45f, 0.07f, 0.45f);
    private static readonly Color FlameEnd = new(0.5f, 0.07f, 0.02f, 0f);
    private static readonly Color Smoke = new(0.3f, 0.27f, 0.26f, 0.4f);
    private static readonly Color SmokeEnd = new(0.12f, 0.12f, 0.14f, 0f);
    private static readonly Color Spark = new(1f, 0.92f, 0.55f, 1f);
    private static readonly Color SparkEnd = new(1f, 0.3f, 0.04f, 0f);
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    /// <summary>The basic enemy explosion.</summary>
    public static readonly ObjectTemplate Basic = new("basic_explosion", root =>
    {
        Burst(root, "smoke", 9, 0.5f, 2f, 1.3f, 1.1f, Smoke, SmokeEnd, drag: 1.5f);
        Burst(root, "flame", 16, 2f, 6f, 0.8f, 0.75f, Flame, FlameEnd, drag: 3f);
        Burst(root, "fire", 8, 1f, 3.5f, 0.55f, 0.6f, Fire, FlameEnd, drag: 3f);
        Burst(root, "core", 4, 0.3f, 1.5f, 0.18f, 0.55f, CoreWhite, CoreYellow with { a = 0f });
        Burst(root, "sparks", 14, 9f, 16f, 0.4f, 0.12f, Spark, SparkEnd, drag: 2f);
        Sound(root, Sounds.explosion_basic, 0.7f);
    });

    /// <summary>The player's ship bursting or ramming: bigger, with cool sparks among the fire.</summary>
    public static readonly ObjectTemplate PlayerHit = new("explosion_player", root =>
    {
        Burst(root, "smoke", 12, 0.5f, 2.5f, 1.5f, 1.4f, Smoke, SmokeEnd, drag: 1.5f);
        Burst(root, "flame", 22, 3f, 8f, 0.65f, 0.9f, Flame, FlameEnd, drag: 3f);
        Burst(root, "fire", 10, 1f, 4f, 0.4f, 0.7f, Fire, FlameEnd, drag: 3f);
        Burst(root, "core", 5, 0.3f, 2f, 0.25f, 0.9f, CoreWhite, new Color(0.6f, 0.9f, 1f, 0f));
        Burst(root, "sparks", 20, 10f, 18f, 0.5f, 0.14f, new Color(0.7f, 0.95f, 1f, 1f), new Color(0.2f, 0.5f, 1f, 0f), drag: 2f);
        Sound(root, Sounds.explosion_big, 0.9f);
    });

    /// <summary>
    /// The player's death, over the usual explosion: the biggest blast of the game, a white flash, two wide rings
    /// (white and the ship's cyan) and a sound of its own. It has no particles, so it draws no random numbers and a
    /// seeded run plays the same with it.
    /// </summary>
    public static readonly ObjectTemplate PlayerDeath = new("explosion_player_death", root =>
    {
        Ring(root, new Color(1f, 1f, 1f, 1f), 34f, 1.1f);
        Ring(root, new Color(0.45f, 0.9f, 1f, 0.9f), 22f, 1.7f);
        Ring(root, new Color(0.3f, 0.55f, 1f, 0.7f), 12f, 2.4f);
        var light = Build.Child(root, "flash_light", new Vector3(0, 2, 0)).AddComponent<Light>();
        light.color = new Color(0.7f, 0.92f, 1f);
        light.intensity = 3.5f;
        light.range = 22f;
        Sound(root, Sounds.player_death, 1f);
    });

    /// <summary>A rocket or missile impact: a hot orange ball with a smoke puff.</summary>
    public static readonly ObjectTemplate Rocket = new("explosion_rocket", root =>
    {
        Burst(root, "smoke", 12, 0.5f, 2.5f, 1.4f, 1.3f, Smoke, SmokeEnd, drag: 1.5f);
        Burst(root, "flame", 20, 3f, 7f, 0.55f, 0.85f, Flame, FlameEnd, drag: 3f);
        Burst(root, "core", 5, 0.3f, 2f, 0.22f, 0.65f, CoreWhite, CoreYellow with { a = 0f });
        Burst(root, "sparks", 12, 9f, 15f, 0.45f, 0.12f, Spark, SparkEnd, drag: 2f);
        Sound(root, Sounds.explosion_big, 0.6f);
    });

    // The muzzle flashes are silent: the guns have their own voices.

    /// <summary>The plasma gun's muzzle flash: a short violet-blue puff ahead of the nose.</summary>
    public static readonly ObjectTemplate PlasmaFlash = new("flash_plasma_explosion", root =>
    {
        Burst(root, "flash", 8, 0.5f, 2.5f, 0.15f, 0.8f, new Color(0.75f, 0.8f, 1f, 1f), new Color(0.45f, 0.3f, 1f, 0f));
        Burst(root, "sparks", 6, 4f, 8f, 0.2f, 0.1f, new Color(0.6f, 0.75f, 1f, 1f), new Color(0.3f, 0.3f, 1f, 0f), shape: ParticleShapeKind.Cone);
        ShockWaveBase.Equip<explosion_force_plasma>(root, 0.8f);
    });

    /// <summary>The laser's muzzle flash: a thin cyan-white spark.</summary>
    public static readonly ObjectTemplate LaserFlash = new("flash_laser_explosion", root =>
    {
        Burst(root, "flash", 6, 0.5f, 2f, 0.12f, 0.6f, Palette.PlayerShotWhite, Palette.PlayerShot with { a = 0f });
        Burst(root, "sparks", 6, 5f, 9f, 0.2f, 0.08f, Palette.PlayerShot, new Color(0.1f, 0.4f, 1f, 0f), shape: ParticleShapeKind.Cone);
        ShockWaveBase.Equip<explosion_force_laser>(root, 0.8f);
    });

    /// <summary>The power-up shock wave: a wide cyan ring sweeping outwards.</summary>
    public static readonly ObjectTemplate Shock = new("explosion_shock", root =>
    {
        Ring(root, new Color(0.5f, 0.95f, 1f, 1f), 18f, 0.9f);
        Burst(root, "core", 12, 1f, 4f, 0.3f, 1.6f, Palette.PlayerShotWhite, Palette.PlayerShot with { a = 0f });
        Burst(root, "sparks", 24, 12f, 20f, 0.6f, 0.15f, Palette.PlayerShot, new Color(0.2f, 0.4f, 1f, 0f), drag: 1f);
        Sound(root, Sounds.explosion_shock, 0.8f);
        ShockWaveBase.Equip<explosion_force>(root, 3f);
    });

    /// <summary>The torus's death: a white flash, a wide ring, fire and a long smoke cloud.</summary>
    public static readonly ObjectTemplate Nuke = new("explosion_nuke", root =>
    {
        Ring(root, new Color(1f, 0.95f, 0.85f, 1f), 30f, 1.2f);
        Ring(root, new Color(1f, 0.55f, 0.15f, 0.8f), 18f, 1.6f);
        Burst(root, "smoke", 20, 1f, 4f, 1.8f, 2.2f, Smoke, SmokeEnd, drag: 1.2f);
        Burst(root, "flame", 30, 4f, 11f, 0.9f, 1.4f, Flame, FlameEnd, drag: 2.5f);
        Burst(root, "flash", 4, 0.2f, 1f, 0.3f, 6f, new Color(1f, 1f, 1f, 0.9f), Clear);
        Burst(root, "sparks", 30, 14f, 24f, 0.7f, 0.18f, Spark, SparkEnd, drag: 1.5f);
        var light = Build.Child(root, "flash_light", new Vector3(0, 2, 0)).AddComponent<Light>();
        light.color = CoreYellow;
        light.intensity = 3f;
        light.range = 18f;
        Sound(root, Sounds.explosion_nuke, 1f);
    });

    /// <summary>Where the red beam touches its target: hot sparks and a small glow.</summary>
    public static readonly ObjectTemplate BeamEnd = BeamEndTemplate("explosion_player_beam", Palette.RedBeam, withSound: true);
    public static readonly ObjectTemplate BeamEndMute = BeamEndTemplate("explosion_player_beam_mute", Palette.RedBeam, withSound: false);
    public static readonly ObjectTemplate GreenBeamEnd = BeamEndTemplate("explosion_player_green_beam", Palette.GreenBeam, withSound: true);
    public static readonly ObjectTemplate GreenBeamEndMute = BeamEndTemplate("explosion_player_green_beam_mute", Palette.GreenBeam, withSound: false);
    public static readonly ObjectTemplate GreenBeamEndEffectMute = BeamEndTemplate("endeffect_player_green_beam_mute", Palette.GreenBeam, withSound: false);

    private static ObjectTemplate BeamEndTemplate(string name, Color hue, bool withSound) => new(name, root =>
    {
        Burst(root, "glow", 3, 0.2f, 1f, 0.2f, 0.9f, new Color(1f, 1f, 1f, 0.8f), hue with { a = 0f });
        Burst(root, "sparks", 10, 6f, 12f, 0.3f, 0.1f, Color.Lerp(hue, Color.white, 0.5f), hue with { a = 0f }, drag: 2f);
        if (withSound) Sound(root, Sounds.hit_crunch, 0.15f);
    });

    /// <summary>An explosion's particles tinted by <paramref name="hue"/> (its flame's last colour): smoke, flame, a
    /// white-yellow core and sparks. For the self-ending blasts that enemy handlers make.</summary>
    public static void Fireball(GameObject root, Color hue)
    {
        var end = Color.Lerp(FlameEnd, hue, 0.5f) with { a = 0f };
        Burst(root, "smoke", 10, 0.5f, 2.5f, 1.4f, 1.3f, Smoke, SmokeEnd, drag: 1.5f);
        Burst(root, "flame", 20, 2f, 7f, 0.6f, 0.85f, Color.Lerp(Flame, hue with { a = Flame.a }, 0.4f), end, drag: 2.5f);
        Burst(root, "core", 5, 0.3f, 2f, 0.22f, 0.65f, CoreWhite, CoreYellow with { a = 0f });
        Burst(root, "sparks", 14, 9f, 16f, 0.45f, 0.12f, Spark, hue with { a = 0f }, drag: 2f);
    }

    /// <summary>A one-shot burst of <paramref name="count"/> particles, emitted each time the object is shown.</summary>
    private static ParticleSystem Burst(GameObject root, string name, int count, float speedMin, float speedMax, float lifetime,
        float size, Color start, Color end, float drag = 0f, ParticleShapeKind shape = ParticleShapeKind.Sphere)
    {
        var ps = Build.Child(root, name, Vector3.Zero).AddComponent<ParticleSystem>();
        ps.main.loop = false;
        ps.main.duration = 0.05f;
        ps.main.startSpeedMin = speedMin;
        ps.main.startSpeed = speedMax;
        ps.main.startLifetime = lifetime;
        ps.main.startSize = size;
        ps.main.startColor = start;
        ps.main.endColor = end;
        ps.main.maxParticles = count;
        ps.main.drag = drag;
        ps.main.playOnAwake = true;
        ps.emission.rateOverTime = 0f;
        ps.emission.burstCount = count;
        ps.shape.kind = shape;
        ps.shape.radius = 0.15f;
        return ps;
    }

    private static void Ring(GameObject root, Color color, float maxScale, float seconds)
    {
        var ring = Build.Part(root, "ring", MeshShape.Ring, color, new Vector3(0, 0.5f, 0), Vector3.One, glow: 1f, drawOrder: 5);
        RingPulse.OwnMaterial(ring);
        var pulse = ring.AddComponent<RingPulse>();
        pulse.color = color;
        pulse.maxScale = maxScale;
        pulse.seconds = seconds;
    }

    private static void Sound(GameObject root, AudioClip? clip, float volume)
    {
        if (clip == null) return;
        var src = root.AddComponent<AudioSource>();
        src.clip = clip;
        src.volume = volume;
        root.AddComponent<EffectSound>();
    }
}

/// <summary>Grows a ring outward and fades it, from the moment its effect is shown.</summary>
public class RingPulse : Behaviour
{
    public Color color = Color.white;
    public float maxScale = 10f;
    public float seconds = 1f;
    private float _t;
    private MeshRenderer? _renderer;

    /// <summary>The ring fades its renderer's own material; a part built with a material of its own uses that one
    /// as its own copy from the start, so no copy is made at the first show.</summary>
    public static void OwnMaterial(GameObject ring)
    {
        var mr = ring.GetComponent<MeshRenderer>();
        if (mr != null) mr.material = mr.sharedMaterial;
    }

    public override void Awake() => _renderer = GetComponent<MeshRenderer>();

    public override void OnEnable()
    {
        _t = 0f;
        Apply();
    }

    public override void Update()
    {
        _t += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        float k = seconds > 0f ? Mathf.Clamp01(_t / seconds) : 1f;
        float eased = 1f - (1f - k) * (1f - k);
        float s = 0.5f + (maxScale - 0.5f) * eased;
        transform.localScale = new Vector3(s, 1f, s);
        if (_renderer != null) _renderer.material.color = color with { a = color.a * (1f - k) };
    }
}

/// <summary>
/// Plays its object's clip on the first frame the effect is shown. Pools switch every copy on and off once while
/// they are built; waiting for a frame keeps that from sounding 800 explosions at load.
/// </summary>
public class EffectSound : Behaviour
{
    private AudioSource? _source;
    private bool _pending;

    public override void Awake() => _source = GetComponent<AudioSource>();

    public override void OnEnable() => _pending = true;

    public override void Update()
    {
        if (!_pending) return;
        _pending = false;
        if (_source != null) _source.Play();
    }
}
