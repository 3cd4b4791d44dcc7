using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Novaspire.ScoreServer.Tests;

/// <summary>The database taken away or frozen under a running server: no write may be acknowledged, health says so,
/// and the error is logged even with request logging off.</summary>
public sealed class StorageFaultTests
{
    [Theory]
    [InlineData("deleted")]
    [InlineData("replaced")]
    public async Task Writes_into_a_vanished_database_fail_with_500_and_health_is_unhealthy(string fault)
    {
        var log = new ListLogger();
        await using var server = await TestScoreServer.StartAsync(Backend.Sqlite, o =>
        {
            o.LogRequests = false;
            o.ConfigureLogging = l => l.AddProvider(log);
        });
        Assert.Equal((HttpStatusCode.OK, "Inserted"), await server.RegisterAsync("Ace"));
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("health")).StatusCode);

        var db = server.DatabasePath!;
        if (fault == "deleted")
        {
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(db)!, Path.GetFileName(db) + "*")) File.Delete(f);
        }
        else
        {
            // Another database file at the path (a restore, a copy over it): the server's connections write to the old one.
            File.Copy(db, db + ".copy");
            File.Move(db + ".copy", db, overwrite: true);
        }

        var submit = await server.SubmitAsync("Ace", "500");
        Assert.Equal(HttpStatusCode.InternalServerError, submit.Status);
        Assert.Equal("", submit.Body);
        Assert.Equal(HttpStatusCode.InternalServerError, (await server.RegisterAsync("Bee")).Status);
        using var health = await server.Client.GetAsync("health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("InsertHighScore.php failed", StringComparison.Ordinal)
                                         && l.Text.Contains(fault == "deleted" ? "is gone" : "was replaced", StringComparison.Ordinal));
    }

    [ImmutableFilesFact]
    public async Task A_database_that_cannot_be_written_is_unhealthy_and_its_writes_fail_until_it_can_again()
    {
        var log = new ListLogger();
        await using var server = await TestScoreServer.StartAsync(Backend.Sqlite, o =>
        {
            o.LogRequests = false;
            o.ConfigureLogging = l => l.AddProvider(log);
        });
        Assert.Equal((HttpStatusCode.OK, "Inserted"), await server.RegisterAsync("Ace"));
        var db = server.DatabasePath!;
        // The database, its log and its folder immutable (the shared-memory file stays writable: it is mapped).
        string[] frozen = [db, db + "-wal", Path.GetDirectoryName(db)!];
        Chattr("+i", frozen);
        try
        {
            using (var health = await server.Client.GetAsync("health"))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            }
            // Each failed write opens the writer's connection again (read-only, as the file is now).
            foreach (var name in new[] { "Bee", "Cat", "Dog" })
            {
                var register = await server.RegisterAsync(name);
                Assert.Equal(HttpStatusCode.InternalServerError, register.Status);
                Assert.Equal("", register.Body);
            }
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("InsertCallSign.php failed", StringComparison.Ordinal));
        }
        finally
        {
            Chattr("-i", frozen);
        }
        // Writable again: healthy again soon (on a busy machine the engine may still be busy with the file), and
        // no connection opened in the meantime may linger and fail the next writes.
        var status = await HealthAsync(server);
        for (var waited = Stopwatch.StartNew(); status != HttpStatusCode.OK && waited.Elapsed < TimeSpan.FromSeconds(10); status = await HealthAsync(server))
        {
            await Task.Delay(100);
        }
        for (var i = 0; i < 3 && status == HttpStatusCode.OK; i++)
        {
            status = await HealthAsync(server);
        }
        Assert.True(status == HttpStatusCode.OK, string.Join("\n", log.Lines.Select(l => l.Text[..Math.Min(300, l.Text.Length)])));
        Assert.Equal((HttpStatusCode.OK, "Inserted"), await server.RegisterAsync("Bee"));
        Assert.Equal((HttpStatusCode.OK, "Inserted"), await server.RegisterAsync("Cat"));
        // The probe moved the version up and down again: it is what it was.
        Assert.Equal(Novaspire.ScoreServer.Storage.ScoreStore.SchemaVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (await server.ScalarAsync("SELECT version FROM schema_version"))?.ToString());
    }

    private static async Task<HttpStatusCode> HealthAsync(TestScoreServer server)
    {
        using var health = await server.Client.GetAsync("health");
        return health.StatusCode;
    }

    internal static bool Chattr(string flag, params string[] paths)
    {
        var info = new ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(flag);
        foreach (var p in paths) info.ArgumentList.Add(p);
        try
        {
            using var process = Process.Start(info)!;
            process.WaitForExit(10_000);
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>Runs where files can be made immutable (chattr +i: root on a file system that has the flag), the one
/// way to refuse writes also to root; skipped elsewhere, with the reason.</summary>
public sealed class ImmutableFilesFactAttribute : FactAttribute
{
    public ImmutableFilesFactAttribute()
    {
        var probe = Path.Combine(Path.GetTempPath(), "novaspire-chattr-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(probe, "");
        try
        {
            if (!StorageFaultTests.Chattr("+i", probe))
            {
                Skip = "files cannot be made immutable here (chattr +i needs root and a file system with the flag)";
            }
        }
        finally
        {
            StorageFaultTests.Chattr("-i", probe);
            File.Delete(probe);
        }
    }
}

/// <summary>Collects the server's log lines.</summary>
internal sealed class ListLogger : ILoggerProvider, ILogger
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public List<(LogLevel Level, string Text)> Lines
    {
        get { lock (_lines) return new(_lines); }
    }

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines) _lines.Add((logLevel, formatter(state, exception)));
    }

    public void Dispose()
    {
    }
}
