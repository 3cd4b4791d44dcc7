using System.Data.Common;
using Microsoft.Data.Sqlite;
using Novaspire.ScoreServer.Storage;
using Npgsql;

namespace Novaspire.ScoreServer.Tests;

/// <summary>
/// Writes held back behind another connection's lock: they must stay unanswered until their
/// group is committed, go in together once the lock is gone, and a write the database refuses
/// must fail alone.
/// </summary>
public sealed class GroupCommitTests
{
    [Theory, SqliteBackend, PostgresBackend]
    public async Task Writes_waiting_behind_a_lock_are_answered_after_one_commit_of_them_all(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        var store = server.Host.Store;
        const int count = 40;

        var answers = new List<Task<bool>>();
        await using (var blocker = await LockWritesAsync(server))
        {
            for (var i = 0; i < count; i++)
            {
                // Scores out of order for one call sign, and one name registered twice.
                answers.Add(i % 4 == 3
                    ? store.RegisterAsync(i == 3 ? "Twice" : i == 7 ? "Twice" : "Pilot" + i, "CODE" + i, default).AsTask()
                    : store.SubmitScoreAsync("Held", (i * 37) % 101, default).AsTask());
            }
            await WaitUntilAsync(() => store.PendingWrites == count);
            // While the lock stands nothing is durable, so nothing may be answered.
            await Task.Delay(200);
            Assert.DoesNotContain(answers, a => a.IsCompleted);
        }

        var results = await Task.WhenAll(answers);
        Assert.True(store.GroupedWrites >= count - store.Lanes, $"{store.GroupedWrites} of {count} writes went in groups");
        if (store.Lanes == 1)
        {
            Assert.True(results[3], "the first registration of a name inserts it");
            Assert.False(results[7], "the second finds it taken");
        }
        else
        {
            // Several writers: the two registrations may sit in groups of different writers, and either may reach
            // the row first; exactly one of them inserts it.
            Assert.True(results[3] ^ results[7], "exactly one registration of a name inserts it");
        }
        var best = Enumerable.Range(0, count).Where(i => i % 4 != 3).Max(i => (i * 37) % 101);
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), (await server.BestAsync("Held")).Body);
        Assert.Equal(0, store.PendingWrites);
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task A_write_the_database_refuses_fails_alone_and_its_group_is_kept(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        var store = server.Host.Store;

        Task<bool> first, refused, last, registration;
        await using (var blocker = await LockWritesAsync(server))
        {
            first = store.SubmitScoreAsync("Alpha", 10, default).AsTask();
            // Below the table's range: only a caller skipping the input rules can send it.
            refused = store.SubmitScoreAsync("Bravo", -5, default).AsTask();
            last = store.SubmitScoreAsync("Charlie", 30, default).AsTask();
            registration = store.RegisterAsync("Delta", "CODE", default).AsTask();
            await WaitUntilAsync(() => store.PendingWrites == 4);
        }

        Assert.True(await first);
        await Assert.ThrowsAnyAsync<DbException>(() => refused);
        Assert.True(await last);
        Assert.True(await registration);
        Assert.Equal("10", (await server.BestAsync("Alpha")).Body);
        Assert.Equal("", (await server.BestAsync("Bravo")).Body);
        Assert.Equal("30", (await server.BestAsync("Charlie")).Body);
        Assert.NotEqual("", (await server.SafeCodeAsync("Delta")).Body);
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Writes_queued_when_the_server_stops_are_committed(Backend backend)
    {
        await using var server = await TestScoreServer.StartAsync(backend);
        var store = server.Host.Store;
        var answers = new List<Task<bool>>();
        var blocker = await LockWritesAsync(server);
        for (var i = 0; i < 10; i++)
        {
            answers.Add(store.SubmitScoreAsync("Closing" + i, i, default).AsTask());
        }
        await WaitUntilAsync(() => store.PendingWrites == 10);
        // The stop waits for the queued writes, which wait for the lock.
        var restart = server.RestartAsync();
        await Task.Delay(100);
        Assert.False(restart.IsCompleted, "the server stopped with writes unanswered");
        await blocker.DisposeAsync();
        await restart;

        Assert.All(await Task.WhenAll(answers), Assert.True);
        Assert.Equal("9", (await server.BestAsync("Closing9")).Body);
    }

    /// <summary>Holds the write lock of both tables from another connection until disposed.</summary>
    private static async Task<IAsyncDisposable> LockWritesAsync(TestScoreServer server)
    {
        DbConnection connection = server.Backend == Backend.Sqlite
            ? new SqliteConnection($"Data Source={server.DatabasePath};Pooling=False")
            : new NpgsqlConnection(server.ConnectionString);
        await connection.OpenAsync();
        var transaction = await connection.BeginTransactionAsync();
        await using (var command = connection.CreateCommand())
        {
            command.Transaction = transaction;
            // SQLite's transaction already holds the file's write lock (BEGIN IMMEDIATE).
            command.CommandText = server.Backend == Backend.Sqlite
                ? "UPDATE schema_version SET version = version"
                : "LOCK TABLE pilots, high_scores IN EXCLUSIVE MODE";
            await command.ExecuteNonQueryAsync();
        }
        return new Lock(connection, transaction);
    }

    private sealed class Lock(DbConnection connection, DbTransaction transaction) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await transaction.RollbackAsync();
            await transaction.DisposeAsync();
            await connection.DisposeAsync();
        }
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the writes never all arrived");
            await Task.Delay(5);
        }
    }
}
