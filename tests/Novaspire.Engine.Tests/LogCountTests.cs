/*
 * Checks that a counter from Log.CountOnThisThread tallies the warnings and errors of the thread
 * that opened it, from opening until Dispose. The cases cover threads logging at once, nested
 * counters, and a failed preference write whose warning must reach the thread that changed the
 * values.
 */
namespace Novaspire.Engine.Tests;

public class LogCountTests
{
    [Fact]
    public async Task Threads_logging_at_once_each_count_only_their_own_lines()
    {
        const int Rounds = 200;
        // The three participants must match the three tasks below: with fewer, SignalAndWait would
        // never return. It releases the loops together so that their logging overlaps.
        using var start = new Barrier(3);
        // One counts warnings, one errors, one logs without counting: none may show up in another's counter.
        (int warnings, int errors) Run(int warningsPerRound, int errorsPerRound, bool counting)
        {
            // Opened inside the task's own method, because the counter belongs to the calling
            // thread.
            var counter = counting ? Log.CountOnThisThread() : null;
            start.SignalAndWait();
            for (int i = 0; i < Rounds; i++)
            {
                for (int w = 0; w < warningsPerRound; w++) Log.Warning("count test: warning");
                for (int e = 0; e < errorsPerRound; e++) Log.Error("count test: error");
                Log.Info("count test: info");
            }
            counter?.Dispose();
            return counter is null ? (-1, -1) : (counter.warnings, counter.errors);
        }
        // LongRunning asks for a dedicated thread, so three tasks blocked on the barrier do not
        // have to wait for free pool threads.
        var a = Task.Factory.StartNew(() => Run(2, 0, true), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run(0, 1, true), TaskCreationOptions.LongRunning);
        var c = Task.Factory.StartNew(() => Run(1, 1, false), TaskCreationOptions.LongRunning);
        await c;
        // Two warnings in each of 200 rounds give 400. The 200 warnings and 200 errors of the
        // uncounted task must appear in neither result.
        Assert.Equal((2 * Rounds, 0), await a);
        Assert.Equal((0, Rounds), await b);
    }

    [Fact]
    public void A_counter_inside_another_adds_to_both_and_a_closed_one_stops_counting()
    {
        using var outer = Log.CountOnThisThread();
        Log.Warning("count test: outer");
        using (var inner = Log.CountOnThisThread())
        {
            Log.Warning("count test: inner");
            Log.Error("count test: inner");
            Assert.Equal((1, 1), (inner.warnings, inner.errors));
            // Closes the counter early, so the using block disposes it a second time. That must do
            // no harm, and the counts stay readable after closing.
            inner.Dispose();
            Log.Warning("count test: after the inner one closed");
            Assert.Equal((1, 1), (inner.warnings, inner.errors));
        }
        // The warnings are the outer one, the inner one and the one after closing; the single
        // error was logged inside.
        Assert.Equal((3, 1), (outer.warnings, outer.errors));
    }

    [Fact]
    public void The_preference_writers_warnings_count_for_the_thread_that_changed_the_values()
    {
        using var dir = new TempDir();
        // The file's folder cannot be made: below a plain file.
        string blocker = dir.File("blocker");
        File.WriteAllText(blocker, "");
        using var prefs = Preferences.AtFile(Path.Combine(blocker, "p.json"));
        using var counter = Log.CountOnThisThread();
        prefs.SetInt("k", 1);
        // Flush reports the failed write as false, and the warning must have been counted by the
        // time it returns. More than one warning is accepted.
        Assert.False(prefs.Flush());
        Assert.True(counter.warnings >= 1, $"{counter.warnings} warnings counted");
    }
}
