/*
 * Checks the score server both embedded in the test process and as a separate program started with
 * dotnet. The embedded tests go through TestScoreServer and look at engine version, ports and
 * failed starts. The program tests judge only what can be seen from outside: HTTP answers, log
 * lines, exit codes and the two output streams.
 */
using System.Diagnostics;
using System.Net;
using Novaspire.ScoreServer.Storage;

namespace Novaspire.ScoreServer.Tests;

/// <summary>The embedding API and the standalone program around the same server.</summary>
public sealed class HostTests
{
    /// <summary>
    /// Versions must be compared number by number: as text, 3.100.0 would sort below 3.51.3 and
    /// 3.9.9 above it. The line falls between 3.51.2 and 3.51.3, and text that is no version is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("3.53.4", true)]
    [InlineData("3.51.3", true)]
    [InlineData("3.100.0", true)]
    [InlineData("4.0.0", true)]
    [InlineData("3.51.2", false)]
    [InlineData("3.9.9", false)]
    [InlineData("3.45.1", false)]
    [InlineData("garbage", false)]
    public void Only_sqlite_engines_without_the_wal_reset_bug_are_accepted(string version, bool accepted) =>
        Assert.Equal(accepted, SqliteScoreStore.IsSafeEngineVersion(version));

    [Fact]
    public async Task The_bundled_sqlite_engine_is_new_enough_and_the_file_is_in_wal_mode()
    {
        await using var server = await TestScoreServer.StartAsync(Backend.Sqlite);

        var version = (string)(await server.ScalarAsync("SELECT sqlite_version()"))!;
        Assert.True(SqliteScoreStore.IsSafeEngineVersion(version), $"bundled SQLite {version}");
        Assert.Equal("wal", await server.ScalarAsync("PRAGMA journal_mode"));
    }

    [Fact]
    public async Task Two_embedded_servers_get_their_own_free_ports()
    {
        await using var first = await TestScoreServer.StartAsync(Backend.Sqlite);
        await using var second = await TestScoreServer.StartAsync(Backend.Sqlite);

        // The port may not begin with 0, so BaseUrl has to report the port really bound and not a
        // requested 0.
        Assert.Matches(@"^http://127\.0\.0\.1:[1-9][0-9]*$", first.Host.BaseUrl);
        Assert.NotEqual(first.Host.BaseUrl, second.Host.BaseUrl);
        Assert.Equal("Inserted", (await first.RegisterAsync("Ace")).Body);
        // The same name is new to the second server as well, which shows that the two share no
        // data.
        Assert.Equal("Inserted", (await second.RegisterAsync("Ace")).Body);
    }

    [Fact]
    public async Task Starting_without_storage_or_on_a_taken_port_fails_cleanly()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => ScoreServerHost.StartAsync(new ScoreServerOptions()));

        await using var running = await TestScoreServer.StartAsync(Backend.Sqlite);
        // Reuses the running server's valid storage settings, so the taken address is the only
        // reason left for this start to fail.
        var options = running.Options();
        options.Urls = running.Host.BaseUrl;
        await Assert.ThrowsAsync<IOException>(() => ScoreServerHost.StartAsync(options));
        // The failed start released its storage: the running server still writes.
        Assert.Equal("OK", (await running.SubmitAsync("Ace", "5")).Body);
    }

    [Fact]
    public async Task The_program_logs_one_line_per_request()
    {
        var folder = Path.Combine(Path.GetTempPath(), "novaspire-program-" + Guid.NewGuid().ToString("N"));
        var port = ServerProcess.FreeLoopbackPort();
        // The block ends the process before the folder is deleted, as the program keeps its
        // database open in there.
        await using (var server = await ServerProcess.StartAsync(
            ["--urls", $"http://127.0.0.1:{port}", "--db", Path.Combine(folder, "scores.db")], TimeSpan.FromSeconds(30)))
        {
            using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            using var form = new FormUrlEncodedContent([new("pilotCallSignPost", "Ace")]);
            Assert.Equal("Inserted", await (await client.PostAsync("novaspire/InsertCallSign.php", form)).Content.ReadAsStringAsync());
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("health")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("nothing-here")).StatusCode);

            // Log output reaches the test some time after the HTTP answer, so the lines are waited
            // for.
            var lines = await WaitForLinesAsync(server, "Requests", 3);
            // Collection also demands exactly three lines in this order, so a request logged twice
            // would fail.
            Assert.Collection(lines,
                line => Assert.Contains("POST /novaspire/InsertCallSign.php 200", line),
                line => Assert.Contains("GET /health 200", line),
                line => Assert.Contains("GET /nothing-here 404", line));
            // The call sign was sent in the form body, and no request line may repeat it.
            Assert.All(lines, line => Assert.DoesNotContain("Ace", line));
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Exit code 2 stands for options that can't be accepted, 1 for valid options whose database
    /// can't be reached, and 0 for the help text.
    /// </summary>
    [Theory]
    [InlineData(2, "--pstgres", "Host=x")]
    [InlineData(2, "--db")]
    [InlineData(2, "stray")]
    [InlineData(1, "--postgres", "Host=127.0.0.1;Port=1;Username=pilot;Password=hunter2-secret;Timeout=2")]
    [InlineData(0, "--help")]
    [InlineData(2, "--rate-window-seconds", "NaN")]
    [InlineData(2, "--rate-window-seconds", "-1")]
    [InlineData(2, "--register-limit", "99999999999")]
    [InlineData(2, "--submit-limit", "ten")]
    [InlineData(2, "--max-body-bytes", "99999999999999999999")]
    [InlineData(2, "--max-body-bytes", "100")]
    [InlineData(2, "--leaderboard-size", "0")]
    [InlineData(2, "--log-requests", "maybe")]
    [InlineData(2, "--urls", "garbage")]
    [InlineData(2, "--urls", "ftp://127.0.0.1:21")]
    [InlineData(2, "--db", "x.db", "--urls")]
    public async Task The_program_refuses_bad_options_without_echoing_secrets(int exitCode, params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Novaspire.ScoreServer.dll"));
        info.ArgumentList.Add("--urls");
        // Port 0 lets the system choose, so a case never fails over a port in use; the arguments
        // of the case follow after it.
        info.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        using var process = Process.Start(info)!;
        // Both streams are read from the start, because a child that fills an unread pipe would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);

        Assert.Equal(exitCode, process.ExitCode);
        // Looks through both streams, since the password in the connection string must not surface
        // in either.
        Assert.DoesNotContain("hunter2", await stdout + await stderr);
        if (exitCode == 2)
        {
            // A clear message, not a stack trace.
            Assert.StartsWith("Novaspire score server: ", await stderr);
            Assert.DoesNotContain("   at ", await stderr);
        }
    }

    /// <summary>
    /// Polls up to 100 times, 50 ms apart, so for about five seconds. On running out it returns the
    /// lines found so far instead of throwing, and the caller's assertion then shows what is
    /// missing. It may return more than count lines.
    /// </summary>
    private static async Task<IReadOnlyList<string>> WaitForLinesAsync(ServerProcess server, string marker, int count)
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var lines = server.Tail.Split('\n').Where(l => l.Contains(marker, StringComparison.Ordinal)).ToList();
            if (lines.Count >= count)
            {
                return lines;
            }
            await Task.Delay(50);
        }
        return server.Tail.Split('\n').Where(l => l.Contains(marker, StringComparison.Ordinal)).ToList();
    }
}
