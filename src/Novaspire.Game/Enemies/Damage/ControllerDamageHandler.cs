using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies.Damage;

/// <summary>
/// Base of the handlers whose projectile damage comes from the controller: every player projectile takes
/// <see cref="WeaponState.damage"/> except the rocket, which takes <see cref="WeaponState.damage_rocket"/>, so the
/// last weapon pickup decides the damage of every bolt in flight. Each hit places a pooled explosion at the enemy.
/// Kinds that are pushed by hits override the push hooks; how a failed walk is reported is the caller's choice.
/// </summary>
public abstract class ControllerDamageHandler : HitHandler
{
    /// <summary>Health; public because shock waves and the stage director write it.</summary>
    public float enemy_life;

    // Scene references the handlers declare for the scene; no operation here reads them.
    public ObjectTemplate? explosion;
    public ObjectTemplate? rocket_explosion;
    public ObjectTemplate? playerExplosion;
    public GameObject[] gameobjects = Array.Empty<GameObject>();

    /// <summary>Called before a rocket hit is applied (before the rocket is retired); null when it could not push.</summary>
    protected virtual string? PushBeforeRocket(Vector3 push) => null;

    /// <summary>Called before a plasma hit's explosion and damage.</summary>
    protected virtual string? PushBeforePlasma(Vector3 push) => null;

    /// <summary>Called after a plasma hit's explosion and damage.</summary>
    protected virtual string? PushAfterPlasma(Vector3 push) => null;

    /// <summary>
    /// The projectile walk: for each entry of <see cref="WeaponState.boltsArray"/> equal to the other object's
    /// tag, apply its hit. Returns null when the walk completed, otherwise a description of the step that failed
    /// (the rest of the walk is abandoned).
    /// </summary>
    protected string? WalkProjectiles(Collider other, Vector3 push)
    {
        var gc = gameController;
        if (gc == null) return HitRules.NoController;
        string tag = other.gameObject.tag;
        string[] bolts = gc.weapons.boltsArray;
        for (int i = 0; i < bolts.Length; i++)
        {
            string bolt = bolts[i];
            if (!string.Equals(bolt, tag, StringComparison.Ordinal)) continue;
            string? failure;
            if (bolt == Tags.bolt_rocket)
            {
                if ((failure = PushBeforeRocket(push)) != null) return failure;
                RetireRocket(other.gameObject);
                enemy_life -= gc.weapons.damage_rocket;
            }
            else if (bolt == Tags.bolt_plasma)
            {
                if ((failure = PushBeforePlasma(push)) != null) return failure;
                gc.explode(position, rotation);
                enemy_life -= gc.weapons.damage;
                if ((failure = PushAfterPlasma(push)) != null) return failure;
            }
            else
            {
                gc.explode(position, rotation);
                enemy_life -= gc.weapons.damage;
            }
        }
        return null;
    }

    /// <summary>
    /// The walk guarded as the pooled handlers guard it: a failure, expected or not, is written to the log as
    /// "Error : " and its description, and the contact handling goes on.
    /// </summary>
    protected void WalkProjectilesLogged(Collider other, Vector3 push)
    {
        try
        {
            string? failure = WalkProjectiles(other, push);
            if (failure != null) Log.Info(HitRules.ErrorLine(failure));
        }
        catch (Exception e)
        {
            Log.Info(HitRules.ErrorPrefix + e.Message);
        }
    }

    /// <summary>The usual ram: the player is hit, a player explosion bursts at the enemy, and the enemy loses <see cref="RamDamage"/>.</summary>
    protected void RamPlayer()
    {
        gameController?.explode_player(position, rotation);
        gameController?.player_shot();
        enemy_life -= RamDamage;
    }

    /// <summary>One player beam hit in the controller model; without a controller it does nothing.</summary>
    protected void TakeBeamDamage()
    {
        if (gameController != null) enemy_life -= HitRules.BeamDamage(gameController);
    }

    /// <summary>Pushes <paramref name="rb"/> with <paramref name="push"/> times <paramref name="factor"/> as a force.</summary>
    protected static string? Push(Rigidbody? rb, Vector3 push, float factor)
    {
        if (rb == null) return HitRules.NoRigidbody;
        rb.AddForce(push * factor);
        return null;
    }

    /// <summary>The enemy's position minus the other object's position, not normalised: near hits push less.</summary>
    protected Vector3 PushDirection(Collider other) => position - other.transform.position;
}
