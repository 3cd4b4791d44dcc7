using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies.Damage;

/// <summary>
/// What every hit handler has: the scene's controller, found once at start, and the score its death awards.
/// The contact logic itself stays in each handler so the differences between the kinds remain visible.
/// </summary>
public abstract class HitHandler : Behaviour
{
    /// <summary>Score awarded on death; set per object in the scene.</summary>
    public int scoreValue;

    /// <summary>The scene's controller, found by tag at start; stays null when the scene has none.</summary>
    public GameController? gameController;

    protected void FindGameController()
    {
        gameController = GameController.FindInScene();
    }

    /// <summary>Awards the score of a kill and counts it for the run summary.</summary>
    protected void AwardKill()
    {
        gameController?.AddScore(scoreValue);
        GameStats.Of(world).enemiesKilled++;
    }

    /// <summary>What ramming the player costs an enemy that takes ram damage.</summary>
    protected const float RamDamage = 20f;

    /// <summary>A player rocket that hits is spent: it leaves the field and bursts at the enemy.</summary>
    protected void RetireRocket(GameObject rocket)
    {
        rocket.SetActive(false);
        gameController?.explode_rocket(position, rotation);
    }

    protected Vector3 position => transform.position;
    protected Quaternion rotation => transform.rotation;
}

/// <summary>A hit handler that the player's beams can reach: one call per beam hit, no arguments, no result.</summary>
public interface IBeamTarget
{
    void hit_by_beam();
}

/// <summary>Tables and small rules shared by the hit handlers.</summary>
public static class HitRules
{
    // Failure texts of the guarded projectile walk; constants so a failing contact builds no string.
    public const string ErrorPrefix = "Error : ";
    public const string NoController = "no GameController in the scene";
    public const string NoRigidbody = "no Rigidbody on the enemy";

    /// <summary>The log line of a failed projectile walk; the expected failures have theirs ready-made.</summary>
    public static string ErrorLine(string failure) => failure switch
    {
        NoController => ErrorPrefix + NoController,
        NoRigidbody => ErrorPrefix + NoRigidbody,
        _ => ErrorPrefix + failure,
    };

    /// <summary>Contacts with these end a handler's work before the ram and death checks.</summary>
    public static bool IsPassThrough(string tag) => tag is Tags.Boundary or Tags.Enemy or Tags.Powerup1 or Tags.Powerup2
        or Tags.beam_laser or Tags.beam_laser1;

    /// <summary>The pooled handlers also let the turret boundary and the minion-boss core pass.</summary>
    public static bool IsPooledPassThrough(string tag) => IsPassThrough(tag) || tag is Tags.boundary_turret or Tags.core_minion_boss_trigger;

    /// <summary>True when <paramref name="tag"/> is one of the eight player projectile tags (exact, case-sensitive).</summary>
    public static bool IsProjectile(string tag) => tag is Tags.Bolt or Tags.bolt_laser_rapid or Tags.Bolt_double or Tags.bolt_plasma
        or Tags.Bolt_laser or Tags.gatling_bolt or Tags.bolt_mega_shot or Tags.bolt_rocket;

    /// <summary>
    /// Extra health for enemies that start late in a long session: <paramref name="t"/> is game time since the program
    /// started. The windows overlap on purpose (0 / 15 / 30 / 45 / 30), with strict bounds.
    /// </summary>
    public static float GameTimeBonus(float t)
    {
        float bonus = 0f;
        if (t > 180f && t < 480f) bonus += 15f;
        if (t > 480f && t < 720f) bonus += 15f;
        if (t > 480f && t < 600f) bonus += 15f;
        if (t > 600f) bonus += 30f;
        return bonus;
    }

    /// <summary>A player beam hurts more once the scene has run five minutes.</summary>
    public static int BeamDamage(GameController gc) => Time.timeSinceLevelLoad < 300f ? gc.weapons.damage_beam1 : gc.weapons.damage_beam2;

    /// <summary>
    /// Health of a <see cref="DestroyByContact_pooled"/> enemy by stage and kind. Below stage 1 the table does not
    /// apply and <paramref name="current"/> is kept. Only the torus ray's stage-1 value differs between the start
    /// (250) and a restore after death (200).
    /// </summary>
    public static float PooledStageHealth(PooledKind kind, int stage, bool restoring, float current)
    {
        if (stage < 1) return current;
        bool late = stage >= 4;
        return kind switch
        {
            PooledKind.Seeker => 200f,
            PooledKind.EnemyShip => late ? 90f : 70f,
            PooledKind.Drone58Ray => 200f,
            PooledKind.Drone88 => 700f,
            PooledKind.TorusBoogeyRay => stage == 1 ? (restoring ? 200f : 250f) : late ? 250f : 200f,
            PooledKind.LaserbotStinger => 550f,
            PooledKind.DroneBrainBeam => late ? 440f : 400f,
            _ => late ? 100f : 50f,
        };
    }
}
