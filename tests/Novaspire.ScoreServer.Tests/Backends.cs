using System.Reflection;
using Xunit.Sdk;

namespace Novaspire.ScoreServer.Tests;

/// <summary>Where the tests find their outside services.</summary>
internal static class TestEnvironment
{
    public const string PostgresVariable = "NOVASPIRE_TEST_POSTGRES";
    public const string ChromiumVariable = "NOVASPIRE_CHROMIUM";

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } value ? value : null;

    /// <summary>The browser from the setting, else "chromium" on PATH.</summary>
    public static string? ChromiumPath
    {
        get
        {
            if (Environment.GetEnvironmentVariable(ChromiumVariable) is { Length: > 0 } configured)
            {
                return File.Exists(configured) ? configured : null;
            }
            foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                if (folder.Length == 0)
                {
                    continue;
                }
                var candidate = Path.Combine(folder, "chromium");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
            return null;
        }
    }
}

/// <summary>Runs a theory against a fresh SQLite file.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SqliteBackendAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Backend.Sqlite]];
}

/// <summary>Runs a theory against a fresh PostgreSQL schema; skipped without a test server.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresBackendAttribute : DataAttribute
{
    public PostgresBackendAttribute()
    {
        if (TestEnvironment.PostgresConnectionString is null)
        {
            Skip = $"PostgreSQL tests need {TestEnvironment.PostgresVariable} (a connection string); .ci/services.sh sets it.";
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Backend.Postgres]];
}

/// <summary>A fact that needs the installed Chromium; skipped when there is none.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (TestEnvironment.ChromiumPath is null)
        {
            Skip = $"No Chromium: install Debian's chromium or set {TestEnvironment.ChromiumVariable}.";
        }
    }
}

public enum Backend
{
    Sqlite,
    Postgres,
}
