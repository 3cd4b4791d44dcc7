using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies.Damage;

/// <summary>
/// Hit handler of the enemies the stage director takes from pools. Damage comes from the controller, health from
/// the stage and the enemy's kind; at death the enemy is silenced, its health restored in place and the object
/// deactivated, which hands it back to its pool. Plasma hits push it.
/// </summary>
public class DestroyByContact_pooled : ControllerDamageHandler, IBeamTarget
{
    /// <summary>The enemy's own rigid body; receives the plasma push.</summary>
    public Rigidbody? rb;

    /// <summary>Declared for the scene; not read here.</summary>
    public GameObject? mover;

    /// <summary>Which row of the stage health table the enemy takes (set by the scene).</summary>
    public PooledKind kind;

    private const float PlasmaPush = 450f;

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        FindGameController();
        if (gameController != null)
            enemy_life = HitRules.PooledStageHealth(kind, gameController.stage, restoring: false, enemy_life);
    }

    protected override string? PushBeforePlasma(Vector3 push) => Push(rb, push, PlasmaPush);

    public override void OnTriggerEnter(Collider other)
    {
        Vector3 push = PushDirection(other);
        WalkProjectilesLogged(other, push);
        string tag = other.gameObject.tag;
        if (HitRules.IsPooledPassThrough(tag)) return;
        if (tag == Tags.Player) RamPlayer();
        if (enemy_life <= 0f) Die(beamDeath: false);
    }

    /// <summary>One hit of a player beam; the beam places its own end effect, so no explosion here.</summary>
    public void hit_by_beam()
    {
        TakeBeamDamage();
        if (enemy_life <= 0f) Die(beamDeath: true);
    }

    private void Die(bool beamDeath)
    {
        AwardKill();
        var go = gameObject;
        EnemySilencer.StopEvade(go, includeD88: true);
        EnemySilencer.CancelShootAll(go, includeBigBrain: beamDeath);
        EnemySilencer.CancelShootBolts(go);
        if (gameController != null)
            enemy_life = HitRules.PooledStageHealth(kind, gameController.stage, restoring: true, enemy_life);
        go.SetActive(false);
    }
}

/// <summary>The pooled enemies whose health the stage changes in their own way; every other kind is <see cref="Other"/>.</summary>
public enum PooledKind
{
    Other,
    Seeker,
    EnemyShip,
    Drone58Ray,
    Drone88,
    TorusBoogeyRay,
    LaserbotStinger,
    DroneBrainBeam,
}
