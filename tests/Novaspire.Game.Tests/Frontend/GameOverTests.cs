/*
 * Follows a run from the player's death to the game-over scene and on to the score submission. The
 * tests trigger death through the game controller, then run frames until the scene changes, since
 * the banner stays up for a while first. What the player sees is checked through the text elements
 * of the world's renderer, and the best score is seeded through the preferences.
 */
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Frontend;

namespace Novaspire.Game.Tests.Frontend;

/// <summary>The player's death and the game-over screen.</summary>
[Collection(FrontendCollection.Name)]
public sealed class GameOverTests
{
    /// <summary>
    /// Collects only text that is active and not empty, so a banner that exists but is hidden does
    /// not count as shown.
    /// </summary>
    private static List<string> Texts(FrontendHarness h)
    {
        var all = new List<string>();
        foreach (var te in h.w.render.textElements)
            if (te.isActiveAndEnabled && !string.IsNullOrEmpty(te.text)) all.Add(te.text);
        return all;
    }

    [Fact]
    public void Death_brings_its_own_blast_a_harder_shake_and_the_banner_for_the_wait()
    {
        using var h = new FrontendHarness(null);
        h.Load(SceneNames.Game);
        h.Frame(2);
        var gc = h.controller;
        Assert.DoesNotContain("GAME OVER", Texts(h));
        // Two deaths in one frame (a wall and a shot) make one blast.
        gc.player_killed();
        gc.player_killed();
        h.Frame();
        int blasts = 0;
        // Destroyed objects are skipped, so that one still present in the list is not taken for a
        // second blast.
        foreach (var go in h.w.objects) if (go.name == "explosion_player_death" && !go.IsDestroyed) blasts++;
        Assert.Equal(1, blasts);
        Assert.NotNull(h.w.FindByName("explosion_player_death"));
        Assert.Equal(GameController.DeathShakeAmount, h.w.FindByName(ObjectNames.MainCamera)!.GetComponent<CameraShake>()!.shakeAmount);
        Assert.Contains("GAME OVER", Texts(h));
        // At 1/60 second a frame, 2000 frames allow about 33 seconds of game time; the default
        // limit of 8 real seconds applies as well.
        Assert.True(h.RunUntil(() => h.w.scenes.activeSceneIndex == 1, maxFrames: 2000));
    }

    /// <summary>
    /// The rows are a beaten best (300 before, 500 now, shows 500), a best that stands (900 stays
    /// over 500), and a scoreless first run, where equalling 0 earns no "NEW BEST!".
    /// </summary>
    [Theory]
    [InlineData(300, 500, true)]
    [InlineData(900, 500, false)]
    [InlineData(0, 0, false)]
    public void The_game_over_screen_shows_this_runs_score_beside_the_best(int bestBefore, int run, bool newBest)
    {
        using var h = new FrontendHarness(null);
        // Stored before the game loads, so the run starts with this best already in place.
        h.w.prefs.SetInt(PrefKeys.highscore, bestBefore);
        h.Load(SceneNames.Game);
        h.Frame(2);
        h.controller.AddScore(run);
        h.controller.player_killed();
        Assert.True(h.RunUntil(() => h.scene == SceneNames.UpdateScore, maxFrames: 2000));
        h.Frame();
        var texts = Texts(h);
        Assert.Contains("THIS RUN", texts);
        Assert.Contains(run.ToString(), texts);
        Assert.Contains(Math.Max(bestBefore, run).ToString(), texts);
        Assert.Equal(newBest, texts.Contains("NEW BEST!"));
    }

    [Fact]
    public void A_submission_says_on_screen_that_the_server_was_not_reached_then_goes_to_Start()
    {
        // The port was free a moment ago and has no listener, so the connection fails without any
        // outside network.
        using var h = new FrontendHarness(CannedServer.UnreachableUrl());
        h.w.prefs.SetString(PrefKeys.callsign, "Ace");
        h.Load(SceneNames.UpdateScore);
        h.Frame();
        h.TapObject("SubmitButton");
        // The condition is tested before each frame, so the message is caught while it is up; the
        // scene must not have changed yet, and the second wait covers the move to Start.
        Assert.True(h.RunUntil(() => Texts(h).Contains(InsertScore.FailedText)));
        Assert.Equal(SceneNames.UpdateScore, h.scene);
        Assert.True(h.RunUntil(() => h.scene == SceneNames.Start));
    }
}
