using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Pilot;

namespace Novaspire.Tests;

[Collection(nameof(InProcess))]
public class AutopilotTests
{
    [Theory]
    [InlineData("Game", true)]
    [InlineData("Start", false)]
    [InlineData("Credits", false)]
    public void Autopilot_flies_only_in_the_play_scene(string scene, bool flies)
    {
        var o = new LaunchOptions { seed = 5, server = "off" };
        using var session = GameSession.Start(o, scene, null, headless: true);
        var world = session.world;
        world.inputSource = new Autopilot(null, 5);
        int held = 0;
        for (int i = 0; i < 120; i++)
        {
            world.Frame(1f / 60f);
            if (world.scenes.activeSceneName != scene) break;
            if (world.input.touchCount > 0) held++;
        }
        if (flies)
        {
            Assert.True(held > 60, $"touch held in only {held} of 120 frames");
            var t = world.input.GetTouch(0);
            Assert.InRange(t.position.X, 0, world.screen.width);
            Assert.InRange(t.position.Y, 0, world.screen.height);
        }
        else Assert.Equal(0, held);
    }

    [Fact]
    public void Autopilot_points_at_the_field_under_the_ship()
    {
        using var session = GameSession.Start(new LaunchOptions { seed = 9, server = "off" }, SceneNames.Game, null, true);
        var world = session.world;
        world.inputSource = new Autopilot(null, 9);
        world.Frame(1f / 60f);
        Assert.Equal(1, world.input.touchCount);
        var cam = world.render.cameras[0];
        // The touch is a point of the play field (y = 0) seen through the main camera, inside the visible area.
        var ray = cam.ScreenPointToRay(world.input.GetTouch(0).position);
        float d = -ray.origin.Y / ray.direction.Y;
        var p = ray.GetPoint(d);
        Assert.InRange(p.X, -9.5f, 9.5f);
        Assert.InRange(p.Z, -13f, 21f);
    }

    /// <summary>A bare "Game" scene: the camera, the ship at the origin, and one object of the given tag.</summary>
    private static World FieldWith(string tag, Vector3 at)
    {
        var w = new World(new WorldOptions { seed = 1 });
        w.scenes.Register(SceneNames.Game, world =>
        {
            Novaspire.Game.Scenes.Build.MainCamera(world);
            new GameObject(world, ObjectNames.Player) { tag = Tags.Player }.transform.position = new Vector3(0, 0, -7);
            new GameObject(world, "thing") { tag = tag }.transform.position = at;
        });
        w.scenes.LoadImmediately(SceneNames.Game);
        return w;
    }

    private static Vector3 FieldPoint(World w, Vector2 screen)
    {
        var ray = w.render.cameras[0].ScreenPointToRay(screen);
        return ray.GetPoint(-ray.origin.Y / ray.direction.Y);
    }

    [Theory]
    // what, where it is, which way the finger must go in x (sign), at least how far
    [InlineData(Tags.BoltEnemy, 0.4f, -4f, -1, 0.8f)]      // a shot just right of the ship, close ahead: sidestep left
    [InlineData(Tags.BoltEnemy, -0.4f, -4f, 1, 0.8f)]      // just left of it: sidestep right
    [InlineData(Tags.Enemy_pool, 5f, 12f, 1, 4f)]          // an enemy far ahead on the right: line up under it
    [InlineData(Tags.Enemy, -6f, 15f, -1, 5f)]             // on the left
    [InlineData(Tags.power_up_rapid, -4f, 0f, -1, 3.5f)]    // a power-up: fly into it
    public void Autopilot_steers_by_what_is_on_the_field(string tag, float x, float z, int side, float distance)
    {
        using var w = FieldWith(tag, new Vector3(x, 0, z));
        w.inputSource = new Autopilot(null, 3);
        for (int i = 0; i < 30; i++) w.Frame(1f / 60f);
        Assert.Equal(1, w.input.touchCount);
        var p = FieldPoint(w, w.input.GetTouch(0).position);
        Assert.True(Math.Sign(p.X) == side && Math.Abs(p.X) >= distance, $"finger at x {p.X:F2} for a {tag} at x {x}");
    }

    [Fact]
    public void Autopilot_keeps_out_of_the_line_of_a_beam_even_between_blinks()
    {
        using var w = FieldWith("Untagged", new Vector3(0, 0, 30));
        // An emitter above the ship, slightly to its left, aiming straight down the screen; its beam is off.
        var emitter = new GameObject(w, "beam_emitter");
        emitter.transform.position = new Vector3(-0.5f, 0, 6);
        emitter.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        emitter.AddComponent<LineRenderer>().enabled = false;
        w.inputSource = new Autopilot(null, 4);
        for (int i = 0; i < 40; i++) w.Frame(1f / 60f);
        var p = FieldPoint(w, w.input.GetTouch(0).position);
        Assert.True(p.X > 1.5f, $"finger at x {p.X:F2}, in the beam's line at x -0.5");
    }
}
