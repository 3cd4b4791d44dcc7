using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies;

/// <summary>
/// An enemy beam laser: a jagged line from its emitter along its forward axis that blinks on a clock of whole
/// seconds of game time. While on, it replays its sound and, when its ray meets the player, reports a beam hit and
/// an explosion at the player in every such frame. Obstacles never shorten it. The variants differ only in the clock.
/// </summary>
public abstract class EnemyLaserBeamBase : Behaviour, IPreparedAhead
{
    public float laserWidth = 1f;
    public float noise = 1f;
    public float maxLength = 50f;
    public Color color = new(1f, 0f, 0f, 1f);

    protected GameController? gameController;
    protected LineRenderer? lineRenderer;
    protected int length;
    protected Vector3[]? position;
    protected Transform? myTransform;
    protected Transform? endEffectTransform;
    protected ParticleSystem? endEffect;
    protected Vector3 offset;
    private AudioSource? _sound;
    private readonly List<RaycastHit> _hits = new(32);

    /// <summary>The current number of points of the line.</summary>
    public int Length => length;

    /// <summary>Whether the beam is on in the whole second <paramref name="s"/> of game time.</summary>
    protected abstract bool IsOn(long s);

    public static long WholeSeconds(float t) => (long)MathF.Floor(t);

    /// <summary>The point buffers of the full-length beam, made with the enemy (at load) rather than at its first
    /// shot; no length yet, so nothing is drawn until the first ray.</summary>
    public override void Awake() => PrepareAhead();

    /// <summary>
    /// Makes the buffers now; a copy built inactive at load (a level cue's) is created only in play, so its
    /// builder calls this ahead and the creation then finds them made.
    /// </summary>
    public void PrepareAhead()
    {
        int most = Math.Max(0, (int)maxLength);
        if (position == null || position.Length != most) position = new Vector3[most];
        var lr = GetComponent<LineRenderer>();
        if (lr != null)
        {
            int n = lr.positionCount;
            lr.positionCount = most;
            lr.positionCount = n;
        }
    }

    public override void Start()
    {
        gameController = GameController.FindInScene();
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer != null) lineRenderer.SetWidth(laserWidth, laserWidth);
        myTransform = transform;
        offset = Vector3.Zero;
        endEffect = GetComponentInChildren<ParticleSystem>();
        endEffectTransform = endEffect?.transform;
        _sound = GetComponent<AudioSource>();
    }

    public override void Update()
    {
        bool on = IsOn(WholeSeconds(Time.time));
        if (lineRenderer != null) lineRenderer.enabled = on;
        if (on) RenderLaser();
    }

    private void RenderLaser()
    {
        _sound?.Play();
        UpdateLength();
        var lr = lineRenderer;
        if (lr == null || myTransform == null) return;
        lr.startColor = color;
        lr.endColor = color;
        // No point array yet means no length yet: nothing to draw.
        if (position != null) JaggedLine.Draw(position, length, myTransform.position, myTransform.forward, noise, ref offset, lr);
    }

    private void UpdateLength()
    {
        var t = myTransform!;
        _hits.Clear();
        Physics.RaycastAll(new Ray(t.position, Vec.Normalized(t.forward)), _hits, maxLength);
        for (int i = 0; i < _hits.Count; i++)
        {
            var hitObject = _hits[i].transform != null ? _hits[i].transform.gameObject : _hits[i].collider.gameObject;
            if (!hitObject.CompareTag(Tags.Player)) continue;
            if (gameController != null)
            {
                gameController.player_shot_beam();
                gameController.explode(hitObject.transform.position, t.rotation);
            }
            return;
        }
        length = (int)maxLength;
        if (length < 0) length = 0;
        // The point array is kept while its length holds: a new one every frame would only feed the collector.
        if (position == null || position.Length != length) position = new Vector3[length];
        if (lineRenderer != null) lineRenderer.positionCount = length;
    }
}

/// <summary>An enemy's beam: one second on, one off.</summary>
public class LaserBeam_enemy : EnemyLaserBeamBase
{
    protected override bool IsOn(long s) => s % 2 == 0;
}

/// <summary>An enemy's beam on the slower clock: one second on, two off.</summary>
public class LaserBeam_enemy1 : EnemyLaserBeamBase
{
    protected override bool IsOn(long s) => s % 3 == 0;
}

/// <summary>A level fixture's beam: one second on, one off.</summary>
public class LaserBeam_level : EnemyLaserBeamBase
{
    protected override bool IsOn(long s) => s % 2 == 0;
}
