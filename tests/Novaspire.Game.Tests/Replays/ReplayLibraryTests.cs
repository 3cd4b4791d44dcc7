/*
 * Tests how replays are named, kept and looked up in a folder on disk. Small made-up runs are
 * saved through ReplayLibrary or handed to a ReplayShelf, and the resulting file names, listing
 * and returned bytes are checked.
 */
using Novaspire.Game.Replays;

namespace Novaspire.Game.Tests.Replays;

public class ReplayLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so each has its own
    /// empty folder, removed in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("novaspire-replays-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The two frame bytes are a stub; the tests look only at call sign, score, time and end scene.
    /// </summary>
    private static ReplayData Run(string callSign, int score, DateTime at, string end = "UpdateScore")
    {
        var d = new ReplayData { finalScore = score, endScene = end, frames = [0, 1], frameCount = 1 };
        d.start.scene = "Game";
        d.start.recordedAt = at;
        d.start.prefs.Add(new ReplayPref("callsign", null, callSign));
        return d;
    }

    [Theory]
    [InlineData("Ace", "Ace")]
    [InlineData("../../etc/passwd", "------etc-passwd")]
    [InlineData("a_b c", "a-b-c")]
    [InlineData("", "pilot")]
    [InlineData("Zoë", "Zo-")]
    public void A_call_sign_becomes_a_plain_part_of_the_file_name(string callSign, string expected)
    {
        // Underscores are replaced too, as they separate time, call sign and score in the file
        // name.
        Assert.Equal(expected, ReplayLibrary.FileSafe(callSign));
        var path = ReplayLibrary.Save(_dir, Run(callSign, 5, new DateTime(2026, 12, 25, 20, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(_dir, Path.GetDirectoryName(path));
        Assert.Equal($"20261225-200000_{expected}_5.nsr", Path.GetFileName(path));
    }

    [Fact]
    public void The_folder_keeps_the_newest_fifty_and_every_call_signs_best()
    {
        var t0 = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        var shelf = new ReplayShelf { directory = _dir };
        // The first runs are each pilot's best; sixty weaker runs follow.
        shelf.Take(Run("Ace", 9000, t0));
        shelf.Take(Run("Bee", 7000, t0.AddMinutes(1)));
        // Scores run from 100 to 159, one minute apart. With fifty kept, those from 110 up are the
        // newest, and the two early bests make 52.
        for (int i = 0; i < 60; i++) shelf.Take(Run(i % 2 == 0 ? "Ace" : "Bee", 100 + i, t0.AddMinutes(2 + i)));
        // Runs left by the pause button or a restart are not kept at all.
        shelf.Take(Run("Ace", 99999, t0.AddMinutes(70), end: "Start"));

        var left = ReplayLibrary.List(_dir);
        Assert.Equal(ReplayLibrary.Keep + 2, left.Count);
        Assert.Contains(left, e => e.callSign == "Ace" && e.score == 9000);
        Assert.Contains(left, e => e.callSign == "Bee" && e.score == 7000);
        // The oldest weak runs went; the newest stayed.
        Assert.DoesNotContain(left, e => e.score == 100);
        Assert.Contains(left, e => e.score == 159);
        Assert.DoesNotContain(left, e => e.score == 99999);
        // The refused run did not become the last one either.
        Assert.Equal(159, shelf.last!.finalScore);

        // A score submission sends the best run's file when it is the score sent, and nothing otherwise.
        var sent = shelf.ReplayOfScore("Ace", "9000");
        Assert.NotNull(sent);
        Assert.Equal(9000, ReplayFormat.Read(sent).finalScore);
        Assert.Null(shelf.ReplayOfScore("Ace", "9001"));
        Assert.Null(shelf.ReplayOfScore("Cee", "9000"));
    }
}
