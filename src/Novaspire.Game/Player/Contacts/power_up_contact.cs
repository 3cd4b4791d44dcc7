using Novaspire.Game.Control;

namespace Novaspire.Game.Player;

/// <summary>An ordinary power-up: when the player touches it, a shock effect shows where it was and it retires.</summary>
public class power_up_contact : Behaviour
{
    public GameController? gameController;
    /// <summary>Kept for the scene; the shock effect comes from the controller's pool.</summary>
    public ObjectTemplate? explosion;

    public override void Start()
    {
        gameController = GameController.FindInScene();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        gameController?.shock(transform.position, transform.rotation);
        gameObject.SetActive(false);
    }
}
