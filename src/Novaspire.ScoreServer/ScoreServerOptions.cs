using Microsoft.Extensions.Logging;

namespace Novaspire.ScoreServer;

/// <summary>
/// Settings of one score server instance. Every value has a usable default except the
/// storage: set <see cref="DatabasePath"/> (SQLite) or <see cref="ConnectionString"/> (PostgreSQL).
/// </summary>
public sealed class ScoreServerOptions
{
    /// <summary>
    /// Addresses to listen on, separated by ';'. Defaults to a free port on the IPv4 loopback
    /// address; use port 0 with a literal IP address (not "localhost") to have one chosen.
    /// The bound address is reported by <see cref="ScoreServerHost.BaseUrl"/>.
    /// </summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>
    /// Path of the SQLite database file; created with its folder when missing.
    /// Ignored when <see cref="ConnectionString"/> is set.
    /// </summary>
    public string? DatabasePath { get; set; }

    /// <summary>
    /// An Npgsql connection string. When set, scores are kept in PostgreSQL instead of SQLite.
    /// </summary>
    public string? ConnectionString { get; set; }

    /// <summary>Call-sign registrations allowed per client address and <see cref="RateLimitWindow"/>; 0 or less turns the limit off.</summary>
    public int RegistrationLimit { get; set; } = 60;

    /// <summary>Score submissions allowed per client address and <see cref="RateLimitWindow"/>; 0 or less turns the limit off.</summary>
    public int SubmissionLimit { get; set; } = 300;

    /// <summary>The window over which <see cref="RegistrationLimit"/> and <see cref="SubmissionLimit"/> are counted.</summary>
    public TimeSpan RateLimitWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Largest accepted request body in bytes; larger requests are answered with 413.</summary>
    public long MaxRequestBodyBytes { get; set; } = 4096;

    /// <summary>Largest replay file a score submission may carry (before base64); the submission's body may be as
    /// large as that in base64, form-encoded. A whole level flown by hand is a few hundred kilobytes.</summary>
    public int MaxReplayBytes { get; set; } = 1 << 20;

    /// <summary>Replays verified at once (each plays on a thread of its own); 0: one per core.</summary>
    public int ReplayVerifiers { get; set; }

    /// <summary>Longest a replay may take to play; one that takes longer is refused.</summary>
    public TimeSpan ReplayWallTimeLimit { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>Number of rows on the leaderboard page.</summary>
    public int LeaderboardSize { get; set; } = 100;

    /// <summary>Write one log line per request (method, path, status, duration, client address).</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>
    /// Adds logging providers; without it the server logs nothing (suitable for embedding).
    /// </summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>
    /// Stop on Ctrl+C / SIGTERM. Only for the standalone program: an embedding application
    /// keeps its own signal handling and stops the server with <see cref="ScoreServerHost.StopAsync"/>.
    /// </summary>
    public bool HandleConsoleSignals { get; set; }

    /// <summary>Throws <see cref="ArgumentException"/> naming every problem of <see cref="Problems"/>.</summary>
    internal void Validate()
    {
        var problems = Problems();
        if (problems.Count > 0)
        {
            throw new ArgumentException(string.Join(" ", problems));
        }
    }

    /// <summary>What is wrong with these settings, one sentence each; empty when they can be used.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(ConnectionString) && string.IsNullOrWhiteSpace(DatabasePath))
        {
            problems.Add("Set DatabasePath (SQLite) or ConnectionString (PostgreSQL).");
        }
        if (string.IsNullOrWhiteSpace(Urls))
        {
            problems.Add("Urls must name at least one address.");
        }
        else
        {
            foreach (var url in Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // What Kestrel binds: http(s)://host[:port] with an IP address, a name or a wildcard (*, +).
                var probe = url.Replace("://*", "://wildcard.invalid", StringComparison.Ordinal)
                    .Replace("://+", "://wildcard.invalid", StringComparison.Ordinal);
                if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                    || uri.Host.Length == 0 || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.UserInfo.Length > 0)
                {
                    problems.Add($"Urls: '{url}' is not an address to listen on (like http://127.0.0.1:5080).");
                }
            }
        }
        if (MaxReplayBytes < 0 || MaxReplayBytes > 64 << 20)
        {
            problems.Add("MaxReplayBytes must be between 0 (no replays) and 64 MB.");
        }
        if (ReplayVerifiers < 0 || ReplayWallTimeLimit <= TimeSpan.Zero)
        {
            problems.Add("ReplayVerifiers must not be negative and ReplayWallTimeLimit must be positive.");
        }
        if (MaxRequestBodyBytes < 256 || MaxRequestBodyBytes > 1L << 30)
        {
            problems.Add("MaxRequestBodyBytes must be from 256 to 1073741824.");
        }
        if (RateLimitWindow <= TimeSpan.Zero || RateLimitWindow > TimeSpan.FromDays(1))
        {
            problems.Add("RateLimitWindow must be positive and at most a day.");
        }
        if (LeaderboardSize < 1 || LeaderboardSize > 10_000)
        {
            problems.Add("LeaderboardSize must be between 1 and 10000.");
        }
        return problems;
    }
}
