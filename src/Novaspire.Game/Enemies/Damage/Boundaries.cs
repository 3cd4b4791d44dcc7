using Novaspire.Game.Control;

namespace Novaspire.Game.Enemies.Damage;

/// <summary>
/// The main play-field boundary: whatever of the listed kinds leaves its volume is silenced and deactivated, which
/// returns pooled objects to their pools. Health is left alone, so an enemy that escapes comes back as hurt as it
/// left.
/// </summary>
public class DestroyByBoundary : Behaviour
{
    /// <summary>Tags of the objects retired on leaving.</summary>
    public static bool IsRetiredTag(string tag) => tag is Tags.Powerup_double or Tags.Powerup2 or Tags.power_up_plasma
        or Tags.power_up_rocket or Tags.Powerup1 or Tags.power_up_tripple or Tags.power_up_nuke or Tags.Enemy_pool
        or Tags.powerup_laser or Tags.powerup_minigun;

    public override void OnTriggerExit(Collider other)
    {
        var x = other.gameObject;
        string name = x.name;
        bool bolt = name.StartsWith(ObjectNames.BoltPrefix, StringComparison.Ordinal);
        bool gatling = name.StartsWith(ObjectNames.GatlingPrefix, StringComparison.Ordinal);
        if (IsRetiredTag(x.tag) || bolt || gatling)
        {
            EnemySilencer.StopEvade(x, includeD88: false);
            EnemySilencer.CancelShootAll(x, includeBigBrain: false);
            x.SetActive(false);
        }
        if (bolt) x.SetActive(false);
        if (gatling) x.SetActive(false);
    }
}

/// <summary>The boundary the torus boss leaves through: retires it and lets spawning and the player's gun resume.</summary>
public class DestroyByBoundary1 : Behaviour
{
    public GameController? gameController;

    public override void Start()
    {
        gameController = GameController.FindInScene();
    }

    public override void OnTriggerExit(Collider other)
    {
        var x = other.gameObject;
        if (x.tag != Tags.torus) return;
        x.SetActive(false);
        if (gameController == null) return;
        gameController.spawn_flag = 1;
        gameController.weapons.shoot_flag = 1;
    }
}

/// <summary>The boundary of enemy bolts: retires them when they leave.</summary>
public class DestroyByBoundary2 : Behaviour
{
    public override void OnTriggerExit(Collider other)
    {
        var x = other.gameObject;
        if (x.tag == Tags.BoltEnemy) x.SetActive(false);
    }
}

/// <summary>Destroys its object a fixed time after it started (one-off effects that are not pooled).</summary>
public class DestroyByTime : Behaviour
{
    /// <summary>Seconds of game time.</summary>
    public float lifetime;

    /// <summary>Declared for the scene; not used.</summary>
    public ObjectTemplate? explosion_time;

    public override void Start() => Destroy(gameObject, lifetime);
}

/// <summary>Destroys its object at its first contact with anything but the boundary, an enemy or a plain bolt.</summary>
public class CollectByContact : Behaviour
{
    public GameController? gameController;

    public override void Start()
    {
        gameController = GameController.FindInScene();
        if (gameController == null) Log.Info("Cannot find 'GameController' script");
    }

    public override void OnTriggerEnter(Collider other)
    {
        string tag = other.gameObject.tag;
        if (tag is Tags.Boundary or Tags.Enemy or Tags.Bolt) return;
        Destroy(gameObject);
    }
}
