using Novaspire.Game.Control;
using Novaspire.Game.Enemies;
using Novaspire.Game.Enemies.Damage;

namespace Novaspire.Game.Scenes;

/// <summary>What a level binding asks of the controller (the spawners the director never calls itself).</summary>
public enum LevelAction
{
    None,
    Meteors,
    Torus,
    ElectricField,
    Brains,
    BrainDrones,
    GreenBoogeys,
}

/// <summary>Shared steps of the level's bindings: find the controller once, warn once when it is missing.</summary>
public abstract class LevelBinding : Behaviour
{
    protected GameController? gameController;
    private bool _warned;

    public override void Start() => FindController();

    protected GameController? FindController()
    {
        if (gameController != null) return gameController;
        var go = GameObject.FindWithTag(Tags.GameController);
        gameController = go != null ? go.GetComponent<GameController>() : null;
        return gameController;
    }

    protected void WarnOnce(string message)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning(this, message);
    }

    /// <summary>Runs one controller spawner; false when there is no controller.</summary>
    protected bool Run(LevelAction action)
    {
        var gc = FindController();
        if (gc == null)
        {
            WarnOnce("no game controller: the level binding does nothing");
            return false;
        }
        switch (action)
        {
            case LevelAction.Meteors: gc.Spawn_meteors(); break;
            case LevelAction.Torus: gc.Spawn_torus(); break;
            case LevelAction.ElectricField: gc.Spawn_electric_field(); break;
            case LevelAction.Brains: gc.Spawn_brains(); break;
            case LevelAction.BrainDrones: gc.Spawn_brain_drones(); break;
            case LevelAction.GreenBoogeys: gc.Spawn_green_boogeys(); break;
        }
        return true;
    }
}

/// <summary>
/// Calls one spawner every <see cref="period"/> seconds of game time while the controller's stage is
/// <see cref="stage"/>: the meteors of the meteor shower, the torus's pass during the droid shower. The first call
/// comes <see cref="firstDelay"/> after the stage is seen; leaving the stage stops it, coming back starts over.
/// Optionally switches the music when the stage begins.
/// </summary>
public sealed class StageSpawner : LevelBinding
{
    public int stage = 2;
    public LevelAction action = LevelAction.Meteors;
    public float firstDelay = 1f;
    public float period = 2.5f;
    /// <summary>Music selector for <c>play_music</c> when the stage begins; 0 leaves the music alone.</summary>
    public int music;
    /// <summary>At most this many calls in the whole scene (0: no limit).</summary>
    public int limit;

    private bool _inStage;
    private float _left;

    /// <summary>Number of spawner calls made so far.</summary>
    public int calls;

    public override void FixedUpdate()
    {
        var gc = FindController();
        if (gc == null)
        {
            WarnOnce("no game controller: the stage spawner does nothing");
            return;
        }
        if (gc.stage != stage)
        {
            _inStage = false;
            return;
        }
        if (!_inStage)
        {
            _inStage = true;
            _left = firstDelay;
            if (music != 0) gc.play_music(music);
        }
        if (limit > 0 && calls >= limit) return;
        _left -= Time.deltaTime;
        if (_left > 0f) return;
        _left = period;
        if (Run(action)) calls++;
    }
}

/// <summary>
/// A place in the level geometry that does something once when the scrolling brings it down to
/// <see cref="triggerZ"/> (the top of the picture by default): drops a copy of <see cref="template"/> at its own x
/// and <see cref="spawnZ"/>, calls a controller spawner, or both. With a <see cref="shootPeriod"/>, the copy's enemy
/// gun gets its <see cref="shootMethod"/> started as the director starts its drones' guns. A copy that turns to face
/// a target at each swerve (<see cref="EvasiveManeuver_spin"/>) is given the ship as its target.
/// </summary>
public sealed class LevelCue : LevelBinding
{
    public float triggerZ = 18f;
    public float spawnZ = 20f;
    public ObjectTemplate? template;
    /// <summary>The copy's rotation when it comes into play (a mover that launches along its own axis reads it).</summary>
    public Quaternion spawnRotation = Quaternion.Identity;
    public LevelAction action = LevelAction.None;
    /// <summary>First delay and period of the copy's "Shoot"; a period of 0 starts no gun.</summary>
    public float shootDelay = 1.5f, shootPeriod;
    public string shootMethod = MethodNames.Shoot;
    /// <summary>When set, the copy's template is expected but missing: warn once and skip it.</summary>
    public bool expectTemplate;
    public int music;

    public bool fired { get; private set; }
    /// <summary>The copy made when the cue fired, if any.</summary>
    public GameObject? spawned { get; private set; }

    public override void FixedUpdate()
    {
        if (fired || transform.position.Z > triggerZ) return;
        Fire();
    }

    /// <summary>
    /// Makes the cue's copy now, while the scene is built, and keeps it inactive until the cue fires, so that the
    /// run itself creates nothing.
    /// </summary>
    public void Prepare()
    {
        if (template == null || _copy != null) return;
        _copy = Instantiate(template, new Vector3(transform.position.X, 0f, spawnZ), spawnRotation);
        _copy.SetActive(false);
        // Made inactive inside the scene's build, the copy is created only when the cue fires: what its creation
        // would make in play (its guns' spares, a boss's hit flash) is made now.
        _prepared.Clear();
        _copy.GetComponentsInChildren(_prepared, includeInactive: true);
        for (int i = 0; i < _prepared.Count; i++) _prepared[i].PrepareAhead();
        _prepared.Clear();
        _copy.PrepareBuffersInChildren();
    }

    private readonly List<IPreparedAhead> _prepared = new();

    private GameObject? _copy;

    /// <summary>Does the cue's work now (once).</summary>
    public void Fire()
    {
        if (fired) return;
        fired = true;
        if (template != null)
        {
            var p = new Vector3(transform.position.X, 0f, spawnZ);
            var copy = _copy != null && !_copy.IsDestroyed ? _copy : Instantiate(template, p, spawnRotation);
            copy.transform.position = p;
            copy.transform.rotation = spawnRotation;
            copy.SetActive(true);
            spawned = copy;
            if (shootPeriod > 0f)
            {
                var gun = copy.GetComponent<EnemyWeaponBase>();
                if (gun != null) gun.InvokeRepeating(shootMethod, shootDelay, shootPeriod);
                else Log.Warning(this, "the cue's copy has no enemy gun: it flies unarmed");
            }
            var spin = copy.GetComponent<EvasiveManeuver_spin>();
            if (spin != null && spin.target == null)
            {
                var ship = GameObject.FindWithTag(Tags.Player);
                if (ship != null) spin.target = ship.transform;
            }
        }
        else if (expectTemplate) WarnOnce("the cue's template is missing: nothing is dropped here");
        if (action != LevelAction.None) Run(action);
        if (music != 0) FindController()?.play_music(music);
    }
}

/// <summary>
/// Keeps the level's sections in the game only while they are near the picture: a section (in the level's own
/// coordinates, from z0 to z1) is active from when its near end comes within <see cref="enterZ"/> until its far end
/// has passed <see cref="leaveZ"/>. Everything starts once with the scene; the far sections are then put to sleep
/// at the first physics step, so waking them later creates nothing.
/// </summary>
public sealed class LevelStreamer : Behaviour
{
    public float enterZ = 42f, leaveZ = -30f;
    private readonly List<GameObject> _sections = new();
    private readonly List<Vector2> _ranges = new();

    public int count => _sections.Count;

    public void Add(GameObject section, float z0, float z1)
    {
        _sections.Add(section);
        _ranges.Add(new Vector2(z0, z1));
    }

    public override void FixedUpdate()
    {
        float rz = transform.position.Z;
        for (int i = 0; i < _sections.Count; i++)
        {
            var s = _sections[i];
            if (s.IsDestroyed) continue;
            var r = _ranges[i];
            bool want = rz + r.X < enterZ && rz + r.Y > leaveZ;
            if (s.activeSelf != want) s.SetActive(want);
        }
    }
}

/// <summary>
/// A trap's warning lamp: dark while the trap sleeps, blinking fast through the second before the trap's on-second,
/// steady while it is on. The trap is on when the whole game-time second is a multiple of <see cref="cycle"/>.
/// </summary>
public sealed class TrapTelegraph : Behaviour
{
    public int cycle = 4;
    public float blinkRate = 8f;
    /// <summary>When set, the lamp stays dark until this beam hazard has something to show (the trap's range test).</summary>
    public BeamHazardBase? trap;
    private Renderer? _lamp;

    public override void Start()
    {
        _lamp = GetComponent<Renderer>();
        if (_lamp == null) Log.Warning(this, "the trap lamp has no renderer: the trap gives no warning");
    }

    public override void Update()
    {
        if (_lamp == null || cycle <= 0) return;
        float t = Time.time;
        long s = (long)MathF.Floor(t);
        bool on = s % cycle == 0;
        bool warn = (s + 1) % cycle == 0;
        if (trap is laser_beam_resize_trap rt && !rt.Armed)
        {
            _lamp.enabled = false;
            return;
        }
        _lamp.enabled = on || (warn && Mathf.Repeat(t * blinkRate, 1f) < 0.5f);
    }
}

/// <summary>
/// Marks a part of the level the ship must not fly into (a wall, a beam's reach, a still object), as a rectangle
/// of the play field around its object: offset and size in world axes. The pilot of headless runs reads these.
/// </summary>
public sealed class LevelObstacle : Behaviour
{
    public Vector3 offset;
    public Vector2 size = new(1f, 1f);
    /// <summary>Lethal on contact (walls), as opposed to hurting (beams, still objects).</summary>
    public bool lethal;

    public override void Awake()
    {
        var index = LevelIndex.Find(transform);
        index?.obstacles.Add(this);
    }

    public override void OnDestroy()
    {
        var index = LevelIndex.Find(transform);
        if (index == null) return;
        // By reference: List.Remove would make the type's default equality comparer on its first use, in play.
        var list = index.obstacles;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], this)) { list.RemoveAt(i); break; }
    }

    public Vector3 center => transform.position + offset;

    /// <summary>True while the obstacle takes part in the game (its section is near the picture).</summary>
    public bool live => isActiveAndEnabled;
}

/// <summary>The list of the level's obstacles, on the level's root.</summary>
public sealed class LevelIndex : Behaviour
{
    public readonly List<LevelObstacle> obstacles = new(128);

    public static LevelIndex? Find(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var index = p.gameObject.GetComponent<LevelIndex>();
            if (index != null) return index;
        }
        return null;
    }
}

/// <summary>
/// The boss bar at the top of the picture: while a boss is in play (the final boss, the torus, the brain), shows its
/// name and the health it has left as a share of the health it came with.
/// </summary>
public sealed class BossHealthDisplay : Behaviour
{
    public BarWidget? bar;
    public TextElement? label;
    public string brainName = Bosses.BrainBossName;

    private GameObject? _boss;
    private float _full;

    public override void Update()
    {
        if (bar == null) return;
        float life = CurrentBoss(out var boss, out string title);
        if (boss == null)
        {
            _boss = null;
            Show(false);
            return;
        }
        if (!ReferenceEquals(boss, _boss))
        {
            _boss = boss;
            _full = MathF.Max(life, 1f);
            if (label != null) label.text = title;
        }
        if (life > _full) _full = life;
        bar.Value = Mathf.Clamp01(life / _full);
        Show(true);
    }

    private void Show(bool on)
    {
        if (bar != null) bar.enabled = on;
        if (label != null) label.enabled = on;
    }

    private float CurrentBoss(out GameObject? boss, out string title)
    {
        boss = GameObject.FindWithTag(Tags.final_boss);
        var fb = boss != null ? boss.GetComponent<Destroy_final_boss>() : null;
        if (fb != null && fb.enemy_life > 0f) { title = Bosses.FinalBossTitle; return fb.enemy_life; }
        boss = GameObject.Find(brainName);
        var bb = boss != null ? boss.GetComponent<DestroyByContact_big_brain>() : null;
        if (bb != null && bb.enemy_life > 0f) { title = Bosses.BrainBossTitle; return bb.enemy_life; }
        boss = GameObject.FindWithTag(Tags.torus);
        var tb = boss != null ? boss.GetComponent<DestroyByContact_torus>() : null;
        if (tb != null && tb.enemy_life > 0f && boss!.transform.position.X < 10.5f) { title = Bosses.TorusTitle; return tb.enemy_life; }
        boss = null;
        title = "";
        return 0f;
    }
}
