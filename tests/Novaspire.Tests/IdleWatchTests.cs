using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;

namespace Novaspire.Tests;

/// <summary>
/// A menu left alone stops drawing most frames, and any input, a new scene or a resized window draws again at once;
/// play is always drawn. Driven as the window's loop drives it: ask before the frame, tell it what the frame saw after.
/// </summary>
public class IdleWatchTests
{
    private sealed class Hand : IInputSource
    {
        public Vector2 at = new(100, 100);
        public Key press = Key.None;
        public void Poll(InputState input, ScreenState screen)
        {
            input.mousePosition = at;
            if (press != Key.None) input.PressKey(press);
            press = Key.None;
        }
    }

    private sealed class Run : IDisposable
    {
        private readonly GameSession _session;
        public readonly World world;
        public readonly Hand hand = new();
        private readonly DesktopApp.IdleWatch _idle = new();

        public Run(string scene)
        {
            // Invulnerable: left alone, the ship would be shot down and the game would end.
            _session = GameSession.Start(new LaunchOptions { seed = 3, server = "off", invulnerable = true }, scene, null, headless: true);
            world = _session.world;
            world.inputSource = hand;
        }

        /// <summary>Plays the frames; how many of them were drawn.</summary>
        public int Frames(int n, bool resized = false)
        {
            int drawn = 0;
            for (int i = 0; i < n; i++)
            {
                if (_idle.ShouldDraw(world, resized && i == 0)) drawn++;
                world.Frame(1f / 60f);
                _idle.Saw(world);
            }
            return drawn;
        }

        public void Dispose() => _session.Dispose();
    }

    private const int Idle = (int)(DesktopApp.IdleWatch.IdleSeconds * 60);

    [Fact]
    public void A_menu_left_alone_draws_few_frames_until_something_happens()
    {
        using var run = new Run(SceneNames.Start);
        // Every frame is drawn while the player may be reading.
        Assert.Equal(Idle - 10, run.Frames(Idle - 10));
        run.Frames(20);
        int drawn = run.Frames(600);
        Assert.InRange(drawn, 600 / DesktopApp.IdleWatch.IdleDrawEvery - 1, 600 / DesktopApp.IdleWatch.IdleDrawEvery + 1);

        // A move of the pointer: the next frame is drawn, and every one after it again.
        run.hand.at += new Vector2(3, 0);
        run.Frames(1);
        Assert.Equal(120, run.Frames(120));

        // A key after idling again.
        run.Frames(Idle + 10);
        run.hand.press = Key.Down;
        run.Frames(1);
        Assert.Equal(60, run.Frames(60));

        // A resized window is drawn at once, idle or not.
        run.Frames(Idle + 10);
        Assert.Equal(1, run.Frames(1, resized: true));
    }

    [Fact]
    public void Play_is_always_drawn_and_a_paused_game_goes_idle()
    {
        using var run = new Run(SceneNames.Game);
        // The pilot is not flying: no input at all, and still every frame of play is drawn.
        Assert.Equal(Idle + 300, run.Frames(Idle + 300));
        Assert.Equal(SceneNames.Game, run.world.scenes.activeSceneName);
        run.world.time.timeScale = 0f;
        Assert.InRange(run.Frames(600), 600 / DesktopApp.IdleWatch.IdleDrawEvery - 1, 600 / DesktopApp.IdleWatch.IdleDrawEvery + 2);
    }
}
