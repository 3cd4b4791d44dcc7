/*
 * Runs the score server as a console process and reports the outcome as its exit code: 0 after
 * help or a normal shutdown, 1 when starting or running fails, 2 for unusable settings. Settings
 * are loaded, turned into options and checked before the host starts, so a bad value is reported
 * without opening a port or database here.
 */
using Novaspire.ScoreServer;

// Standalone score server: `Novaspire.ScoreServer --urls http://127.0.0.1:5080 --db scores.db`.
// Options come from ASP.NET Core configuration, later sources over earlier ones: appsettings.json beside the
// program (or in the working folder), environment variables NOVASPIRE_SCORESERVER_<NAME> (which keep a password
// out of the process list) and the command line.

if (args is ["-h"] or ["--help"] || args.Contains("--help") || args.Contains("-h"))
{
    // Answered before any settings are read, so help works even with a broken configuration.
    Usage(Console.Out);
    return 0;
}

StandaloneSettings settings;
ScoreServerOptions options;
try
{
    settings = StandaloneSettings.Load(args);
    options = settings.ToOptions();
}
catch (StandaloneSettings.InvalidSettingsException ex)
{
    return Fail(ex.Message);
}

options.HandleConsoleSignals = true;
// The trailing Z is literal text in the format; it is true only because UseUtcTimestamp is on.
options.ConfigureLogging = logging => logging.AddSimpleConsole(console =>
{
    console.SingleLine = true;
    console.UseUtcTimestamp = true;
    console.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
});
// Joins the problems into one message, so they can all be corrected in one go. Null or an empty
// list passes.
if (options.Problems() is { Count: > 0 } problems)
{
    return Fail(string.Join("; ", problems));
}

try
{
    // The server is disposed on leaving this block, by return or by exception, before the exit
    // code is delivered.
    await using var server = await ScoreServerHost.StartAsync(options);
    // A blank connection string selects SQLite, and DatabasePath must then be set. The full path
    // shows which file a relative path led to.
    var storage = string.IsNullOrWhiteSpace(options.ConnectionString)
        ? "SQLite " + Path.GetFullPath(options.DatabasePath!)
        : "PostgreSQL";
    // Read by scripts that start the server on port 0; the connection string is never printed.
    Console.WriteLine($"Novaspire score server listening on {string.Join(", ", server.Urls)} ({storage})");
    // Holds the process open until shutdown; returning earlier would dispose the running server.
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException or FormatException
                               or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException
                               or System.Net.Sockets.SocketException)
{
    // Only the message is printed, without a stack trace. Exception types outside the filter still
    // end the process unhandled.
    Console.Error.WriteLine($"Novaspire score server: {ex.Message}");
    return 1;
}

// Writes to standard error, leaving standard output to the listening line that scripts read.
static int Fail(string message)
{
    Console.Error.WriteLine($"Novaspire score server: {message}");
    Console.Error.WriteLine("Run 'Novaspire.ScoreServer --help' for the options.");
    return 2;
}

// The defaults here are typed by hand, so a changed default must be changed in this text too.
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
    Every option can also be set as NOVASPIRE_SCORESERVER_<NAME>, e.g. NOVASPIRE_SCORESERVER_POSTGRES,
    or in appsettings.json beside the program, e.g. { "register_limit": 0 }; the command line wins.
    """);
