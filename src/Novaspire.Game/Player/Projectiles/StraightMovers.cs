namespace Novaspire.Game.Player;

/// <summary>Gives the bolt its forward speed once, on its first start; a pooled bolt keeps that velocity for every later flight.</summary>
public class Mover_bolt : Behaviour
{
    public float speed_bolt = 20f;
    private Rigidbody? rb;

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = transform.forward * speed_bolt;
    }
}

/// <summary>Drives the bolt along its current forward axis in every physics step, so a re-oriented pool copy follows its new heading.</summary>
public class MoverBoltPlatforn : Behaviour
{
    public float speed = 20f;
    private Rigidbody? rb;

    public override void Start() => rb = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (rb != null) rb.velocity = transform.forward * speed;
    }
}

/// <summary>Rail slug: forward velocity refreshed every physics step.</summary>
public class Mover_rail : Behaviour
{
    public float speed_bolt = 30f;
    private Rigidbody? rb;

    public override void Start() => rb = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (rb != null) rb.velocity = transform.forward * speed_bolt;
    }
}

/// <summary>Sends its object along its up axis once, on its first start.</summary>
public class Mover_sting_pup : Behaviour
{
    public float speed = 5f;

    public override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = transform.up * speed;
    }
}
