using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies.Damage;

/// <summary>
/// Hit handler of plain droids: its own damage per projectile tag, health by difficulty plus a bonus for long
/// sessions. Ramming hurts only the player. At death the droid is deactivated with its spent health.
/// </summary>
public class DestroyByContact : HitHandler
{
    /// <summary>Only tested for presence: when set, non-player contacts place a hit explosion.</summary>
    public ObjectTemplate? explosion;

    /// <summary>Health; public because shock waves lower it directly.</summary>
    public float enemy_life_droid;

    private readonly int damage_bolt = 60;
    private readonly int damage_rapid = 60;
    private readonly int damage_double = 70;
    private readonly int damage_plasma = 100;
    private readonly int damage_rocket = 400;
    private readonly int damage_bolt_laser = 800;
    private const int DamageMegaShot = 500;

    public override void Start()
    {
        FindGameController();
        if (gameController != null)
        {
            switch (gameController.skill_level)
            {
                case 0: enemy_life_droid = 100f; break;
                case 1: enemy_life_droid = 300f; break;
                case 2: enemy_life_droid = 550f; break;
            }
        }
        enemy_life_droid += HitRules.GameTimeBonus(Time.time);
    }

    /// <summary>The droid's own damage for a projectile tag; 0 for anything else.</summary>
    internal int DamageFor(string tag) => tag switch
    {
        Tags.Bolt => damage_bolt,
        Tags.bolt_laser_rapid => damage_rapid,
        Tags.Bolt_double => damage_double,
        Tags.bolt_plasma => damage_plasma,
        Tags.Bolt_laser => damage_bolt_laser,
        Tags.gatling_bolt => damage_bolt,
        Tags.bolt_mega_shot => DamageMegaShot,
        Tags.bolt_rocket => damage_rocket,
        _ => 0,
    };

    public override void OnTriggerEnter(Collider other)
    {
        string tag = other.gameObject.tag;
        if (HitRules.IsProjectile(tag))
        {
            if (tag == Tags.bolt_rocket) RetireRocket(other.gameObject);
            enemy_life_droid -= DamageFor(tag);
        }
        if (HitRules.IsPassThrough(tag)) return;
        if (explosion != null && tag != Tags.Player)
        {
            try
            {
                gameController?.explode(position, rotation);
            }
            catch (Exception e)
            {
                Log.Info(e.Message);
            }
        }
        if (tag == Tags.Player)
        {
            var t = other.transform;
            gameController?.explode_player(t.position, t.rotation);
            gameController?.player_shot();
        }
        if (enemy_life_droid <= 0f)
        {
            gameController?.explode(position, rotation);
            AwardKill();
            EnemySilencer.CancelShootD66AndD58(gameObject);
            gameObject.SetActive(false);
        }
    }
}
