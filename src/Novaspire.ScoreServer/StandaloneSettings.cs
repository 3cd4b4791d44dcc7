using Microsoft.Extensions.Configuration;

namespace Novaspire.ScoreServer;

/// <summary>
/// The standalone program's options, bound from ASP.NET Core configuration: <c>appsettings.json</c> (beside the
/// program, then in the working folder), environment variables with the prefix <see cref="EnvironmentPrefix"/>,
/// and the command line, later over earlier. A key is the option's name with '_' for '-' (<c>--register-limit</c>,
/// <c>NOVASPIRE_SCORESERVER_REGISTER_LIMIT</c>, <c>"register_limit"</c>).
/// </summary>
internal sealed class StandaloneSettings
{
    public const string EnvironmentPrefix = "NOVASPIRE_SCORESERVER_";
    public const string SettingsFile = "appsettings.json";

    /// <summary>A setting that cannot be used; the message names it (and never repeats a connection string).</summary>
    public sealed class InvalidSettingsException(string message) : Exception(message);

    private static readonly string[] Names =
        ["urls", "db", "postgres", "register-limit", "submit-limit", "rate-window-seconds", "max-body-bytes", "leaderboard-size", "log-requests",
         "max-replay-bytes", "replay-verifiers", "replay-seconds"];

    [ConfigurationKeyName("urls")] public string Urls { get; set; } = "http://127.0.0.1:5080";
    [ConfigurationKeyName("db")] public string Db { get; set; } = "novaspire-scores.db";
    [ConfigurationKeyName("postgres")] public string? Postgres { get; set; }
    [ConfigurationKeyName("register_limit")] public int RegisterLimit { get; set; } = 60;
    [ConfigurationKeyName("submit_limit")] public int SubmitLimit { get; set; } = 300;
    [ConfigurationKeyName("rate_window_seconds")] public double RateWindowSeconds { get; set; } = 60;
    [ConfigurationKeyName("max_body_bytes")] public long MaxBodyBytes { get; set; } = 4096;
    [ConfigurationKeyName("leaderboard_size")] public int LeaderboardSize { get; set; } = 100;
    [ConfigurationKeyName("log_requests")] public bool LogRequests { get; set; } = true;
    [ConfigurationKeyName("max_replay_bytes")] public int MaxReplayBytes { get; set; } = new ScoreServerOptions().MaxReplayBytes;
    [ConfigurationKeyName("replay_verifiers")] public int ReplayVerifiers { get; set; }
    [ConfigurationKeyName("replay_seconds")] public double ReplaySeconds { get; set; } = 120;

    private static string Key(string name) => name.Replace('-', '_');

    /// <summary>Reads and binds every source; a value of the wrong type, an unknown option or key, or a stray
    /// argument is an <see cref="InvalidSettingsException"/>.</summary>
    public static StandaloneSettings Load(string[] args, string? baseDirectory = null)
    {
        CheckArguments(args);
        var switches = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var name in Names)
        {
            switches["--" + name] = Key(name);
        }

        var builder = new ConfigurationBuilder();
        foreach (var folder in new[] { baseDirectory ?? AppContext.BaseDirectory, Directory.GetCurrentDirectory() }.Distinct())
        {
            var file = Path.Combine(folder, SettingsFile);
            if (File.Exists(file))
            {
                builder.AddJsonFile(file, optional: true, reloadOnChange: false);
            }
        }
        // The prefix is stripped and single '_' stay: NOVASPIRE_SCORESERVER_REGISTER_LIMIT is the key register_limit.
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        builder.AddCommandLine(args, switches);

        IConfigurationRoot configuration;
        try
        {
            configuration = builder.Build();
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException)
        {
            throw new InvalidSettingsException($"{SettingsFile} cannot be read: {ex.Message}");
        }

        // The binder's own unknown-key check compares property names, not their configuration key names.
        foreach (var section in configuration.GetChildren())
        {
            if (!Names.Any(n => string.Equals(Key(n), section.Key, StringComparison.OrdinalIgnoreCase)))
            {
                throw new InvalidSettingsException($"unknown setting '{section.Key}' (from {SettingsFile} or {EnvironmentPrefix}{section.Key.ToUpperInvariant()})");
            }
        }

        var settings = new StandaloneSettings();
        try
        {
            configuration.Bind(settings);
        }
        catch (InvalidOperationException ex)
        {
            // The binder names the key and the type; its inner exception only says why the text did not convert.
            throw new InvalidSettingsException(Unquoted(ex.Message, settings, configuration));
        }
        return settings;
    }

    // A connection string that failed to bind must not reach the console; no string option can fail to bind,
    // but the message is checked all the same.
    private static string Unquoted(string message, StandaloneSettings settings, IConfiguration configuration)
    {
        var secret = configuration["postgres"];
        return string.IsNullOrEmpty(secret) ? message : message.Replace(secret, "***", StringComparison.Ordinal);
    }

    /// <summary>
    /// The command line's shape: every argument an option of ours with a value (<c>--name value</c> or
    /// <c>--name=value</c>). The configuration reader itself skips anything else without a word.
    /// </summary>
    private static void CheckArguments(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                throw new InvalidSettingsException($"unexpected argument '{arg}'");
            }
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals >= 0 ? arg[2..equals] : arg[2..];
            if (!Names.Contains(name, StringComparer.OrdinalIgnoreCase))
            {
                throw new InvalidSettingsException($"unknown option '--{name}'");
            }
            if (equals < 0 && (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
            {
                throw new InvalidSettingsException($"option '--{name}' needs a value");
            }
            if (equals < 0)
            {
                i++;
            }
        }
    }

    /// <summary>The server's options from these settings (then checked by <see cref="ScoreServerOptions.Problems"/>).</summary>
    public ScoreServerOptions ToOptions()
    {
        // TimeSpan takes neither NaN nor infinities; a window of more than a day is a typo.
        if (!double.IsFinite(RateWindowSeconds) || RateWindowSeconds <= 0 || RateWindowSeconds > 86_400)
        {
            throw new InvalidSettingsException($"rate_window_seconds must be above 0 and at most 86400 (got {RateWindowSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        }
        if (!double.IsFinite(ReplaySeconds) || ReplaySeconds <= 0 || ReplaySeconds > 86_400)
        {
            throw new InvalidSettingsException($"replay_seconds must be above 0 and at most 86400 (got {ReplaySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        }
        return new ScoreServerOptions
        {
        Urls = Urls,
        DatabasePath = Db,
        ConnectionString = string.IsNullOrWhiteSpace(Postgres) ? null : Postgres,
        RegistrationLimit = RegisterLimit,
        SubmissionLimit = SubmitLimit,
        RateLimitWindow = TimeSpan.FromSeconds(RateWindowSeconds),
        MaxRequestBodyBytes = MaxBodyBytes,
        LeaderboardSize = LeaderboardSize,
        LogRequests = LogRequests,
        MaxReplayBytes = MaxReplayBytes,
        ReplayVerifiers = ReplayVerifiers,
        ReplayWallTimeLimit = TimeSpan.FromSeconds(ReplaySeconds),
        };
    }
}
