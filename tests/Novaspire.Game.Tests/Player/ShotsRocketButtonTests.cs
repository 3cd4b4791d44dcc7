using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Player;
using Novaspire.Game.Scenes;
using System.Numerics;
using static Novaspire.Game.Tests.Player.ShotsFixture;

namespace Novaspire.Game.Tests.Player;

public class ShotsRocketButtonTests
{
    private sealed class Finger : IInputSource
    {
        public Vector2? at;
        public void Poll(InputState input, ScreenState screen)
        {
            if (at.HasValue) input.AddTouch(new Touch { fingerId = 0, phase = TouchPhase.Stationary, position = at.Value });
        }
    }

    public enum Where { Button, Elsewhere, Nowhere }

    // Where the finger is, whether a missile is ready, whether the launch routine ran (it holds the guns at once).
    [Theory]
    [InlineData(Where.Button, true, true)]
    [InlineData(Where.Elsewhere, true, false)]
    [InlineData(Where.Nowhere, true, false)]
    [InlineData(Where.Button, false, false)]
    public void A_touch_on_the_rocket_button_asks_the_ship_to_launch_its_homing_missile(Where where, bool ready, bool launched)
    {
        using var w = NewWorld();
        var finger = new Finger();
        w.inputSource = finger;
        var cam = Build.MainCamera(w).GetComponent<Camera>()!;
        var gc = Build.Controller(w);
        PlayerShip.Create(w);
        var button = new GameObject(w, "RocketButton") { tag = Tags.rocket_trigger };
        button.transform.position = new Vector3(6.8f, 3f, -9.6f);
        var mr = button.AddComponent<MeshRenderer>();
        button.AddComponent(new BoxCollider { size = new Vector3(2.6f, 0.6f, 2.6f) });
        button.AddComponent<shoot_rocket>();
        Assert.False(mr.enabled); // hidden at creation

        Steps(w, 2);
        gc.shoot_flag = 1;
        gc.shoot_rocket_flag = ready ? 1 : 0;
        var onButton = cam.WorldToScreenPoint(button.transform.position);
        var elsewhere = cam.WorldToScreenPoint(new Vector3(-5f, 0f, 5f));
        finger.at = where switch
        {
            Where.Button => new Vector2(onButton.X, onButton.Y),
            Where.Elsewhere => new Vector2(elsewhere.X, elsewhere.Y),
            _ => null,
        };
        Steps(w, 1);
        Assert.Equal(launched ? 0 : 1, gc.shoot_flag);
    }
}
