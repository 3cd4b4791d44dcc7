/*
 * Loads the Game scene in a FrontendHarness with no server, presses HUD buttons at their screen
 * positions and reads the result from the controller, the scene name and the prefs. InGame builds
 * that starting point, and the test that calls it owns the harness and disposes it.
 */
using System.Numerics;
using Novaspire.Engine;
using Novaspire.Game.Control;

namespace Novaspire.Game.Tests.Frontend;

/// <summary>The HUD buttons of "Game": pause, continue and resume.</summary>
[Collection(FrontendCollection.Name)]
public sealed class PauseTests
{
    private static FrontendHarness InGame()
    {
        var h = new FrontendHarness(null);
        // Marks the player as registered before a scene loads, so the start menu that a pause
        // leads to has no registration to send.
        h.w.prefs.SetInt(PrefKeys.callsignEntered, 1);
        h.Load(SceneNames.Game);
        h.Frame(2);
        return h;
    }

    [Fact]
    public void Pause_destroys_the_player_and_returns_to_Start_keeping_the_best_score()
    {
        using var h = InGame();
        h.controller.AddScore(700);
        var player = h.w.FindWithTag(Tags.Player)!;
        h.input.pointer = h.ScreenPointOf("PauseButton");
        h.input.held = true;
        // Only one frame runs with the pointer down, so the player's end, the saved best score and
        // the scene change must all fall within it.
        h.Frame();
        Assert.True(player.IsDestroyed);
        Assert.Equal(SceneNames.Start, h.scene);
        Assert.Equal(700, h.w.prefs.GetInt(PrefKeys.highscore, 0));
    }

    [Fact]
    public void Continue_refills_life_at_any_health_and_the_game_goes_on()
    {
        using var h = InGame();
        var gc = h.controller;
        var state = gc.m_state;
        for (int i = 0; i < 3; i++)
        {
            // Life is lowered again on each pass (20, 21, 22), so the 100 left by the previous tap
            // cannot satisfy the check.
            gc.life = 20 + i;
            h.TapObject("ContinueButton");
            Assert.Equal(100, gc.life);
            Assert.Equal(0, gc.continueGame);
        }
        Assert.Equal(state, gc.m_state);
        Assert.Equal(SceneNames.Game, h.scene);
        Assert.NotNull(h.w.FindWithTag(Tags.Player));
    }

    [Fact]
    public void Holding_continue_refills_on_every_frame()
    {
        using var h = InGame();
        var gc = h.controller;
        h.Hold(h.ScreenPointOf("ContinueButton"), 1);
        for (int i = 0; i < 5; i++)
        {
            // The pointer is not released between frames, so a refill that answered only to the
            // first press would leave life at 10 here.
            gc.life = 10;
            h.Frame();
            Assert.Equal(100, gc.life);
        }
    }

    [Fact]
    public void Resume_has_no_effect()
    {
        using var h = InGame();
        var gc = h.controller;
        gc.life = 40;
        h.TapObject("ResumeButton");
        Assert.Equal(40, gc.life);
        Assert.Equal(SceneNames.Game, h.scene);
        Assert.NotNull(h.w.FindWithTag(Tags.Player));
    }

    [Fact]
    public void HUD_buttons_sit_above_the_play_field()
    {
        using var h = InGame();
        foreach (var name in new[] { "PauseButton", "ResumeButton", "ContinueButton" })
            Assert.True(h.w.FindByName(name)!.transform.position.Y > 3f, name);
    }
}
