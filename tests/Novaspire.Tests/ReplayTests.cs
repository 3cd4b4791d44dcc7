using System.Text.Json;
using Novaspire.Game.Replays;

namespace Novaspire.Tests;

[Collection(nameof(InProcess))]
public class ReplayTests
{
    // Timing and allocation figures differ between a run and its playback; everything the game did must not.
    internal static readonly HashSet<string> Measures = new()
    {
        "wallSeconds", "sceneLoadMs", "sceneBuildMs", "allocatedBytesPerFrame", "sceneChangeFrames", "sceneChangeAllocatedBytes",
        "meanFrameMs", "maxFrameMs",
    };

    internal static (int code, string stdout, string stderr) Simulate(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Cli.Run(["simulate", .. args], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Every field of the two summaries but the measures agrees; returns the names compared.</summary>
    internal static List<string> AssertSamePlay(string expectedJson, string actualJson)
    {
        using var a = JsonDocument.Parse(expectedJson);
        using var b = JsonDocument.Parse(actualJson);
        var compared = new List<string>();
        foreach (var p in a.RootElement.EnumerateObject())
        {
            if (Measures.Contains(p.Name)) continue;
            compared.Add(p.Name);
            Assert.True(b.RootElement.TryGetProperty(p.Name, out var v), $"the playback's summary lacks {p.Name}");
            Assert.True(p.Value.GetRawText() == v.GetRawText(), $"{p.Name}: recorded {p.Value.GetRawText()}, played back {v.GetRawText()}");
        }
        return compared;
    }

    [Theory]
    // The whole level to the credits, and a run that ends in a game over and goes on in the score screen.
    [InlineData(1, 900, true)]
    [InlineData(2, 180, false)]
    public void A_recorded_run_plays_back_to_the_same_summary(int seed, int seconds, bool invulnerable)
    {
        using var dir = new TempDir();
        string file = dir.File("run.nsr");
        string[] args = ["--seconds", seconds.ToString(), "--seed", seed.ToString(), "--autopilot", "--record", file];
        if (invulnerable) args = [.. args, "--invulnerable"];
        var rec = Simulate(args);
        Assert.True(rec.code == 0, rec.stderr);
        var play = Simulate("--replay", file);
        Assert.True(play.code == 0, play.stderr);

        var compared = AssertSamePlay(rec.stdout, play.stdout);
        Assert.Contains("stateHash", compared);
        using var j = JsonDocument.Parse(rec.stdout);
        var root = j.RootElement;
        Assert.True(root.GetProperty("enemiesKilled").GetInt32() > 50, "a real run was compared");
        var scenes = root.GetProperty("scenes").EnumerateArray().Select(s => s.GetProperty("scene").GetString()).ToList();
        Assert.Equal(invulnerable ? "Credits" : "UpdateScore", scenes[^1]);

        // Recording costs the frames nothing: the same run unrecorded allocates as much per frame (the figures are
        // a few hundred bytes over the whole run, which the runtime's own bookkeeping moves a little; one object a
        // frame would add tens of bytes a frame).
        var plain = Simulate([.. args.Where((a, i) => a != "--record" && (i == 0 || args[i - 1] != "--record"))]);
        Assert.True(plain.code == 0, plain.stderr);
        using var p = JsonDocument.Parse(plain.stdout);
        Assert.InRange(root.GetProperty("allocatedBytesPerFrame").GetDouble() - p.RootElement.GetProperty("allocatedBytesPerFrame").GetDouble(), -1.0, 1.0);
        Assert.Equal(p.RootElement.GetProperty("stateHash").GetString(), root.GetProperty("stateHash").GetString());

        // Small: a whole level is a few hundred kilobytes at most.
        Assert.InRange(new FileInfo(file).Length, 1, 400_000);
    }

    [Fact]
    public void A_changed_input_byte_is_caught_at_the_next_check()
    {
        using var dir = new TempDir();
        string file = dir.File("run.nsr");
        var rec = Simulate("--seconds", "40", "--seed", "3", "--autopilot", "--invulnerable", "--record", file);
        Assert.True(rec.code == 0, rec.stderr);
        var data = ReplayFormat.Read(File.ReadAllBytes(file));

        // The first frame after frame 1200 that moves the pointer: flip one bit of its x (the value's low byte;
        // the pointer is coded against the frame before, so every later frame is off by that bit too).
        var d = new InputCodec.Decoder(data.frames, data.frameCount);
        int changed = 0, at = 0;
        while (d.MoveNext())
        {
            if (d.frame < 1200 || d.inRun) continue;
            int pos = d.offset;
            byte mask = data.frames[pos];
            // A mark with the pointer (4) and without a new time step (1) or buttons (2): the pointer's x comes next.
            if (mask != 0 && (mask & 7) == 4)
            {
                changed = d.frame + 1;
                at = pos + 1;
                break;
            }
        }
        Assert.True(changed > 0, "no frame that moves the pointer");
        data.frames[at] ^= 0x04;
        string bad = dir.File("changed.nsr");
        File.WriteAllBytes(bad, ReplayFormat.Write(data));

        var play = Simulate("--replay", bad);
        Assert.Equal(3, play.code);
        var m = System.Text.RegularExpressions.Regex.Match(play.stderr, @"replay diverged at frame (\d+) \(t = (\d+\.\d\d) s\)");
        Assert.True(m.Success, play.stderr);
        int frame = int.Parse(m.Groups[1].Value);
        // Caught at the first check after the change: checks come every second of game time, at most
        // five real seconds (300 frames) apart in slow motion.
        int nextCheck = data.checks.First(c => c.frame >= changed).frame;
        Assert.Equal(nextCheck, frame);
        Assert.Equal("", play.stdout);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not a replay")]
    [InlineData("missing")]
    public void A_replay_that_cannot_be_read_is_refused_with_exit_2(string kind)
    {
        using var dir = new TempDir();
        string file = dir.File("run.nsr");
        var rec = Simulate("--seconds", "5", "--seed", "1", "--autopilot", "--record", file);
        Assert.True(rec.code == 0, rec.stderr);
        var bytes = File.ReadAllBytes(file);
        string bad = dir.File("bad.nsr");
        if (kind == "truncated") File.WriteAllBytes(bad, bytes[..(bytes.Length / 2)]);
        else if (kind == "not a replay") File.WriteAllText(bad, "{\"seed\": 1}");
        var play = Simulate("--replay", bad);
        Assert.Equal(2, play.code);
        Assert.Contains("cannot play", play.stderr);
        Assert.Equal("", play.stdout);
    }

    [Theory]
    [InlineData("--seconds", "10")]
    [InlineData("--seed", "4")]
    [InlineData("--autopilot", null)]
    public void Replay_refuses_options_the_recording_decides(string option, string? value)
    {
        string[] args = value == null ? ["--replay", "x.nsr", option] : ["--replay", "x.nsr", option, value];
        var r = Simulate(args);
        Assert.NotEqual(0, r.code);
        Assert.Contains(option + " cannot be given", r.stderr);
    }


    [Fact]
    public async Task A_whole_level_replay_proves_its_score_on_the_server_and_a_forged_score_stays_unmarked()
    {
        using var dir = new TempDir();
        string file = dir.File("level.nsr");
        var rec = Simulate("--seconds", "900", "--seed", "1", "--autopilot", "--invulnerable", "--record", file);
        Assert.True(rec.code == 0, rec.stderr);
        using var j = JsonDocument.Parse(rec.stdout);
        int score = j.RootElement.GetProperty("score").GetInt32();
        Assert.Contains("Credits", rec.stdout);

        await using var server = await Novaspire.ScoreServer.ScoreServerHost.StartAsync(new Novaspire.ScoreServer.ScoreServerOptions
        {
            DatabasePath = dir.File("scores.db"),
            LogRequests = false,
        });
        using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/") };
        async Task<string> Post(string callSign, int posted, string? replay)
        {
            var fields = new List<KeyValuePair<string, string>> { new("pilotCallSignPost", callSign), new("ScorePost", posted.ToString()) };
            if (replay != null) fields.Add(new("ReplayPost", replay));
            using var r = await client.PostAsync("novaspire/InsertHighScore.php", new FormUrlEncodedContent(fields));
            return await r.Content.ReadAsStringAsync();
        }
        // The whole level's replay fits in one submission.
        var replay = Convert.ToBase64String(File.ReadAllBytes(file));
        Assert.Equal("OK", await Post("Level Pilot", score, replay));
        Assert.Equal("OK", await Post("Forger", score + 1, replay));
        Assert.Equal("OK", await Post("Bare Forger", score * 2, null));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (server.Verifier.Waiting > 0 && sw.Elapsed < TimeSpan.FromMinutes(2)) await Task.Delay(100);
        Assert.Equal(1, server.Verifier.Verified);
        Assert.Equal(1, server.Verifier.Refused);

        var page = await client.GetStringAsync("leaderboard?verified=1");
        Assert.Contains("Level Pilot", page);
        Assert.DoesNotContain("Forger", page);
        Assert.Contains("Forger", await client.GetStringAsync("leaderboard"));
    }
}
