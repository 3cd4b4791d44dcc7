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

    /// <summary>Its damage per projectile.</summary>
    public DamageTable damageTable = DamageTable.Droid;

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

    public override void OnTriggerEnter(Collider other)
    {
        string tag = other.gameObject.tag;
        if (HitRules.IsProjectile(tag))
        {
            if (tag == Tags.bolt_rocket) RetireRocket(other.gameObject);
            enemy_life_droid -= damageTable.For(tag);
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
