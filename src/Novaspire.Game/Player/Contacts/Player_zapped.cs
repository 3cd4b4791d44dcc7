/*
 * Turns a trigger contact with the player into up to two effects at the player's position and a
 * player_zapped() call on the controller that Start looked up.
 */
using Novaspire.Game.Control;

namespace Novaspire.Game.Player;

/// <summary>An electric hazard: zaps the player on contact.</summary>
public class Player_zapped : Behaviour
{
    public ObjectTemplate? explosion;
    public ObjectTemplate? playerExplosion;
    public GameController? gameController;

    public override void Start()
    {
        gameController = GameController.FindInScene();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        var p = other.gameObject.transform;
        // Each template is optional, and the effects still appear when no controller was found.
        if (playerExplosion != null) Instantiate(playerExplosion, p.position, p.rotation);
        if (explosion != null) Instantiate(explosion, p.position, p.rotation);
        gameController?.player_zapped();
    }
}
