/*
 * Checks how the standalone program's settings reach its options. The first test calls the loader
 * in-process with a temporary folder holding a settings file, then adds command-line arguments,
 * then puts an unknown key in the file. The second starts a real server process with environment
 * variables and judges them by the server's behaviour. Both remove their temporary folder at the
 * end, even after a failure.
 */
using System.Net;

namespace Novaspire.ScoreServer.Tests;

/// <summary>The standalone program's options from its settings file, the environment and the command line.</summary>
public sealed class OptionsTests
{
    [Fact]
    public void Every_option_binds_from_the_settings_file_and_the_command_line_wins()
    {
        var folder = Directory.CreateTempSubdirectory("novaspire-options-").FullName;
        try
        {
            // The numeric values differ from one another, so an option bound to the wrong property
            // shows up in the checks below.
            File.WriteAllText(Path.Combine(folder, StandaloneSettings.SettingsFile), """
                {
                  "urls": "http://127.0.0.1:6000", "db": "from-file.db", "postgres": "Host=db",
                  "register_limit": 7, "submit_limit": 8, "rate_window_seconds": 9.5,
                  "max_body_bytes": 1000, "leaderboard_size": 11, "log_requests": false,
                  "max_replay_bytes": 12, "replay_verifiers": 3, "replay_seconds": 4.5
                }
                """);
            var fromFile = StandaloneSettings.Load([], folder).ToOptions();
            Assert.Equal("http://127.0.0.1:6000", fromFile.Urls);
            Assert.Equal("from-file.db", fromFile.DatabasePath);
            Assert.Equal("Host=db", fromFile.ConnectionString);
            Assert.Equal(7, fromFile.RegistrationLimit);
            Assert.Equal(8, fromFile.SubmissionLimit);
            Assert.Equal(TimeSpan.FromSeconds(9.5), fromFile.RateLimitWindow);
            Assert.Equal(1000, fromFile.MaxRequestBodyBytes);
            Assert.Equal(11, fromFile.LeaderboardSize);
            Assert.False(fromFile.LogRequests);
            Assert.Equal(12, fromFile.MaxReplayBytes);
            Assert.Equal(3, fromFile.ReplayVerifiers);
            Assert.Equal(TimeSpan.FromSeconds(4.5), fromFile.ReplayWallTimeLimit);

            // Covers both spellings, name and value as two arguments and joined by an equals sign.
            // Names take hyphens here where the file has underscores.
            var overridden = StandaloneSettings.Load(["--register-limit", "70", "--log-requests=true", "--db", "cli.db"], folder).ToOptions();
            Assert.Equal(70, overridden.RegistrationLimit);
            Assert.True(overridden.LogRequests);
            Assert.Equal("cli.db", overridden.DatabasePath);
            // Not given on the command line, so the file's 8 stays: arguments override single
            // options, not the file as a whole.
            Assert.Equal(8, overridden.SubmissionLimit);

            // The key is misspelt on purpose. Loading must fail and name the key, so that a typing
            // error in the file is not silently ignored.
            File.WriteAllText(Path.Combine(folder, StandaloneSettings.SettingsFile), """{"register_limt": 1}""");
            var unknown = Assert.Throws<StandaloneSettings.InvalidSettingsException>(() => StandaloneSettings.Load([], folder));
            Assert.Contains("register_limt", unknown.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task An_option_from_the_environment_takes_effect()
    {
        var folder = Directory.CreateTempSubdirectory("novaspire-options-").FullName;
        var port = ServerProcess.FreeLoopbackPort();
        try
        {
            // The variables are handed to the started server only, so they do not leak into other
            // tests. The server is declared inside the try block and is therefore disposed before
            // the finally block deletes the folder with its database.
            await using var server = await ServerProcess.StartAsync(["--urls", $"http://127.0.0.1:{port}"], TimeSpan.FromSeconds(30),
                new Dictionary<string, string>
                {
                    [StandaloneSettings.EnvironmentPrefix + "REGISTER_LIMIT"] = "1",
                    [StandaloneSettings.EnvironmentPrefix + "DB"] = Path.Combine(folder, "env.db"),
                });
            using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            // With a limit of 1, Ace uses up the allowance and Bee is refused, which shows that
            // the variable reached the rate limiter.
            Assert.Equal((HttpStatusCode.OK, "Inserted"), await TestScoreServer.PostWithAsync(client, "novaspire/InsertCallSign.php", ("pilotCallSignPost", "Ace")));
            Assert.Equal(HttpStatusCode.TooManyRequests, (await TestScoreServer.PostWithAsync(client, "novaspire/InsertCallSign.php", ("pilotCallSignPost", "Bee"))).Status);
            // The database path was given only through the environment, so the file's existence
            // proves that this variable was read too.
            Assert.True(File.Exists(Path.Combine(folder, "env.db")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
