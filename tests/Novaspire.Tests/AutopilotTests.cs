using Novaspire.Game.Control;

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
}
