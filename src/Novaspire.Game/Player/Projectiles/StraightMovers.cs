using Novaspire.Game.Control;

namespace Novaspire.Game.Player;

/// <summary>Gives the bolt its forward speed once, on its first start; a pooled bolt keeps that velocity for every later flight.</summary>
public class Mover_bolt : LaunchAtStart
{
    public Mover_bolt() => speed = 20f;

    public float speed_bolt { get => speed; set => speed = value; }
}

/// <summary>Drives the bolt along its current forward axis in every physics step, so a re-oriented pool copy follows its new heading.</summary>
public class MoverBoltPlatforn : DriveEveryStep
{
    public MoverBoltPlatforn() => speed = 20f;
}

/// <summary>Rail slug: forward velocity refreshed every physics step.</summary>
public class Mover_rail : DriveEveryStep
{
    public Mover_rail() => speed = 30f;

    public float speed_bolt { get => speed; set => speed = value; }
}

/// <summary>Sends its object along its up axis once, on its first start.</summary>
public class Mover_sting_pup : LaunchAtStart
{
    public Mover_sting_pup()
    {
        speed = 5f;
        axis = MoveAxis.Up;
    }
}
