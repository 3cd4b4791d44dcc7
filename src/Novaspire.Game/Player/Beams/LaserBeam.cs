using Novaspire.Game.Control;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Player;

/// <summary>
/// A player beam laser on an emitter of the ship. While its controller flag is on it draws a jittering line forward,
/// casts a ray along it every frame, stops at the first enemy of a listed tag and calls that enemy's hit handlers'
/// <c>hit_by_beam()</c> once per frame. The red and green beams differ only in their flag, their first tag group,
/// the handler order in that group and their end effect.
/// </summary>
public abstract class BeamLaserBase : Behaviour
{
    public float laserWidth = 1f;
    public float noise = 1f;
    public float maxLength = 50f;
    public Color color = new(1f, 0f, 0f, 1f);
    public GameController? gameController;
    public LineRenderer? lineRenderer;
    /// <summary>Line vertices in use, one per unit of beam length.</summary>
    public int length;
    /// <summary>Vertex buffer: grown when a longer beam needs it, never shrunk (its first <see cref="length"/> entries are the line).</summary>
    public Vector3[] position = Array.Empty<Vector3>();
    public Transform? myTransform;
    public ParticleSystem? endEffect;
    public Vector3 offset;

    /// <summary>Objects at this z or beyond (above the visible field) cut the beam short but take no damage.</summary>
    public const float RangeLimitZ = 17f;
    // Properties, not static fields: a class with static fields gets a class constructor, which the natively
    // compiled program runs at its first use (with 40 bytes of bookkeeping), and that was the first turret hit in play.
    public static Vector3 TurretEffectOffset => new(0f, 5f, -2.4f);
    public static Vector3 TorusEffectOffset => new(0f, 1f, -2.5f);

    private AudioSource? audioSource;
    // The engine appends hits nearest first; reused every frame.
    private readonly List<RaycastHit> hits = new(64);

    /// <summary>The controller flag that switches this beam on (1) and off (0).</summary>
    protected abstract int Flag(GameController gc);

    /// <summary>True for the tags whose objects get the full handler list.</summary>
    protected abstract bool IsFirstGroup(string tag);

    /// <summary>Calls the first group's handlers in this beam's order, each followed by its end effect.</summary>
    protected abstract void HitFirstGroup(GameObject target);

    /// <summary>Places this beam's end effect with the emitter's rotation.</summary>
    protected abstract void EndEffect(Vector3 at);

    public override void Start()
    {
        gameController = GameController.FindInScene();
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer != null) lineRenderer.SetWidth(laserWidth, laserWidth);
        myTransform = transform;
        offset = Vector3.Zero;
        endEffect = GetComponentInChildren<ParticleSystem>();
        audioSource = GetComponent<AudioSource>();
        // The buffers of the longest beam, made with the ship rather than at the first pick-up of a beam.
        int most = Math.Max(64, (int)maxLength + 1);
        if (position.Length < most) position = new Vector3[most];
        if (lineRenderer != null)
        {
            int n = lineRenderer.positionCount;
            lineRenderer.positionCount = most;
            lineRenderer.positionCount = n;
        }
    }

    public override void Update()
    {
        var gc = gameController;
        if (gc == null) return;
        int flag = Flag(gc);
        if (flag == 1)
        {
            if (lineRenderer != null) lineRenderer.enabled = true;
            Render();
        }
        else if (flag == 0 && lineRenderer != null) lineRenderer.enabled = false;
    }

    private void Render()
    {
        audioSource?.Play();
        UpdateLength();
        var line = lineRenderer;
        if (line != null)
        {
            line.startColor = color;
            line.endColor = color;
        }
        var t = myTransform ?? transform;
        JaggedLine.Draw(position, length, t.position, t.forward, noise, ref offset, line);
    }

    /// <summary>Casts the beam's ray, sets <see cref="length"/> and deals this frame's hit.</summary>
    public void UpdateLength()
    {
        var t = myTransform ?? transform;
        hits.Clear();
        Physics.RaycastAll(t.position, t.forward, hits, maxLength);
        for (int k = 0; k < hits.Count; k++)
        {
            var hit = hits[k];
            var target = hit.transform != null ? hit.transform.gameObject : hit.collider.gameObject;
            var tag = target.tag;
            if (IsFirstGroup(tag))
            {
                SetLength(Mathf.RoundToInt(hit.distance));
                if (target.transform.position.Z < RangeLimitZ) HitFirstGroup(target);
                return;
            }
            // The single-handler kinds: the beam stops here; the handler is burnt only below the range limit.
            if (tag == Tags.Enemy_turret)
            {
                HitSingle<DestroyByContact_turret>(target, hit.distance, TurretEffectOffset);
                return;
            }
            if (tag == Tags.bolt_rocket)
            {
                HitSingle<DestroyByContact_enemy_rocket>(target, hit.distance, Vector3.Zero);
                return;
            }
            if (tag == Tags.torus)
            {
                HitSingle<DestroyByContact_torus>(target, hit.distance, TorusEffectOffset);
                return;
            }
        }
        SetLength((int)maxLength);
    }

    private void SetLength(int n)
    {
        if (n < 0) n = 0;
        length = n;
        if (position.Length < n) position = new Vector3[Math.Max(n, 64)];
        lineRenderer?.SetVertexCount(n);
    }

    private void HitSingle<T>(GameObject target, float distance, Vector3 effectOffset) where T : Component, IBeamTarget
    {
        SetLength(Mathf.RoundToInt(distance));
        if (target.transform.position.Z >= RangeLimitZ) return;
        var h = target.GetComponent<T>();
        if (h == null) return;
        h.hit_by_beam();
        EndEffect(target.transform.position + effectOffset);
    }

    /// <summary>A first-group handler call, only when the object carries it, followed by its end effect at the object.</summary>
    protected void Hit<T>(GameObject go) where T : Component, IBeamTarget
    {
        var h = go.GetComponent<T>();
        if (h == null) return;
        h.hit_by_beam();
        EndEffect(go.transform.position);
    }

    /// <summary>The final boss is large: its end effect goes where the beam ends, not at its centre.</summary>
    protected void HitFinalBoss(GameObject go)
    {
        var h = go.GetComponent<Destroy_final_boss>();
        if (h == null) return;
        h.hit_by_beam();
        var t = myTransform ?? transform;
        EndEffect(t.position + new Vector3(0f, 0f, length));
    }
}

/// <summary>The red beam ("beam_gun"): on while <c>beam_flag</c> is 1; also burns the torus boss's core.</summary>
public class LaserBeam : BeamLaserBase
{
    protected override int Flag(GameController gc) => gc.weapons.beam_flag;

    protected override bool IsFirstGroup(string tag) => tag is Tags.Enemy_pool or Tags.final_boss or Tags.torus_boss;

    protected override void HitFirstGroup(GameObject target)
    {
        Hit<DestroyByContact_pooled>(target);
        Hit<DestroyByContact_meteor>(target);
        Hit<DestroyByContact_drone58>(target);
        Hit<DestroyByContat_laserbot_yellowNew>(target);
        HitFinalBoss(target);
        Hit<DestroyByContact_drone88>(target);
    }

    protected override void EndEffect(Vector3 at)
    {
        var t = myTransform ?? transform;
        gameController?.explode_end_effect(at, t.rotation);
    }
}

/// <summary>The green beam ("powerup_laser"): on while <c>beam_flag_green</c> is 1; passes through the torus boss's core.</summary>
public class LaserBeam_green : BeamLaserBase
{
    protected override int Flag(GameController gc) => gc.weapons.beam_flag_green;

    protected override bool IsFirstGroup(string tag) => tag is Tags.Enemy_pool or Tags.final_boss;

    protected override void HitFirstGroup(GameObject target)
    {
        Hit<DestroyByContact_pooled>(target);
        Hit<DestroyByContact_meteor>(target);
        Hit<DestroyByContact_drone58>(target);
        Hit<DestroyByContact_drone88>(target);
        Hit<DestroyByContat_laserbot_yellowNew>(target);
        HitFinalBoss(target);
    }

    protected override void EndEffect(Vector3 at)
    {
        var t = myTransform ?? transform;
        gameController?.explode_end_effect_green(at, t.rotation);
    }
}

/// <summary>A beam's muzzle light: intensity sin(time / duration · 20000 · π) times the beam's flash intensity, flare at its brightness.</summary>
public abstract class MuzzleLightBase : Behaviour
{
    public float duration = 0.03f;
    public Light? lt;
    public LensFlare? flare;
    public GameController? gameController;

    protected abstract float Intensity(GameController gc);
    protected abstract float Brightness(GameController gc);

    public override void Start()
    {
        gameController = GameController.FindInScene();
        lt = GetComponent<Light>();
        flare = GetComponent<LensFlare>();
    }

    public override void Update()
    {
        var gc = gameController;
        if (gc == null) return;
        if (lt != null) lt.intensity = MathF.Sin(Time.time / duration * 20000f * MathF.PI) * Intensity(gc);
        if (flare != null) flare.brightness = Brightness(gc);
    }
}

/// <summary>The red beam's muzzle light, driven by <c>muzzleFlashIntensity</c> and <c>flareBrightness</c>.</summary>
public class light_muzzle : MuzzleLightBase
{
    protected override float Intensity(GameController gc) => gc.weapons.muzzleFlashIntensity;
    protected override float Brightness(GameController gc) => gc.weapons.flareBrightness;
}

/// <summary>The green beam's muzzle light, driven by <c>muzzleFlashIntensity_green</c> and <c>flareBrightness_green</c>.</summary>
public class light_muzzle_green : MuzzleLightBase
{
    protected override float Intensity(GameController gc) => gc.weapons.muzzleFlashIntensity_green;
    protected override float Brightness(GameController gc) => gc.weapons.flareBrightness_green;
}
