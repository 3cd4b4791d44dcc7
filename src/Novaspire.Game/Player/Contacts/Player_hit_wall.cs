using Novaspire.Game.Control;

namespace Novaspire.Game.Player;

/// <summary>Lethal level geometry: the player dies on contact; once the player is dead, whatever else touches it
/// (outside the harmless tags) is destroyed too.</summary>
public class Player_hit_wall : Behaviour
{
    public ObjectTemplate? explosion;
    public ObjectTemplate? playerExplosion;
    /// <summary>Kept for the scene; nothing uses it.</summary>
    public ObjectTemplate? explosion_bolt;
    public GameController? gameController;

    public override void Start()
    {
        gameController = GameController.FindInScene();
    }

    /// <summary>Tags that pass the wall without effect.</summary>
    public static bool Ignores(string tag) => tag is Tags.Boundary or Tags.Enemy or Tags.Powerup1 or Tags.Powerup2
        or Tags.beam_laser or Tags.beam_laser1 or Tags.Bolt or Tags.bolt_laser_rapid or Tags.Bolt_double
        or Tags.bolt_plasma or Tags.Bolt_laser or Tags.gatling_bolt or Tags.bolt_rocket;

    public override void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (Ignores(o.tag)) return;
        if (o.CompareTag(Tags.Player))
        {
            var p = o.transform;
            if (playerExplosion != null) Instantiate(playerExplosion, p.position, p.rotation);
            if (explosion != null) Instantiate(explosion, p.position, p.rotation);
            gameController?.player_killed();
        }
        if (gameController != null && gameController.life <= 0) Destroy(o);
    }
}
