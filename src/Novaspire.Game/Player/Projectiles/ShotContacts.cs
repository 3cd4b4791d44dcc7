using Novaspire.Game.Control;

namespace Novaspire.Game.Player;

/// <summary>
/// Retires a player bolt on enemy contacts: most bolts at the first enemy, plasma at the second, the laser lance at
/// the fourth. The damage is the enemy hit handler's business.
/// </summary>
public class DestroyByContact_player_bolt : Behaviour
{
    /// <summary>Enemy contacts of this flight plus one; reset only when this handler retires a laser or plasma shot.</summary>
    public int hits = 1;
    public ObjectTemplate? explosion;
    public ObjectTemplate? playerExplosion;

    public override void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (!(o.CompareTag(Tags.Enemy) || o.CompareTag(Tags.Enemy_pool) || o.CompareTag(Tags.Enemy_turret))) return;
        if (o.name.StartsWith(ObjectNames.BoltPrefix, StringComparison.Ordinal)) return;
        hits++;
        var own = gameObject.tag;
        switch (own)
        {
            case Tags.Bolt_laser:
                if (hits > 4) Retire();
                break;
            case Tags.bolt_plasma:
                if (hits > 2) Retire();
                break;
            case Tags.Bolt:
            case Tags.bolt_laser_rapid:
            case Tags.gatling_bolt:
            case Tags.bolt_mega_shot:
            case Tags.Bolt_DOUBLE:
                gameObject.SetActive(false);
                break;
        }
    }

    private void Retire()
    {
        gameObject.SetActive(false);
        hits = 1;
    }
}

/// <summary>A player rocket is stopped only by a pooled enemy bolt; every other contact is left to the enemy's hit handler.</summary>
public class DestroyByContact_player_rocket : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        var o = other.gameObject;
        if (o.CompareTag(Tags.Enemy_pool) && o.name.StartsWith(ObjectNames.BoltPrefix, StringComparison.Ordinal)) gameObject.SetActive(false);
    }
}

/// <summary>Blows up at the player's position when the player touches it and retires itself; it does no damage itself.</summary>
public class kill_rocket : Behaviour
{
    public GameController? gameController;

    public override void Start()
    {
        gameController = GameController.FindInScene();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.Player)) return;
        var t = other.gameObject.transform;
        gameController?.explode(t.position, t.rotation);
        gameObject.SetActive(false);
    }
}

/// <summary>Keeps its object's renderer and hides it at start.</summary>
public class rocket_go_action : Behaviour
{
    public Renderer? rend;

    public override void Start()
    {
        rend = GetComponent<Renderer>();
        if (rend != null) rend.enabled = false;
    }
}
