using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies.Damage;

/// <summary>
/// Meteor of the meteor shower: random health, controller damage, ramming hurts the player as a meteor strike and
/// leaves the meteor whole. At death it bursts with a rocket explosion and is given a fresh random health for reuse.
/// </summary>
public class DestroyByContact_meteor : ControllerDamageHandler, IBeamTarget
{
    public override void Start()
    {
        enemy_life = NewHealth();
        FindGameController();
    }

    private static float NewHealth() => Rand.Range(350, 550);

    public override void OnTriggerEnter(Collider other)
    {
        // A failed walk is of no interest for a meteor: it is dropped without a log line.
        WalkProjectiles(other, default);
        string tag = other.gameObject.tag;
        if (HitRules.IsPassThrough(tag) || tag == Tags.core_boss_trigger) return;
        if (explosion != null && tag != Tags.Player)
            gameController?.explode(position + new Vector3(0f, 0f, -0.5f), rotation);
        if (tag == Tags.Player)
        {
            gameController?.explode_player(position, rotation);
            gameController?.player_hit_meteor();
        }
        if (enemy_life <= 0f) Die();
    }

    public void hit_by_beam()
    {
        TakeBeamDamage();
        if (enemy_life <= 0f) Die();
    }

    private void Die()
    {
        AwardKill();
        gameController?.explode_rocket(position, rotation);
        gameObject.SetActive(false);
        enemy_life = NewHealth();
    }
}

/// <summary>
/// Mine: its own short damage table (lasers and mega shots do not hurt it), explosions made from its own
/// templates rather than the pools, and no score: mines are obstacles, not prey.
/// </summary>
public class DestroyByContact_mine : ControllerDamageHandler
{
    /// <summary>Its damage per projectile.</summary>
    public DamageTable damageTable = DamageTable.Mine;

    public override void Start()
    {
        FindGameController();
        enemy_life += HitRules.GameTimeBonus(Time.time);
    }

    public override void OnTriggerEnter(Collider other)
    {
        string tag = other.gameObject.tag;
        enemy_life -= damageTable.For(tag);
        if (HitRules.IsPassThrough(tag)) return;
        if (explosion != null && tag != Tags.Player) Instantiate(explosion, position, rotation);
        if (tag == Tags.Player)
        {
            var t = other.transform;
            if (playerExplosion != null) Instantiate(playerExplosion, t.position, t.rotation);
            gameController?.player_hit_mine();
            enemy_life -= RamDamage;
        }
        if (enemy_life > 0f) return;
        if (explosion != null) Instantiate(explosion, position, rotation);
        EnemySilencer.CancelShootPlainAndRaven(gameObject);
        gameObject.SetActive(false);
    }
}

/// <summary>
/// Seeker: health by difficulty, controller damage with pushes (rockets and rams shove it, plasma nudges it);
/// deactivated at death with its spent health. Its projectile walk is not guarded.
/// </summary>
public class DestroyByContact_seeker : ControllerDamageHandler
{
    /// <summary>Its own rigid body; receives the pushes.</summary>
    public Rigidbody? rb;

    private const float RocketPush = 150f;
    private const float PlasmaPush = 50f;
    private const float RamPush = 150f;

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        FindGameController();
        if (gameController == null) return;
        switch (gameController.skill_level)
        {
            case 0: enemy_life = 50f; break;
            case 1: enemy_life = 100f; break;
            case 2: enemy_life = 160f; break;
            case 3: enemy_life = 250f; break;
        }
    }

    protected override string? PushBeforeRocket(Vector3 push) => Push(rb, push, RocketPush);
    protected override string? PushAfterPlasma(Vector3 push) => Push(rb, push, PlasmaPush);

    public override void OnTriggerEnter(Collider other)
    {
        Vector3 push = PushDirection(other);
        // Unguarded: a failing step ends the contact handling there.
        if (WalkProjectiles(other, push) != null) return;
        string tag = other.gameObject.tag;
        if (HitRules.IsPassThrough(tag)) return;
        if (tag == Tags.Player)
        {
            if (Push(rb, push, RamPush) != null) return;
            RamPlayer();
        }
        if (enemy_life > 0f) return;
        AwardKill();
        gameController?.explode(position, rotation);
        gameObject.SetActive(false);
    }
}

/// <summary>
/// A still object of the level: 2000 health, destroyed (not pooled) at death. Ramming it wrecks it at once and
/// still awards its score, with a rocket explosion for the ram and one for the death.
/// </summary>
public class DestroyByContact_still : ControllerDamageHandler, IBeamTarget
{
    private const float FullHealth = 2000f;

    public override void Start()
    {
        enemy_life = FullHealth;
        FindGameController();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (WalkProjectiles(other, default) != null) return;
        string tag = other.gameObject.tag;
        if (HitRules.IsPassThrough(tag)) return;
        if (tag == Tags.Player)
        {
            gameController?.explode_player(position, rotation);
            gameController?.player_shot();
            enemy_life = 0f;
            gameController?.explode_rocket(position, rotation);
            Destroy(gameObject);
        }
        if (enemy_life <= 0f) Die();
    }

    public void hit_by_beam()
    {
        TakeBeamDamage();
        if (enemy_life <= 0f) Die();
    }

    private void Die()
    {
        AwardKill();
        gameController?.explode_rocket(position, rotation);
        enemy_life = FullHealth;
        Destroy(gameObject);
    }
}

/// <summary>Ground turret: 2000 health, destroyed at death, never scores.</summary>
public class DestroyByContact_turret : ControllerDamageHandler, IBeamTarget
{
    public override void Start()
    {
        enemy_life = 2000f;
        FindGameController();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (WalkProjectiles(other, default) != null) return;
        string tag = other.gameObject.tag;
        if (HitRules.IsPassThrough(tag)) return;
        if (tag == Tags.Player) RamPlayer();
        if (enemy_life <= 0f) Die();
    }

    public void hit_by_beam()
    {
        TakeBeamDamage();
        if (enemy_life <= 0f) Die();
    }

    private void Die()
    {
        gameController?.explode_rocket(position, rotation);
        Destroy(gameObject);
        enemy_life = 1000f;
    }
}

/// <summary>
/// Enemy missile: 10 health, one bolt brings it down. Hitting the player uses it up without a score; a beam
/// kill gives its health back for the next launch from the shooter's pool.
/// </summary>
public class DestroyByContact_enemy_rocket : ControllerDamageHandler, IBeamTarget
{
    private const float FullHealth = 10f;
    private const int BeamDamage = 100;
    private const string WalkError = "error";

    public override void Start()
    {
        enemy_life = FullHealth;
        FindGameController();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (WalkProjectiles(other, default) != null) Log.Info(WalkError);
        string tag = other.gameObject.tag;
        if (HitRules.IsPassThrough(tag) || tag == Tags.core_minion_boss_trigger) return;
        var go = gameObject;
        if (tag == Tags.Player)
        {
            var t = other.transform;
            gameController?.explode(t.position, t.rotation);
            gameController?.player_shot();
            EnemySilencer.StopFollow(go);
            go.SetActive(false);
        }
        if (enemy_life > 0f) return;
        AwardKill();
        gameController?.explode(position, rotation);
        EnemySilencer.StopFollow(go);
        go.SetActive(false);
    }

    public void hit_by_beam()
    {
        enemy_life -= BeamDamage;
        if (enemy_life > 0f) return;
        gameController?.explode_rocket(position, rotation);
        AwardKill();
        gameObject.SetActive(false);
        enemy_life = FullHealth;
    }
}

/// <summary>
/// Enemy bolt: takes no damage. It passes through boundaries, player projectiles and level triggers, retires on the
/// bolt boundary, and, when it has an explosion, bursts on anything but the player. The player is hurt by it.
/// </summary>
public class DestroyByContact_enemy_shot : ControllerDamageHandler
{
    public override void Start() => FindGameController();

    public override void OnTriggerEnter(Collider other)
    {
        string tag = other.gameObject.tag;
        if (tag == Tags.Boundary || HitRules.IsProjectile(tag) || tag == Tags.core_minion_boss_trigger || tag == Tags.core_boss_trigger)
            return;
        var go = gameObject;
        if (tag == Tags.Boundary_bolt) go.SetActive(false);
        if (explosion != null && tag != Tags.Player)
        {
            go.SetActive(false);
            gameController?.explode(position, rotation);
        }
        if (tag == Tags.Player)
        {
            gameController?.explode_player(position, rotation);
            gameController?.player_shot();
        }
    }
}

/// <summary>Sits on a large enemy beam; contacts do nothing (the beam's own weapon deals its damage).</summary>
public class DestroyByContact_beam : ControllerDamageHandler
{
    /// <summary>Declared for the scene; not read.</summary>
    public LineRenderer? objectLineRenderer;
}

/// <summary>Sits on a small enemy beam; contacts do nothing.</summary>
public class DestroyByContact_beam_small : ControllerDamageHandler
{
    /// <summary>Declared for the scene; not read.</summary>
    public LineRenderer? objectLineRenderer;
}
