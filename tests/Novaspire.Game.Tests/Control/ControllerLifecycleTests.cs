/*
 * Checks what the game controller does when it is created, in its first frames and on the score
 * screen, and how that depends on the scene's name and the screen size. The nested Scene registers
 * a small scene under the wanted name, loads it and runs one frame, so a test begins after both
 * the creation and the start steps. The tests then read the controller, the score keeper and the
 * scene objects, or change a field and step further.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;

namespace Novaspire.Game.Tests.Control;

/// <summary>What the controller does at creation and at start, by scene and screen.</summary>
[Collection(ControllerCollection.Name)]
public class ControllerLifecycleTests
{
    /// <summary>
    /// Owns the world and keeps references to the objects the controller may change. They are
    /// filled in by the build callback while the scene loads.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly World w;
        public GameController gc = null!;
        public Mover1 mover = null!;
        public Rigidbody levelBody = null!;
        public MeshRenderer rocketButton = null!;
        public TextElement messages = null!;

        /// <param name="scoreBefore">The world's running score when the scene is built, as an earlier scene left it.</param>
        public Scene(string scene, int width = 540, int height = 960, Action<GameController>? configure = null, int scoreBefore = 0)
        {
            w = new World(new WorldOptions { seed = 1, screenWidth = width, screenHeight = height });
            w.scenes.Register(scene, world =>
            {
                // Set before the controller exists, so a test can tell whether its creation resets
                // the score.
                ScoreKeeper.Of(world).score = scoreBefore;
                var level = new GameObject(world, "level geometry");
                levelBody = level.AddComponent<Rigidbody>();
                mover = level.AddComponent<Mover1>();
                var button = new GameObject(world, "rocket button") { tag = Tags.rocket_trigger };
                rocketButton = button.AddComponent<MeshRenderer>();
                var hud = new GameObject(world, "hud");
                messages = hud.AddComponent<TextElement>();
                // Built last, because its creation already acts on the level, the button and the
                // message text.
                gc = Novaspire.Game.Scenes.Build.Controller(world, c =>
                {
                    c.level_geometry = level;
                    c.messages = messages;
                    // A wait far longer than a test keeps the enemy waves from starting.
                    c.startWait = 1e6f;
                    configure?.Invoke(c);
                });
            });
            w.scenes.LoadImmediately(scene);
            w.Frame(0.02f);
        }

        public void Dispose() => w.Dispose();
    }

    /// <summary>
    /// 1281 is the lowest height that switches. A screen of 1280 or less keeps its size, so 540 by
    /// 960 is not scaled up.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 720, 1280)]
    [InlineData(720, 1281, 720, 1280)]
    [InlineData(720, 1280, 720, 1280)]
    [InlineData(540, 960, 540, 960)]
    public void Only_a_screen_taller_than_1280_is_switched_to_720_by_1280(int width, int height, int expectedWidth, int expectedHeight)
    {
        using var s = new Scene(SceneNames.Start, width, height);
        Assert.Equal(expectedWidth, s.w.screen.width);
        Assert.Equal(expectedHeight, s.w.screen.height);
    }

    [Fact]
    public void Creation_in_Game_resets_the_score_hides_the_hud_extras_and_sets_the_level_speed_before_the_mover_starts()
    {
        using var s = new Scene(SceneNames.Game, scoreBefore: 900);
        Assert.Equal(0, ScoreKeeper.Of(s.w).score);
        Assert.False(s.messages.enabled);
        Assert.False(s.rocketButton.enabled);
        Assert.Equal(1.8f, s.mover.speed);
        // Mover1 turns its speed into a velocity once, at start. A body already moving at 1.8
        // therefore proves that the controller had set the speed by then.
        Assert.Equal(1.8f, s.levelBody.velocity.Length(), 3);
        Assert.Equal(0, s.gc.skill_level);
        Assert.Equal(60, s.gc.weapons.damage);
        Assert.Equal(1, s.gc.weapons.canFirePUP);
        Assert.Equal(8, s.gc.weapons.boltsArray.Length);
    }

    [Fact]
    public void Creation_outside_Game_keeps_the_score_and_leaves_the_scene_objects_alone()
    {
        using var s = new Scene(SceneNames.Start, scoreBefore: 900);
        Assert.Equal(900, ScoreKeeper.Of(s.w).score);
        Assert.True(s.rocketButton.enabled);
        Assert.Equal(0f, s.mover.speed);
    }

    /// <summary>
    /// In Game the state stays on the score screen and life goes from 30 to 100. In Start the state
    /// moves on to playing and life stays at 30.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Game, eGameState.GAME_STATE_SCORE_SCREEN)]
    [InlineData(SceneNames.Start, eGameState.GAME_STATE_PLAYING)]
    public void The_score_screen_refills_life_in_Game_and_starts_a_new_round_elsewhere(string scene, eGameState next)
    {
        using var s = new Scene(scene);
        // The state is forced by hand, and one frame is enough for the controller to act on it.
        s.gc.m_state = eGameState.GAME_STATE_SCORE_SCREEN;
        s.gc.life = 30;
        s.w.Frame(0.02f);
        Assert.Equal(next, s.gc.m_state);
        Assert.Equal(scene == SceneNames.Game ? 100 : 30, s.gc.life);
    }

    /// <summary>
    /// restore_light picks the colour from the time at which it is called, so the test calls it
    /// twice: after one frame, and again at about 1.22 s, past the one-second mark.
    /// </summary>
    [Fact]
    public void The_main_light_is_red_at_first_and_white_from_one_second_on()
    {
        using var s = new Scene(SceneNames.Game);
        var main = Novaspire.Game.Scenes.Build.MainLight(s.w);
        // A second light with another name shows that only the main light is recoloured.
        var other = new GameObject(s.w, "Fill Light").AddComponent<Light>();
        other.color = Color.cyan;
        s.gc.restore_light();
        Assert.Contains(main, s.gc.lights);
        Assert.Equal(Color.cyan, other.color);
        Assert.True(main.color.g < 0.1f, "close to red just after the start");
        for (int i = 0; i < 60; i++) s.w.Frame(0.02f);
        s.gc.restore_light();
        Assert.Equal(Color.white, main.color);
    }
}
