using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Playwright;
using Novaspire.Engine;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Novaspire.Game.Replays;
using Novaspire.Game.Scenes;

namespace Novaspire.ScoreServer.Tests;

/// <summary>Real runs of the game, recorded in this process: a hand that holds the pointer and sweeps the ship
/// slowly from side to side (it fires while held) until the ship is shot down.</summary>
internal static class RecordedRuns
{
    private sealed class SweepingHand : IInputSource
    {
        private readonly PointerTouchTracker _tracker = new();
        private int _frame;

        public void Poll(InputState input, ScreenState screen)
        {
            int f = _frame++;
            float x = 270 + 200 * MathF.Sin(f * 0.01f);
            _tracker.Apply(input, new Vector2(x, 230), f % 400 < 380);
        }
    }

    private static readonly ConcurrentDictionary<(int, string, bool), byte[]> Cache = new();

    /// <summary>The replay file of a seeded run flown under <paramref name="callSign"/> to its game over.</summary>
    public static byte[] GameOver(int seed, string callSign, bool invulnerable = false) => Cache.GetOrAdd((seed, callSign, invulnerable), _ =>
    {
        // A thread of its own: the world and the game's per-thread state stay out of the test's.
        byte[]? file = null;
        var t = new Thread(() =>
        {
            var prefs = Preferences.InMemory();
            prefs.SetString("callsign", callSign);
            using var w = new World(new WorldOptions { seed = seed, preferences = prefs });
            Novaspire.Game.Control.Cheats.Of(w).invulnerable = invulnerable;
            SceneCatalog.RegisterAll(w);
            var recorder = new ReplayRecorder(w, "Game");
            ReplayData? done = null;
            recorder.Completed += d => done = d;
            w.inputSource = new SweepingHand();
            w.scenes.LoadImmediately("Game");
            // Invulnerable, the ship never goes down: stop after 20 s of play.
            for (int i = 0; i < 60 * 120 && done == null; i++)
            {
                w.Frame(1f / 60f);
                if (invulnerable && i == 1200) done = recorder.Finish();
            }
            file = done == null ? null : ReplayFormat.Write(done);
        });
        t.Start();
        t.Join();
        return file ?? throw new InvalidOperationException("the run did not end within two minutes");
    });

    public static int ScoreOf(byte[] file) => ReplayFormat.Read(file).finalScore;
}

/// <summary>Collects the server's log lines.</summary>
internal sealed class LogLines : ILoggerProvider
{
    public readonly ConcurrentQueue<string> lines = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.lines.Enqueue($"{category} {logLevel}: {formatter(state, exception)}");
    }
}

public class ReplayVerificationTests
{
    private const string Pilot = "Nova Ace";

    private static async Task<TestScoreServer> Start(Backend backend, LogLines log, Action<ScoreServerOptions>? more = null)
        => await TestScoreServer.StartAsync(backend, o =>
        {
            o.ConfigureLogging = l => l.AddProvider(log);
            o.ReplayVerifiers = 2;
            more?.Invoke(o);
        });

    private static Task<(HttpStatusCode Status, string Body)> SubmitWithReplay(TestScoreServer server, string callSign, int score, string replay) =>
        server.PostAsync("novaspire/InsertHighScore.php", ("pilotCallSignPost", callSign), ("ScorePost", score.ToString()), ("ReplayPost", replay));

    /// <summary>Waits until the verifier has nothing left to do.</summary>
    private static async Task Settle(TestScoreServer server)
    {
        var sw = Stopwatch.StartNew();
        while (server.Host.Verifier.Waiting > 0)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(90), "the verifier did not finish");
            await Task.Delay(50);
        }
    }

    private static async Task<long> Replays(TestScoreServer server, bool verifiedOnly = false)
        => Convert.ToInt64(await server.ScalarAsync(verifiedOnly ? "SELECT count(*) FROM replays WHERE state = 1" : "SELECT count(*) FROM replays"));

    [Theory]
    [SqliteBackend]
    [PostgresBackend]
    public async Task An_honest_replay_marks_its_score_verified_and_can_be_downloaded(Backend backend)
    {
        var file = RecordedRuns.GameOver(5, Pilot);
        int score = RecordedRuns.ScoreOf(file);
        Assert.True(score > 0, "the run scored nothing");
        var log = new LogLines();
        await using var server = await Start(backend, log);

        // The answer is the protocol's, at once; the mark follows.
        var answer = await SubmitWithReplay(server, Pilot, score, Convert.ToBase64String(file));
        Assert.Equal((HttpStatusCode.OK, "OK"), answer);
        Assert.Equal(score.ToString(), (await server.BestAsync(Pilot)).Body);
        await Settle(server);
        Assert.Equal(1, server.Host.Verifier.Verified);
        Assert.Equal(1, await Replays(server, verifiedOnly: true));

        var page = await server.Client.GetStringAsync("/leaderboard");
        Assert.Contains(LeaderboardPage.VerifiedMark, page);
        var m = System.Text.RegularExpressions.Regex.Match(page, "href=\"/replay/(\\d+)\"");
        Assert.True(m.Success, page);
        using var download = await server.Client.GetAsync("/replay/" + m.Groups[1].Value);
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal(ReplayFormat.ContentType, download.Content.Headers.ContentType?.MediaType);
        Assert.Equal($"novaspire-Nova-Ace-{score}.nsr", download.Content.Headers.ContentDisposition?.FileNameStar ?? download.Content.Headers.ContentDisposition?.FileName);
        Assert.Equal(file, await download.Content.ReadAsByteArrayAsync());

        // A score posted without a replay is there, unmarked; the verified list holds only the proven one.
        Assert.Equal("OK", (await server.SubmitAsync("Plain Pilot", (score + 1).ToString())).Body);
        var all = await server.Client.GetStringAsync("/leaderboard");
        var verified = await server.Client.GetStringAsync("/leaderboard?verified=1");
        Assert.Contains("Plain Pilot", all);
        Assert.DoesNotContain("Plain Pilot", verified);
        Assert.Contains(Pilot, verified);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/replay/999999")).StatusCode);
    }

    public static TheoryData<string> BadReplays => new()
    {
        "forged score", "another pilot's run", "truncated", "corrupt", "other game version", "decompression bomb",
        "not base64", "oversized",
    };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public async Task A_bad_replay_is_refused_with_one_log_line_and_nothing_of_it_kept(string kind)
    {
        var file = RecordedRuns.GameOver(5, Pilot);
        int score = RecordedRuns.ScoreOf(file);
        var log = new LogLines();
        await using var server = await Start(Backend.Sqlite, log, o => o.MaxReplayBytes = 512 * 1024);

        int posted = score;
        string replay = Convert.ToBase64String(file);
        switch (kind)
        {
            case "forged score": posted = score + 1000; break;
            case "another pilot's run": replay = Convert.ToBase64String(RecordedRuns.GameOver(5, "Other Pilot")); break;
            case "truncated": replay = Convert.ToBase64String(file[..(file.Length * 2 / 3)]); break;
            case "corrupt":
                var c = (byte[])file.Clone();
                for (int i = c.Length / 2; i < c.Length / 2 + 16; i++) c[i] ^= 0xA5;
                replay = Convert.ToBase64String(c);
                break;
            case "other game version":
                var d = ReplayFormat.Read(file);
                d.gameVersion = "novaspire-0.9";
                replay = Convert.ToBase64String(ReplayFormat.Write(d));
                break;
            case "decompression bomb":
                replay = Convert.ToBase64String(Bomb());
                break;
            case "not base64": replay = "this is *not* base64!"; break;
            case "oversized": replay = Convert.ToBase64String(new byte[600 * 1024]); break;
        }
        var answer = await SubmitWithReplay(server, Pilot, posted, replay);
        await Settle(server);

        Assert.Equal(0, await Replays(server));
        Assert.Equal(0, server.Host.Verifier.Verified);
        Assert.Equal(1, server.Host.Verifier.Refused);
        var refusals = log.lines.Where(l => l.Contains("refused")).ToList();
        Assert.True(refusals.Count == 1, string.Join("\n", log.lines));
        // The score is handled as a score without a replay: kept, unmarked.
        Assert.Equal((HttpStatusCode.OK, "OK"), answer);
        Assert.Equal(posted.ToString(), (await server.BestAsync(Pilot)).Body);
        Assert.DoesNotContain(LeaderboardPage.VerifiedMark, await server.Client.GetStringAsync("/leaderboard"));

        // The verifier goes on with the next.
        Assert.Equal("OK", (await SubmitWithReplay(server, Pilot, score + 5000 + 1, Convert.ToBase64String(file))).Body);
        Assert.Equal("OK", (await SubmitWithReplay(server, Pilot, score, Convert.ToBase64String(file))).Body);
        await Settle(server);
        Assert.Equal(1, server.Host.Verifier.Verified);
    }

    [Fact]
    public async Task A_run_flown_invulnerable_and_stopped_in_play_proves_its_score_and_the_page_says_how_it_was_flown()
    {
        var file = RecordedRuns.GameOver(5, Pilot, invulnerable: true);
        var data = ReplayFormat.Read(file);
        Assert.True(data.start.invulnerable);
        Assert.Equal("", data.endScene);
        var log = new LogLines();
        await using var server = await Start(Backend.Sqlite, log);
        Assert.Equal("OK", (await SubmitWithReplay(server, Pilot, data.finalScore, Convert.ToBase64String(file))).Body);
        await Settle(server);
        Assert.Equal(1, server.Host.Verifier.Verified);
        Assert.Contains(LeaderboardPage.VerifiedMark + " (invulnerable)", await server.Client.GetStringAsync("/leaderboard"));
    }

    [Fact]
    public async Task A_body_over_the_replay_limit_is_refused_whole()
    {
        var log = new LogLines();
        await using var server = await Start(Backend.Sqlite, log, o => o.MaxReplayBytes = 64 * 1024);
        // The client asks before it sends (a body this large is answered before it is all sent, then the
        // connection is closed).
        using var request = new HttpRequestMessage(HttpMethod.Post, "novaspire/InsertHighScore.php")
        {
            Content = new FormUrlEncodedContent([new("pilotCallSignPost", Pilot), new("ScorePost", "10"), new("ReplayPost", new string('A', 400 * 1024))]),
        };
        request.Headers.ExpectContinue = true;
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("", (await server.BestAsync(Pilot)).Body);
        Assert.Equal(0, await Replays(server));
        // The other requests keep their small limit.
        var big = await server.PostAsync("novaspire/InsertCallSign.php", ("pilotCallSignPost", new string('x', 8000)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.Status);
    }

    /// <summary>A valid header that declares a small body, over a zlib stream of 64 MB of zeros.</summary>
    private static byte[] Bomb()
    {
        var good = ReplayFormat.Write(ReplayFormat.Read(RecordedRuns.GameOver(5, Pilot)));
        int headerLength = 4 + 2 + 1 + good[6] + 4;
        var ms = new MemoryStream();
        ms.Write(good, 0, headerLength);
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 64; i++) z.Write(zeros);
        }
        return ms.ToArray();
    }

    [Theory]
    [SqliteBackend]
    [PostgresBackend]
    public async Task Replays_played_side_by_side_agree_and_a_restart_loses_none(Backend backend)
    {
        var runs = new[] { 5, 6, 7 }.Select(seed => RecordedRuns.GameOver(seed, "Pilot " + seed)).ToArray();
        var log = new LogLines();
        await using var server = await Start(backend, log, o => o.ReplayVerifiers = 3);
        for (int i = 0; i < runs.Length; i++)
            Assert.Equal("OK", (await SubmitWithReplay(server, "Pilot " + (5 + i), RecordedRuns.ScoreOf(runs[i]), Convert.ToBase64String(runs[i]))).Body);
        // Acknowledged: whatever was not verified yet is taken up again by the next start.
        await server.RestartAsync();
        await Settle(server);
        Assert.Equal(3, await Replays(server, verifiedOnly: true));
        Assert.DoesNotContain(log.lines, l => l.Contains("refused"));
    }

    [ChromiumFact]
    public async Task The_page_in_Chromium_shows_the_mark_and_the_replay_downloads()
    {
        var file = RecordedRuns.GameOver(5, Pilot);
        var log = new LogLines();
        await using var server = await Start(Backend.Sqlite, log);
        Assert.Equal("OK", (await SubmitWithReplay(server, Pilot, RecordedRuns.ScoreOf(file), Convert.ToBase64String(file))).Body);
        Assert.Equal("OK", (await server.SubmitAsync("Forger", "99999999")).Body);
        await Settle(server);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = TestEnvironment.ChromiumPath,
            Headless = true,
            Args = ["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { AcceptDownloads = true });
        await page.GotoAsync(server.Host.BaseUrl + "/?page_id=147");
        var rows = page.Locator("tbody tr");
        Assert.Equal(2, await rows.CountAsync());
        Assert.Equal("", await rows.Nth(0).Locator("td.mark").InnerTextAsync());
        Assert.Contains("verified", await rows.Nth(1).Locator("td.mark").InnerTextAsync());

        var download = await page.RunAndWaitForDownloadAsync(() => rows.Nth(1).Locator("td.mark a").ClickAsync());
        Assert.EndsWith(".nsr", download.SuggestedFilename);
        var saved = Path.Combine(Path.GetTempPath(), "novaspire-dl-" + Guid.NewGuid().ToString("N") + ".nsr");
        await download.SaveAsAsync(saved);
        try
        {
            Assert.Equal(file, await File.ReadAllBytesAsync(saved));
        }
        finally
        {
            File.Delete(saved);
        }

        await page.GotoAsync(server.Host.BaseUrl + "/leaderboard?verified=1");
        Assert.Equal(1, await page.Locator("tbody tr").CountAsync());
        Directory.CreateDirectory(LeaderboardTests.ResultsFolder());
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(LeaderboardTests.ResultsFolder(), "leaderboard-verified.png"), FullPage = true });
    }
}
