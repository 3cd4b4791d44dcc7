/*
 * Plays a short recorded game to its end and checks what the score screen does with the replay.
 * GameOver wires a ReplayRecorder to the world's ReplayShelf, scores, kills the player and waits
 * for the UpdateScore scene; the tests then tap its buttons and read the shelf, the replay folder
 * or the submitted form.
 */
using Novaspire.Engine;
using Novaspire.Game.Control;
using Novaspire.Game.Replays;

namespace Novaspire.Game.Tests.Frontend;

/// <summary>The score screen after a recorded game: "watch replay" and the replay sent with the score.</summary>
[Collection(FrontendCollection.Name)]
public sealed class ReplayScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has its own folder,
    /// which Dispose removes with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("novaspire-replays-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Returns a live harness that the caller must dispose.
    /// </summary>
    private (FrontendHarness h, ReplayShelf shelf) GameOver(string? server, int score)
    {
        var h = new FrontendHarness(server);
        h.w.prefs.SetString(PrefKeys.callsign, "Ace");
        var shelf = ReplayShelf.Of(h.w);
        shelf.directory = _dir;
        // The recorder is hooked up before the Game scene loads, so that it is there when the run
        // begins and the finished replay reaches the shelf.
        new ReplayRecorder(h.w, SceneNames.Game).Completed += shelf.Take;
        h.Load(SceneNames.Game);
        h.Frame(2);
        h.controller.AddScore(score);
        h.controller.player_killed();
        Assert.True(h.RunUntil(() => h.scene == SceneNames.UpdateScore, maxFrames: 2000));
        h.Frame();
        return (h, shelf);
    }

    [Fact]
    public void After_a_recorded_game_the_score_screen_offers_its_replay()
    {
        var (h, shelf) = GameOver(null, 700);
        using var _ = h;
        Assert.NotNull(shelf.last);
        Assert.Equal(700, shelf.last!.finalScore);
        Assert.Single(Directory.GetFiles(_dir, "*.nsr"));
        Assert.False(shelf.watchRequested);
        h.TapObject("WatchReplayButton");
        Assert.True(shelf.watchRequested);
        Assert.Equal(SceneNames.UpdateScore, h.scene);
    }

    [Fact]
    public void Without_a_recording_there_is_no_replay_button()
    {
        using var h = new FrontendHarness(null);
        // The score screen is loaded directly with no game before it, so the shelf has no replay
        // to offer.
        h.Load(SceneNames.UpdateScore);
        h.Frame();
        Assert.Null(h.w.FindByName("WatchReplayButton"));
    }

    [Fact]
    public void The_submission_carries_the_best_runs_replay()
    {
        using var server = new CannedServer { body = "OK" };
        var (h, _) = GameOver(server.BaseUrl, 1234);
        using var __ = h;
        h.TapObject("SubmitButton");
        Assert.True(h.RunUntil(() => h.scene == SceneNames.Start));
        Assert.True(server.requests.TryDequeue(out var req) && req.path.EndsWith("InsertHighScore.php"), "no submission");
        var form = System.Web.HttpUtility.ParseQueryString(req.form);
        Assert.Equal("1234", form["ScorePost"]);
        // The replay travels as Base64 text in the form. Decoding and reading it back shows that
        // the score and call sign inside the file agree with the submission.
        var file = Convert.FromBase64String(form["ReplayPost"]!);
        var data = ReplayFormat.Read(file);
        Assert.Equal(1234, data.finalScore);
        Assert.Equal("Ace", data.start.callSign);
    }
}
