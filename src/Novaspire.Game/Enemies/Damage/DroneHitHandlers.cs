using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies.Damage;

/// <summary>
/// Shared behaviour of the drone and yellow laserbot handlers: controller damage, health by stage alone (the same
/// value at start and when restored), ramming costs 20, and a contact death silences only the first main gun.
/// The kinds differ in their health table and, for the newer laserbot, in being pushed.
/// </summary>
public abstract class PooledDroneHandler : ControllerDamageHandler, IBeamTarget
{
    /// <summary>Health for <paramref name="stage"/>, or null where the scene's value is kept.</summary>
    protected abstract float? StageHealth(int stage);

    /// <summary>Called on a ram before the player-hit explosion.</summary>
    protected virtual void PushOnRam(Vector3 push) { }

    public override void Start()
    {
        FindGameController();
        SetStageHealth();
    }

    private void SetStageHealth()
    {
        if (gameController == null) return;
        float? life = StageHealth(gameController.stage);
        if (life.HasValue) enemy_life = life.Value;
    }

    public override void OnTriggerEnter(Collider other)
    {
        Vector3 push = PushDirection(other);
        WalkProjectilesLogged(other, push);
        string tag = other.gameObject.tag;
        if (HitRules.IsPooledPassThrough(tag)) return;
        if (tag == Tags.Player)
        {
            PushOnRam(push);
            RamPlayer();
        }
        if (enemy_life > 0f) return;
        Die(beamDeath: false);
    }

    /// <summary>One hit of a player beam; the beam places its own end effect.</summary>
    public void hit_by_beam()
    {
        TakeBeamDamage();
        if (enemy_life > 0f) return;
        Die(beamDeath: true);
    }

    /// <summary>A contact death silences only the first main gun found; a beam death silences every gun.</summary>
    private void Die(bool beamDeath)
    {
        AwardKill();
        var go = gameObject;
        EnemySilencer.StopEvade(go, includeD88: false);
        if (beamDeath) EnemySilencer.CancelShootAll(go, includeBigBrain: true);
        else EnemySilencer.CancelShootFirst(go);
        SetStageHealth();
        go.SetActive(false);
    }
}

/// <summary>Drone-58: 300 health from stage 1 on; in stage 0 the scene's value, not restored at death.</summary>
public class DestroyByContact_drone58 : PooledDroneHandler
{
    protected override float? StageHealth(int stage) => stage >= 1 ? 300f : null;
}

/// <summary>Drone-88: the toughest drone, stronger in every later stage (also in stage 0).</summary>
public class DestroyByContact_drone88 : PooledDroneHandler
{
    protected override float? StageHealth(int stage) => stage switch
    {
        < 0 => null,
        0 or 1 => 600f,
        2 => 700f,
        3 => 750f,
        _ => 800f,
    };
}

/// <summary>Yellow laserbot: 250 health in stage 1, 400 from stage 2.</summary>
public class DestroyByContact_laserbot_yellow : PooledDroneHandler
{
    protected override float? StageHealth(int stage) => YellowLaserbotHealth(stage);

    internal static float? YellowLaserbotHealth(int stage) => stage switch
    {
        < 1 => null,
        1 => 250f,
        _ => 400f,
    };
}

/// <summary>
/// Newer yellow laserbot: health as the older kind, but rockets and plasma push it hard and a ram pushes it a little.
/// </summary>
public class DestroyByContat_laserbot_yellowNew : PooledDroneHandler
{
    /// <summary>Its own rigid body; receives the pushes.</summary>
    public Rigidbody? rb;

    private const float ShotPush = 450f;
    private const float RamPush = 50f;

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        base.Start();
    }

    protected override float? StageHealth(int stage) => DestroyByContact_laserbot_yellow.YellowLaserbotHealth(stage);

    protected override string? PushBeforeRocket(Vector3 push) => Push(rb, push, ShotPush);
    protected override string? PushBeforePlasma(Vector3 push) => Push(rb, push, ShotPush);
    protected override void PushOnRam(Vector3 push) => Push(rb, push, RamPush);
}
