using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies.Damage;

/// <summary>
/// What the three bosses share: their health, their own damage table, the hit explosion template (only tested for
/// presence) and a flash on every hit so that a hit always shows, whatever the boss's own explosions do.
/// </summary>
public abstract class BossHitHandler : HitHandler, IPreparedAhead
{
    /// <summary>Only tested for presence: when set, non-player contacts place a hit explosion.</summary>
    public ObjectTemplate? explosion;

    /// <summary>Health; set in the scene.</summary>
    public float enemy_life;

    private HitFlash? _flash;

    // The flash is made with the boss (the pools build it at load), not at its first spawn or hit.
    public override void Awake() => PrepareAhead();

    public void PrepareAhead() => _flash ??= HitFlash.Prepared(gameObject);

    public override void Start()
    {
        FindGameController();
        _flash = HitFlash.On(gameObject);
    }

    protected void ShowHit() => (_flash ??= HitFlash.On(gameObject)).Flash();

    /// <summary>The hit explosion of the torus and the final boss: two units lower on the screen than the boss.</summary>
    protected Vector3 LowHitPosition => position + new Vector3(0f, 0f, -2f);
}

/// <summary>Brain mini-boss: own damage table, dies inside the contact and stays down (no pool reuse).</summary>
public class DestroyByContact_big_brain : BossHitHandler
{
    public override void OnTriggerEnter(Collider other)
    {
        string tag = other.gameObject.tag;
        if (HitRules.IsProjectile(tag))
        {
            if (tag == Tags.bolt_rocket) RetireRocket(other.gameObject);
            enemy_life -= DamageTable.Droid.For(tag);
            ShowHit();
        }
        if (HitRules.IsPassThrough(tag)) return;
        if (explosion != null && tag != Tags.Player) gameController?.explode(position, rotation);
        if (tag == Tags.Player)
        {
            gameController?.explode_player(position, rotation);
            gameController?.player_shot();
            enemy_life -= RamDamage;
            ShowHit();
        }
        if (enemy_life > 0f) return;
        AwardKill();
        GameStats.Of(world).bossesKilledMask |= GameStats.BrainBoss;
        gameController?.explode(position, rotation);
        if (gameController != null) gameController.finished_brain_mini_boss = 1;
        EnemySilencer.CancelShootPlain(gameObject);
        gameObject.SetActive(false);
    }
}

/// <summary>
/// Torus boss: own damage table (mega shots do less), death checked once per physics step rather than in the
/// contact. Its death moves the level on to stage 4.
/// </summary>
public class DestroyByContact_torus : BossHitHandler, IBeamTarget
{
    private const int BeamDamage = 100;
    private const int RocketDamage = 400;

    /// <summary>Declared for the scene; not read.</summary>
    public Vector3 offset;

    public DestroyByContact_torus() => offset = new Vector3(0f, 0f, 1f);

    public override void OnTriggerEnter(Collider other)
    {
        string tag = other.gameObject.tag;
        if (HitRules.IsProjectile(tag) && tag != Tags.bolt_rocket)
        {
            gameController?.explode(position, rotation);
            enemy_life -= DamageTable.Torus.For(tag);
            ShowHit();
        }
        if (HitRules.IsPassThrough(tag)) return;
        if (tag == Tags.bolt_rocket)
        {
            RetireRocket(other.gameObject);
            enemy_life -= RocketDamage;
            ShowHit();
        }
        if (explosion != null && tag != Tags.Player) gameController?.explode(LowHitPosition, rotation);
        if (tag == Tags.Player)
        {
            var t = other.transform;
            gameController?.explode_player(t.position, t.rotation);
            gameController?.player_shot();
            enemy_life -= RamDamage;
            ShowHit();
        }
    }

    /// <summary>One hit of a player beam; the death follows at the next physics step.</summary>
    public void hit_by_beam()
    {
        enemy_life -= BeamDamage;
        ShowHit();
    }

    public override void FixedUpdate()
    {
        if (enemy_life > 0f) return;
        AwardKill();
        GameStats.Of(world).bossesKilledMask |= GameStats.TorusBoss;
        gameController?.explode_torus(position, rotation);
        if (gameController != null) gameController.stage = 4;
        gameObject.SetActive(false);
    }
}

/// <summary>
/// Final boss: own damage table plus the player's homing rockets, a health bar, death checked each physics step.
/// Its death destroys it and ends the level (stage 6).
/// </summary>
public class Destroy_final_boss : BossHitHandler, IBeamTarget
{
    /// <summary>Made at the boss when it dies.</summary>
    public ObjectTemplate? big_explosion;

    /// <summary>The bar whose local x scale shows the boss's health.</summary>
    public GameObject? BossHealthBar;

    private const int BeamDamage = 100;
    private const float BeamShrink = 10f;

    public override void Start()
    {
        base.Start();
        // The death step relies on both; without them it still ends the level, but the scene is at fault.
        if (BossHealthBar == null) Log.Warning(this, "no BossHealthBar: the boss's health is not shown");
        if (GetComponent<WeaponController_boss>() == null) Log.Warning(this, "no WeaponController_boss: the boss does not fire");
    }

    // Destroy takes effect at the end of the frame, and a frame can hold several physics steps: without this the
    // death would award its score and make its big explosion once per remaining step.
    private bool _dead;

    /// <summary>Damage and bar shrink factor of a tag; false for a tag that does no damage. A switch, not a
    /// static table: a table's initialisation would run at the boss's first contact, in play.</summary>
    private static bool Hit(string tag, out int damage, out float shrink)
    {
        (damage, shrink) = tag switch
        {
            Tags.Bolt => (60, 60f),
            Tags.bolt_laser_rapid => (60, 6f),
            Tags.Bolt_double => (70, 7f),
            Tags.bolt_plasma => (100, 10f),
            Tags.Bolt_laser => (800, 80f),
            Tags.gatling_bolt => (60, 6f),
            Tags.bolt_mega_shot => (500, 50f),
            Tags.bolt_rocket => (400, 6f),
            Tags.rocket or Tags.rocket_yellow or Tags.rocket_yellow2 => (400, 40f),
            _ => (0, 0f),
        };
        return damage != 0;
    }

    public override void OnTriggerEnter(Collider other)
    {
        string tag = other.gameObject.tag;
        if (Hit(tag, out int damage, out float shrink))
        {
            enemy_life -= damage;
            ShrinkBar(shrink);
            ShowHit();
        }
        if (HitRules.IsPassThrough(tag)) return;
        if (explosion != null && tag != Tags.Player) gameController?.explode(LowHitPosition, rotation);
        if (tag == Tags.Player)
        {
            gameController?.explode_player(position, rotation);
            gameController?.player_shot();
        }
    }

    /// <summary>One hit of a player beam.</summary>
    public void hit_by_beam()
    {
        enemy_life -= BeamDamage;
        ShrinkBar(BeamShrink);
        ShowHit();
    }

    /// <summary>The bar loses k divided by the remaining health; at zero or below the death step empties it instead.</summary>
    private void ShrinkBar(float k)
    {
        if (enemy_life <= 0f || BossHealthBar == null) return;
        var t = BossHealthBar.transform;
        var s = t.localScale;
        s.X -= k / enemy_life;
        t.localScale = s;
    }

    public override void FixedUpdate()
    {
        if (_dead || enemy_life > 0f) return;
        _dead = true;
        if (BossHealthBar != null) BossHealthBar.transform.localScale = Vector3.Zero;
        AwardKill();
        GameStats.Of(world).bossesKilledMask |= GameStats.FinalBoss;
        if (big_explosion != null) Instantiate(big_explosion, position, rotation);
        EnemySilencer.CancelBossShoot(gameObject);
        Destroy(gameObject);
        if (gameController != null) gameController.stage = 6;
    }
}
