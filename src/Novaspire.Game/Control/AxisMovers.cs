namespace Novaspire.Game.Control;

/// <summary>One of an object's own axes.</summary>
public enum MoveAxis { Forward, Right, Up }

/// <summary>
/// The movers that only give their rigid body <c>axis × speed</c>: the axis and the speed are data, so a kind is its
/// defaults and nothing else. Without a rigid body they do nothing.
/// </summary>
public abstract class AxisMover : Behaviour
{
    public float speed;
    public MoveAxis axis;

    protected Rigidbody? body;

    protected Vector3 Direction => axis switch
    {
        MoveAxis.Right => transform.right,
        MoveAxis.Up => transform.up,
        _ => transform.forward,
    };

    protected void Drive()
    {
        if (body != null) body.velocity = Direction * speed;
    }
}

/// <summary>Launched once, at start: the object keeps that velocity whatever turns it later (a pooled copy keeps
/// it for every later flight).</summary>
public abstract class LaunchAtStart : AxisMover
{
    public override void Start()
    {
        body = GetComponent<Rigidbody>();
        Drive();
    }
}

/// <summary>Driven in every physics step along its current axis, so a re-oriented copy follows its new heading.</summary>
public abstract class DriveEveryStep : AxisMover
{
    public override void Start() => body = GetComponent<Rigidbody>();

    public override void FixedUpdate() => Drive();
}
