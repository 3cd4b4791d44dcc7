/*
 * Checks that a touch on the rocket button launches the homing missile, judged by one sign:
 * shoot_flag drops from 1 to 0 within a step. A Finger replaces the world's input source and hands
 * its point to the tracker on every poll. One test builds a small scene by hand and varies where
 * the touch began and where it is now; the other loads the Game scene and aims through its main
 * camera. Both run two steps before turning world places into screen points, and set the flags
 * just before the judged step.
 */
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
        private readonly PointerTouchTracker _tracker = new();
        /// <summary>
        /// Null means no touch: the tracker then gets a zero position with its pressed argument
        /// false.
        /// </summary>
        public Vector2? at;
        public void Poll(InputState input, ScreenState screen) => _tracker.Apply(input, at ?? Vector2.Zero, at.HasValue);
    }

    public enum Where { Button, Elsewhere, Nowhere }

    // Where the finger went down, where it is now, whether a missile is ready, whether the launch routine ran (it
    // holds the guns at once).
    [Theory]
    [InlineData(Where.Button, Where.Button, true, true)]
    [InlineData(Where.Elsewhere, Where.Elsewhere, true, false)]
    [InlineData(Where.Nowhere, Where.Nowhere, true, false)]
    [InlineData(Where.Button, Where.Button, false, false)]
    [InlineData(Where.Elsewhere, Where.Button, true, false)] // dragged onto the button
    [InlineData(Where.Button, Where.Elsewhere, true, false)] // went down on it, then left it
    public void A_touch_on_the_rocket_button_asks_the_ship_to_launch_its_homing_missile(Where began, Where now, bool ready, bool launched)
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
        var onButton = cam.WorldToScreenPoint(button.transform.position);
        var elsewhere = cam.WorldToScreenPoint(new Vector3(-5f, 0f, 5f));
        Vector2? At(Where where) => where switch
        {
            Where.Button => new Vector2(onButton.X, onButton.Y),
            Where.Elsewhere => new Vector2(elsewhere.X, elsewhere.Y),
            _ => null,
        };
        finger.at = At(began);
        // A drag needs a step of its own at the first place, so that the touch has begun there
        // before it moves. Equal places go down in the judged step itself.
        if (began != now)
        {
            Steps(w, 1);
            finger.at = At(now);
        }
        // Set after the drag's first step, so only the last step is judged; starting from 1, a 0
        // can only come from that step.
        gc.weapons.shoot_flag = 1;
        gc.weapons.shoot_rocket_flag = ready ? 1 : 0;
        Steps(w, 1);
        Assert.Equal(launched ? 0 : 1, gc.weapons.shoot_flag);
    }

    [Fact]
    public void A_tap_on_the_drawn_rocket_button_in_the_Game_scene_launches_the_missile()
    {
        using var w = NewWorld();
        var finger = new Finger();
        w.inputSource = finger;
        SceneCatalog.RegisterAll(w);
        w.scenes.LoadImmediately(SceneNames.Game);
        Steps(w, 2);
        var gc = w.FindWithTag(Tags.GameController)!.GetComponent<GameController>()!;
        // Camera.main takes no world, so this world is made the current one before it is read.
        w.MakeCurrent();
        var cam = Camera.main!;
        var button = w.FindWithTag(Tags.rocket_trigger)!;
        // Aim at the disc as it is drawn, a little off its centre, through the scene's own camera.
        var p = cam.WorldToScreenPoint(button.transform.position + new Vector3(0.5f, 0f, -0.4f));
        gc.weapons.shoot_flag = 1;
        gc.weapons.shoot_rocket_flag = 1;
        finger.at = new Vector2(p.X, p.Y);
        Steps(w, 1);
        Assert.Equal(0, gc.weapons.shoot_flag);
    }
}
