using System.Globalization;
using Novaspire.ScoreServer;

// Standalone score server: `Novaspire.ScoreServer --urls http://127.0.0.1:5080 --db scores.db`.
// Each option can also come from an environment variable NOVASPIRE_SCORESERVER_<NAME>
// (e.g. NOVASPIRE_SCORESERVER_POSTGRES), which keeps a password out of the process list.

var settings = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
string[] known = ["urls", "db", "postgres", "register-limit", "submit-limit", "rate-window-seconds", "max-body-bytes", "leaderboard-size", "log-requests",
    "max-replay-bytes", "replay-verifiers", "replay-seconds"];

foreach (var name in known)
{
    var fromEnvironment = Environment.GetEnvironmentVariable("NOVASPIRE_SCORESERVER_" + name.Replace('-', '_').ToUpperInvariant());
    if (!string.IsNullOrEmpty(fromEnvironment))
    {
        settings[name] = fromEnvironment;
    }
}

for (var i = 0; i < args.Length; i++)
{
    var arg = args[i];
    if (arg is "-h" or "--help")
    {
        Usage(Console.Out);
        return 0;
    }
    if (!arg.StartsWith("--", StringComparison.Ordinal))
    {
        return Fail($"unexpected argument '{arg}'");
    }
    var name = arg[2..];
    string? value = null;
    var equals = name.IndexOf('=', StringComparison.Ordinal);
    if (equals >= 0)
    {
        value = name[(equals + 1)..];
        name = name[..equals];
    }
    if (!known.Contains(name, StringComparer.OrdinalIgnoreCase))
    {
        return Fail($"unknown option '--{name}'");
    }
    if (value is null)
    {
        if (i + 1 >= args.Length)
        {
            return Fail($"option '--{name}' needs a value");
        }
        value = args[++i];
    }
    settings[name] = value;
}

var options = new ScoreServerOptions
{
    Urls = settings.GetValueOrDefault("urls", "http://127.0.0.1:5080"),
    DatabasePath = settings.GetValueOrDefault("db", "novaspire-scores.db"),
    ConnectionString = settings.GetValueOrDefault("postgres"),
    HandleConsoleSignals = true,
    ConfigureLogging = logging => logging.AddSimpleConsole(console =>
    {
        console.SingleLine = true;
        console.UseUtcTimestamp = true;
        console.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
    }),
};

try
{
    if (settings.TryGetValue("register-limit", out var registerLimit))
    {
        options.RegistrationLimit = int.Parse(registerLimit, CultureInfo.InvariantCulture);
    }
    if (settings.TryGetValue("submit-limit", out var submitLimit))
    {
        options.SubmissionLimit = int.Parse(submitLimit, CultureInfo.InvariantCulture);
    }
    if (settings.TryGetValue("rate-window-seconds", out var window))
    {
        options.RateLimitWindow = TimeSpan.FromSeconds(double.Parse(window, CultureInfo.InvariantCulture));
    }
    if (settings.TryGetValue("max-body-bytes", out var maxBody))
    {
        options.MaxRequestBodyBytes = long.Parse(maxBody, CultureInfo.InvariantCulture);
    }
    if (settings.TryGetValue("leaderboard-size", out var size))
    {
        options.LeaderboardSize = int.Parse(size, CultureInfo.InvariantCulture);
    }
    if (settings.TryGetValue("max-replay-bytes", out var maxReplay))
    {
        options.MaxReplayBytes = int.Parse(maxReplay, CultureInfo.InvariantCulture);
    }
    if (settings.TryGetValue("replay-verifiers", out var verifiers))
    {
        options.ReplayVerifiers = int.Parse(verifiers, CultureInfo.InvariantCulture);
    }
    if (settings.TryGetValue("replay-seconds", out var replaySeconds))
    {
        options.ReplayWallTimeLimit = TimeSpan.FromSeconds(double.Parse(replaySeconds, CultureInfo.InvariantCulture));
    }
    if (settings.TryGetValue("log-requests", out var logRequests))
    {
        options.LogRequests = bool.Parse(logRequests);
    }
}
catch (FormatException ex)
{
    return Fail(ex.Message);
}

try
{
    await using var server = await ScoreServerHost.StartAsync(options);
    var storage = string.IsNullOrWhiteSpace(options.ConnectionString)
        ? "SQLite " + Path.GetFullPath(options.DatabasePath!)
        : "PostgreSQL";
    // Read by scripts that start the server on port 0; the connection string is never printed.
    Console.WriteLine($"Novaspire score server listening on {string.Join(", ", server.Urls)} ({storage})");
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException
                               or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
{
    Console.Error.WriteLine($"Novaspire score server: {ex.Message}");
    return 1;
}

static int Fail(string message)
{
    Console.Error.WriteLine($"Novaspire score server: {message}");
    Usage(Console.Error);
    return 2;
}

static void Usage(TextWriter writer) => writer.WriteLine("""
    Usage: Novaspire.ScoreServer [options]
      --urls URLS                 addresses to listen on (default http://127.0.0.1:5080)
      --db PATH                   SQLite database file (default ./novaspire-scores.db)
      --postgres CONNSTRING       use PostgreSQL (Npgsql connection string) instead of SQLite
      --register-limit N          registrations per client address and window (default 60, 0 = off)
      --submit-limit N            score submissions per client address and window (default 300, 0 = off)
      --rate-window-seconds S     rate limit window (default 60)
      --max-body-bytes N          largest request body (default 4096)
      --leaderboard-size N        rows on the leaderboard page (default 100)
      --max-replay-bytes N        largest replay a score submission may carry (default 1048576, 0 = none)
      --replay-verifiers N        replays played at once (default: one per core)
      --replay-seconds S          longest one replay may take to play (default 120)
      --log-requests true|false   one log line per request (default true)
    Every option can also be set as NOVASPIRE_SCORESERVER_<NAME>, e.g. NOVASPIRE_SCORESERVER_POSTGRES.
    """);
