using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Novaspire.ScoreServer.Storage;

namespace Novaspire.ScoreServer.Tests;

/// <summary>The engine's mutexes as the server hands them over: they must still exclude, nest where SQLite wants
/// them to, and give the same fixed mutex every time.</summary>
public sealed class SqliteMutexTests
{
    private const int Fast = 0, Recursive = 1, FixedApp1 = 8;

    [DllImport("e_sqlite3")] private static extern IntPtr sqlite3_mutex_alloc(int kind);
    [DllImport("e_sqlite3")] private static extern void sqlite3_mutex_free(IntPtr mutex);
    [DllImport("e_sqlite3")] private static extern void sqlite3_mutex_enter(IntPtr mutex);
    [DllImport("e_sqlite3")] private static extern int sqlite3_mutex_try(IntPtr mutex);
    [DllImport("e_sqlite3")] private static extern void sqlite3_mutex_leave(IntPtr mutex);

    // Before any test touches SQLite, as the server program does at its start (the engine takes them only then).
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PrepareEngineFirst() => SqliteScoreStore.PrepareEngine();

    [Fact]
    public void Installed_on_Linux()
    {
        Assert.Equal(OperatingSystem.IsLinux(), SqliteMutexes.Installed);
    }

    [Theory]
    [InlineData(Fast)]
    [InlineData(Recursive)]
    [InlineData(FixedApp1)]
    public void A_mutex_lets_one_thread_in_at_a_time(int kind)
    {
        var mutex = sqlite3_mutex_alloc(kind);
        Assert.NotEqual(IntPtr.Zero, mutex);
        const int threads = 8, rounds = 100_000;
        // Read, pause, write back: without the mutex, increments are lost at once.
        var counter = new StrongBox<long>();
        var inside = 0;
        var overlaps = 0;
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < rounds; i++)
            {
                sqlite3_mutex_enter(mutex);
                if (Interlocked.Increment(ref inside) != 1)
                {
                    Interlocked.Increment(ref overlaps);
                }
                var value = counter.Value;
                Thread.SpinWait(i % 8);
                counter.Value = value + 1;
                Interlocked.Decrement(ref inside);
                sqlite3_mutex_leave(mutex);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        if (kind != FixedApp1)
        {
            sqlite3_mutex_free(mutex);
        }
        Assert.Equal(0, overlaps);
        Assert.Equal((long)threads * rounds, counter.Value);
    }

    [Fact]
    public void A_recursive_mutex_nests_on_its_thread_and_stays_shut_to_others_until_fully_left()
    {
        var mutex = sqlite3_mutex_alloc(Recursive);
        try
        {
            sqlite3_mutex_enter(mutex);
            Assert.Equal(0, sqlite3_mutex_try(mutex));
            sqlite3_mutex_leave(mutex);
            Assert.NotEqual(0, TryOnAnotherThread(mutex));
            sqlite3_mutex_leave(mutex);
            Assert.Equal(0, TryOnAnotherThread(mutex));
        }
        finally
        {
            sqlite3_mutex_free(mutex);
        }
    }

    [Fact]
    public void A_fixed_mutex_is_the_same_one_every_time_and_a_new_one_is_not()
    {
        Assert.Equal(sqlite3_mutex_alloc(FixedApp1), sqlite3_mutex_alloc(FixedApp1));
        Assert.NotEqual(sqlite3_mutex_alloc(FixedApp1), sqlite3_mutex_alloc(FixedApp1 + 1));
        var first = sqlite3_mutex_alloc(Fast);
        var second = sqlite3_mutex_alloc(Fast);
        Assert.NotEqual(first, second);
        sqlite3_mutex_free(first);
        sqlite3_mutex_free(second);
    }

    // Takes and leaves the mutex on another thread: SQLITE_OK (0) when it was free, SQLITE_BUSY when it was held.
    private static int TryOnAnotherThread(IntPtr mutex)
    {
        var result = -1;
        var thread = new Thread(() =>
        {
            result = sqlite3_mutex_try(mutex);
            if (result == 0)
            {
                sqlite3_mutex_leave(mutex);
            }
        });
        thread.Start();
        thread.Join();
        return result;
    }
}
