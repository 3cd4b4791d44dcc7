namespace Novaspire.Game.Player;

/// <summary>Spins the object of its own rigid body about that object's own z axis, 1.5 degrees per physics step.</summary>
public class rotate_player : Behaviour
{
    public const float DegreesPerStep = 1.5f;

    public override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.transform.Rotate(0f, 0f, DegreesPerStep);
    }
}
