namespace Novaspire.Game.Enemies.Damage;

/// <summary>
/// A short bright flash of an object's meshes, so a large enemy shows every hit even when no explosion is placed
/// (beam hits, shots on a boss without a hit explosion). The meshes get their own material copies once; each flash
/// only rewrites colours and glow, so a hit allocates nothing. The flash runs on real time so that it reads the
/// same in slow motion.
/// </summary>
public sealed class HitFlash : Behaviour
{
    /// <summary>Seconds of real time the flash lasts.</summary>
    public float duration = 0.07f;

    /// <summary>Colour the meshes are pulled towards while flashing.</summary>
    public Color flashColor = Color.white;

    /// <summary>How far (0..1) the colour moves towards <see cref="flashColor"/>.</summary>
    public float strength = 0.75f;

    private readonly List<MeshRenderer> _renderers = new();
    private Material[] _materials = Array.Empty<Material>();
    private Color[] _baseColors = Array.Empty<Color>();
    private float[] _baseGlow = Array.Empty<float>();
    private float _left;
    private bool _ready;

    /// <summary>True while a flash is showing.</summary>
    public bool flashing => _left > 0f;

    private bool _buffers;

    /// <summary>Finds the meshes and gives them their own material copies, with room for their colours; done when
    /// the enemy is made (<see cref="Prepared"/>) so that its first hit in play allocates nothing.</summary>
    public void PrepareBuffers()
    {
        if (_buffers) return;
        _buffers = true;
        _renderers.Clear();
        gameObject.GetComponentsInChildren(_renderers, includeInactive: true);
        int n = _renderers.Count;
        _materials = new Material[n];
        _baseColors = new Color[n];
        _baseGlow = new float[n];
        for (int i = 0; i < n; i++) _materials[i] = _renderers[i].material;
    }

    /// <summary>At the first flash: the colours to come back to.</summary>
    private void Prepare()
    {
        _ready = true;
        PrepareBuffers();
        for (int i = 0; i < _materials.Length; i++)
        {
            var m = _materials[i];
            _baseColors[i] = m.color;
            _baseGlow[i] = m.glow;
        }
    }

    /// <summary>Starts (or restarts) the flash.</summary>
    public void Flash()
    {
        if (!_ready) Prepare();
        _left = duration;
        for (int i = 0; i < _materials.Length; i++)
        {
            _materials[i].color = Color.Lerp(_baseColors[i], flashColor, strength);
            _materials[i].glow = 1f;
        }
    }

    public override void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) Restore();
    }

    public override void OnDisable()
    {
        if (_left > 0f) Restore();
    }

    private void Restore()
    {
        _left = 0f;
        for (int i = 0; i < _materials.Length; i++)
        {
            _materials[i].color = _baseColors[i];
            _materials[i].glow = _baseGlow[i];
        }
    }

    /// <summary>The object's flash, added on first use when the scene did not give it one.</summary>
    public static HitFlash On(GameObject go) => go.GetComponent<HitFlash>() ?? go.AddComponent<HitFlash>();

    /// <summary>The object's flash with its buffers made now.</summary>
    public static HitFlash Prepared(GameObject go)
    {
        var f = On(go);
        f.PrepareBuffers();
        return f;
    }
}
