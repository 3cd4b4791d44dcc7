namespace Novaspire.Game.Control;

/// <summary>The scene's effects. The numbers are the selectors <see cref="GameController.disable_explosion"/> takes.</summary>
public enum EffectKind
{
    Basic = 1,
    PlayerHit = 2,
    Rocket = 3,
    PlasmaFlash = 4,
    LaserFlash = 5,
    Shock = 6,
    BeamEnd = 7,
    BeamEndMute = 8,
    Nuke = 9,
    GreenBeamEnd = 10,
    GreenBeamEndMute = 11,
    GreenBeamEndEffectMute = 12,
}

/// <summary>
/// One effect pool: copies of one template used in turn. A slot still showing its last effect drops the request
/// (the turn stays), otherwise the effect is placed there, switched off after <see cref="lifetime"/>, and the turn
/// moves on, wrapping at <see cref="wrapAt"/> (which may leave the last members unused).
/// </summary>
public sealed class EffectPool
{
    public readonly EffectKind kind;
    public readonly List<GameObject> members;
    public readonly int wrapAt;
    public readonly float lifetime;
    /// <summary>The slot whose turn it is.</summary>
    public int index;

    public EffectPool(EffectKind kind, List<GameObject> members, int wrapAt, float lifetime)
    {
        this.kind = kind;
        this.members = members;
        this.wrapAt = wrapAt;
        this.lifetime = lifetime;
    }

    public GameObject? Member(int i) => (uint)i < (uint)members.Count ? members[i] : null;

    /// <summary>Shows the effect in the slot whose turn it is; returns that slot, or -1 when nothing was shown.</summary>
    public int Place(Vector3 position, Quaternion rotation)
    {
        int slot = index;
        var m = Member(slot);
        if (m == null) return -1;
        // A member a lethal wall destroyed is gone for good: its turn passes so the cycle does not stall on it.
        if (!m.IsDestroyed)
        {
            if (m.activeSelf) return -1;
            m.transform.position = position;
            m.transform.rotation = rotation;
            m.SetActive(true);
        }
        else slot = -1;
        index++;
        if (index >= wrapAt) index = 0;
        return slot;
    }

    public void Retire(int slot) => Member(slot)?.SetActive(false);
}

/// <summary>
/// The scene's effect pools, built from <see cref="Table"/> when "Game" starts (none elsewhere), and the routines
/// that switch placed effects off. A scene service: the component beside the controller, found by type.
/// </summary>
public sealed class EffectPools : Component
{
    /// <summary>How long an effect stays on before its slot is free again.</summary>
    public const float Lifetime = 1.5f;

    /// <summary>One pool: its template (a scene value of the controller), its size and the turn at which it wraps.</summary>
    public readonly record struct Row(EffectKind kind, Func<GameController, ObjectTemplate?> template, int size, int wrapAt,
        float lifetime = Lifetime, Vector3 at = default);

    /// <summary>The pools in the order they are built. Beam ends wrap one short of their size; the shock shows one
    /// at a time, parked out of sight.</summary>
    public static readonly Row[] Table =
    {
        new(EffectKind.Nuke, gc => gc.explosion_nuke, 21, 21),
        new(EffectKind.Basic, gc => gc.basic_explosion, 81, 81),
        new(EffectKind.BeamEnd, gc => gc.explosion_player_beam, 81, 80),
        new(EffectKind.GreenBeamEnd, gc => gc.explosion_player_green_beam, 81, 80),
        new(EffectKind.BeamEndMute, gc => gc.explosion_player_beam_mute, 81, 80),
        new(EffectKind.GreenBeamEndMute, gc => gc.explosion_player_green_beam_mute, 2, 2),
        new(EffectKind.GreenBeamEndEffectMute, gc => gc.endeffect_player_green_beam_mute, 81, 80),
        new(EffectKind.PlasmaFlash, gc => gc.flash_plasma_explosion, 41, 41),
        new(EffectKind.LaserFlash, gc => gc.flash_laser_explosion, 41, 41),
        new(EffectKind.PlayerHit, gc => gc.explosion_player, 41, 41),
        new(EffectKind.Rocket, gc => gc.explosion_rocket, 81, 81),
        new(EffectKind.Shock, gc => gc.explosion_shock, 1, 1, at: new Vector3(-60, 0, -60)),
    };

    // By kind; null until built (and outside "Game").
    private readonly EffectPool?[] _pools = new EffectPool?[(int)EffectKind.GreenBeamEndEffectMute + 1];
    private GameController? _controller;

    // Every placed effect starts a retire routine that lives 1.5 s: a stock for the busiest moments, made with
    // the pools.
    private const int RoutineStock = 128;
    private readonly Pool<RetireRoutine> _routines = new(static p => new RetireRoutine(p), static r => r.Clear(), RoutineStock * 2);

    public bool built { get; private set; }

    /// <summary>The pool of <paramref name="kind"/>; null before the pools are built.</summary>
    public EffectPool? this[EffectKind kind] => (uint)kind < (uint)_pools.Length ? _pools[(int)kind] : null;

    internal void Build(GameController controller, PoolFiller fill)
    {
        _controller = controller;
        _routines.Fill(RoutineStock);
        foreach (var row in Table)
            _pools[(int)row.kind] = new EffectPool(row.kind, fill.Fill(row.template(controller), row.size, row.at), row.wrapAt, row.lifetime);
        built = true;
    }

    /// <summary>Puts <paramref name="members"/> in as the pool of <paramref name="kind"/>, with the table's bound and
    /// lifetime: for scenes that make their own copies.</summary>
    public EffectPool Use(EffectKind kind, List<GameObject> members)
    {
        var row = RowOf(kind);
        return _pools[(int)kind] = new EffectPool(kind, members, row.wrapAt, row.lifetime);
    }

    public static Row RowOf(EffectKind kind)
    {
        foreach (var row in Table)
            if (row.kind == kind) return row;
        throw new ArgumentOutOfRangeException(nameof(kind), kind, "no effect pool of this kind");
    }

    /// <summary>Shows one effect of <paramref name="kind"/>, if its pool has a free turn.</summary>
    public void Place(EffectKind kind, Vector3 position, Quaternion rotation)
    {
        var pool = this[kind];
        if (pool == null) return;
        int slot = pool.Place(position, rotation);
        if (slot >= 0) StartRetire(pool, slot);
    }

    /// <summary>Switches slot <paramref name="index"/> of <paramref name="kind"/> off after the pool's lifetime. The
    /// shock has one slot: its index is ignored.</summary>
    public IEnumerator<Wait> RetireLater(EffectKind kind, int index)
    {
        var pool = this[kind];
        yield return Wait.Seconds(pool?.lifetime ?? Lifetime);
        if (kind == EffectKind.Shock) index = 0;
        pool?.Retire(index);
    }

    private void StartRetire(EffectPool pool, int slot)
    {
        var r = _routines.Obtain();
        r.Begin(pool, slot);
        // Hosted by the controller, as every routine of the scene's running.
        (_controller ??= GetComponent<GameController>()!).StartCoroutine(r);
    }

    // Effects are placed many times a second: their retire routines are recycled instead of allocating an
    // iterator per explosion.
    private sealed class RetireRoutine(Pool<RetireRoutine> home) : ReusableRoutine
    {
        private EffectPool? _pool;
        private int _slot;

        public void Clear() => _pool = null;

        public void Begin(EffectPool pool, int slot)
        {
            _pool = pool;
            _slot = slot;
            Restart();
        }

        public override bool MoveNext()
        {
            if (step == 0)
            {
                step = 1;
                Current = Wait.Seconds(_pool!.lifetime);
                return true;
            }
            if (step == 1)
            {
                step = 2;
                _pool!.Retire(_slot);
            }
            return false;
        }

        protected override void Release() => home.Return(this);
    }
}
