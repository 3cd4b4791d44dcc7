using Novaspire.Game.Control;

namespace Novaspire.Game.Player;

/// <summary>
/// A rocket's self-destruct: after its wait, deactivate the rocket and ask for a rocket explosion where it was.
/// One instance per rocket, re-armed for each flight, so launching a rocket allocates nothing.
/// The engine ends it with the rocket's other routines when the rocket is deactivated.
/// </summary>
public sealed class RocketSelfDestruct : IEnumerator<Wait>
{
    private readonly Behaviour rocket;
    private readonly Func<GameController?> controller;
    private readonly float seconds;
    private int state = 2;

    /// <summary>True once started in the current flight; the first one started decides when the rocket goes.</summary>
    public bool armed;

    /// <param name="seconds">Wait in game seconds; a negative value waits for the next frame.</param>
    public RocketSelfDestruct(Behaviour rocket, Func<GameController?> controller, float seconds)
    {
        this.rocket = rocket;
        this.controller = controller;
        this.seconds = seconds;
    }

    /// <summary>Starts the countdown unless one is already running in this flight.</summary>
    public void Arm()
    {
        if (armed) return;
        armed = true;
        state = 0;
        rocket.StartCoroutine(this);
    }

    public Wait Current { get; private set; }
    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        switch (state)
        {
            case 0:
                state = 1;
                Current = seconds < 0f ? Wait.Frame : Wait.Seconds(seconds);
                return true;
            case 1:
                state = 2;
                var t = rocket.transform;
                var position = t.position;
                var rotation = t.rotation;
                rocket.gameObject.SetActive(false);
                controller()?.explode_rocket(position, rotation);
                return false;
            default:
                return false;
        }
    }

    public void Reset() => state = 0;
    public void Dispose() { }
}
