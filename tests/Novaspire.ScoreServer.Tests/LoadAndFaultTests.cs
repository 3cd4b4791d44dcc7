/*
 * Measures the standalone server under load and checks that no acknowledged score is lost when its
 * process is killed. One test runs a ping phase, a submission phase and a series of kill cycles
 * against the same port and database file, then reads the file directly and asks a restarted
 * server for one score. The workers share a tracker that notes each score before it is sent and
 * again once it is acknowledged; the stored value must lie between those two marks. Figures go to
 * the test output and to a report file before anything is asserted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Novaspire.ScoreServer.Tests;

/// <summary>
/// Keeps this collection from running beside other tests, which would compete for the processor and
/// distort the latencies.
/// </summary>
[CollectionDefinition(nameof(LoadCollection), DisableParallelization = true)]
public sealed class LoadCollection;

/// <summary>
/// Loopback only and bounded in time: sustained submissions against the standalone server,
/// then SIGKILL at random moments while clients keep submitting.
/// NOVASPIRE_LOAD_SECONDS shortens the load phase for a quick run (default 20),
/// NOVASPIRE_LOAD_KILLS sets the kill cycles (default 4), NOVASPIRE_LOAD_SEED fixes the random moments.
/// </summary>
[Collection(nameof(LoadCollection))]
public sealed class LoadAndFaultTests(ITestOutputHelper output)
{
    private const int Clients = 64;
    /// <summary>
    /// Each submission picks one of these at random, so several of the 64 clients can write the
    /// same call sign at the same time.
    /// </summary>
    private const int CallSigns = 512;

    [Fact]
    public async Task Sustained_load_and_kills_lose_no_acknowledged_score()
    {
        var loadSeconds = Setting("NOVASPIRE_LOAD_SECONDS", 20);
        var kills = (int)Setting("NOVASPIRE_LOAD_KILLS", 4);
        // Governs only the uptimes before each kill. The workers have fixed seeds of their own.
        // The value is printed in the report so that a run's kill moments can be repeated.
        var seed = (int)Setting("NOVASPIRE_LOAD_SEED", Random.Shared.Next());
        var random = new Random(seed);

        var folder = Path.Combine(Path.GetTempPath(), "novaspire-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = Path.Combine(folder, "scores.db");
        // Chosen once and reused for each start, so the one HttpClient keeps working across
        // restarts.
        var port = ServerProcess.FreeLoopbackPort();
        // All clients come from one loopback address, where a limit per address would refuse
        // submissions and break the zero-error check; both limits are therefore passed as 0.
        string[] arguments = ["--urls", $"http://127.0.0.1:{port}", "--db", database, "--register-limit", "0", "--submit-limit", "0"];

        // The connection cap of 128 is twice the number of workers, so requests do not queue
        // inside the client and inflate the latencies. The timeouts keep a worker from hanging on
        // a server that has just been killed.
        using var client = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(2),
            MaxConnectionsPerServer = Clients * 2,
        })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
            Timeout = TimeSpan.FromSeconds(15),
        };
        var tracker = new ScoreTracker(CallSigns);
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture,
            $"Novaspire score server load test, {DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ}, {Environment.ProcessorCount} cores, " +
            $"standalone server (SQLite, WAL, synchronous=FULL, one log line per request), {Clients} clients on loopback, seed {seed}");

        try
        {
            // Ceiling and sustained load on one server process.
            var server = await ServerProcess.StartAsync(arguments, TimeSpan.FromSeconds(30));
            LoadResult ping, submit;
            try
            {
                // A quarter of the load time, but at least one second: 20 gives 5 s, and 2 gives 1
                // s.
                ping = await RunAsync(TimeSpan.FromSeconds(Math.Max(1, loadSeconds / 4)), CancellationToken.None,
                    async (rng, ct) =>
                    {
                        using var response = await client.GetAsync("ping", ct);
                        return response.StatusCode == HttpStatusCode.OK;
                    });
                report.AppendLine(ping.Describe("ceiling   GET /ping (no storage)"));

                submit = await RunAsync(TimeSpan.FromSeconds(loadSeconds), CancellationToken.None, (rng, ct) => SubmitAsync(client, tracker, rng, ct));
                report.AppendLine(submit.Describe("sustained POST InsertHighScore.php"));
            }
            finally
            {
                // The server must be gone before the kill cycles start, since they use the same
                // port and database file.
                await server.DisposeAsync();
            }

            // Kill cycles: the clients run throughout; the server is killed after a random
            // uptime and restarted at once, so requests die in every stage of their handling.
            using var stop = new CancellationTokenSource();
            // Started but not awaited, so that it runs beside the kill loop. The ten minutes are
            // only an upper bound; normally the token ends the run.
            var faultLoad = RunAsync(TimeSpan.FromMinutes(10), stop.Token, (rng, ct) => SubmitAsync(client, tracker, rng, ct));
            var uptimes = new List<string>();
            for (var cycle = 0; cycle < kills; cycle++)
            {
                server = await ServerProcess.StartAsync(arguments, TimeSpan.FromSeconds(30));
                // Gives 300 to 2499 ms, counted from the moment StartAsync has returned.
                var uptime = TimeSpan.FromMilliseconds(random.Next(300, 2500));
                await Task.Delay(uptime);
                await server.KillAsync();
                await server.DisposeAsync();
                uptimes.Add(uptime.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s");
            }
            // Workers leave their loops on this signal, and a request cut off by it counts as
            // neither success nor error. Its score is already noted as sent, so it may or may not
            // be in the file.
            await stop.CancelAsync();
            var faults = await faultLoad;
            report.AppendLine(faults.Describe($"faults    InsertHighScore.php across {kills} SIGKILLs (after {string.Join(", ", uptimes)} of uptime)"));

            // The file as the last kill left it, opened the way a restart opens it.
            var integrity = "";
            var stored = new Dictionary<string, long>();
            // No server is running at this point. Pooling is off so that disposing the connection
            // really closes the file, before the next server opens it and the folder is deleted.
            await using (var connection = new SqliteConnection($"Data Source={database};Pooling=False"))
            {
                await connection.OpenAsync();
                await using (var check = connection.CreateCommand())
                {
                    check.CommandText = "PRAGMA integrity_check";
                    integrity = (string?)await check.ExecuteScalarAsync() ?? "";
                }
                await using var read = connection.CreateCommand();
                read.CommandText = "SELECT call_sign, score FROM high_scores";
                await using var reader = await read.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                {
                    stored[reader.GetString(0)] = reader.GetInt64(1);
                }
            }

            var lost = 0;
            var aboveSent = 0;
            for (var i = 0; i < CallSigns; i++)
            {
                // A missing row becomes -1, the same value the tracker starts with, so a call sign
                // that was never acknowledged and is not stored does not count as lost.
                var have = stored.TryGetValue(ScoreTracker.Name(i), out var value) ? value : -1;
                // With 500 acknowledged and 520 sent, a stored 480 is a lost write, while a stored
                // 520 is fine: the server can save a score and die before its answer arrives.
                if (have < tracker.Acked(i))
                {
                    lost++;
                }
                // A value above anything sent could only come from damage or a mix-up between call
                // signs.
                if (have > tracker.Sent(i))
                {
                    aboveSent++;
                }
            }

            // And the restarted server answers with what the file holds.
            server = await ServerProcess.StartAsync(arguments, TimeSpan.FromSeconds(30));
            string served;
            try
            {
                // One call sign, Load000, stands for the rest; its answer is compared below with
                // the value read from the file.
                using var content = new FormUrlEncodedContent([new("pilotCallSignPost", ScoreTracker.Name(0))]);
                using var response = await client.PostAsync("novaspire/GetHighScore.php", content);
                served = await response.Content.ReadAsStringAsync();
            }
            finally
            {
                await server.DisposeAsync();
            }

            report.AppendLine(CultureInfo.InvariantCulture,
                $"after     integrity_check: {integrity}; acknowledged call signs {tracker.AckedCount}/{CallSigns}; " +
                $"lost acknowledged writes {lost}; stored above max sent {aboveSent}");
            // Written out before the assertions, so a failing run still leaves its figures behind.
            var text = report.ToString();
            output.WriteLine(text);
            var results = LeaderboardTests.ResultsFolder();
            Directory.CreateDirectory(results);
            await File.WriteAllTextAsync(Path.Combine(results, "scoreserver-load.txt"), text);

            // Only the two phases without kills must be free of errors. Errors during the kill
            // cycles are expected, because connections are refused while the server is down; they
            // are reported but not asserted.
            Assert.Equal(0, ping.Errors);
            Assert.Equal(0, submit.Errors);
            Assert.True(submit.Ok > 0 && faults.Ok > 0, "no request was acknowledged");
            Assert.Equal("ok", integrity);
            Assert.Equal(0, lost);
            Assert.Equal(0, aboveSent);
            Assert.Equal(stored[ScoreTracker.Name(0)].ToString(CultureInfo.InvariantCulture), served);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Left in the temp folder; harmless.
            }
        }
    }

    /// <summary>
    /// One unit of work for RunAsync: picks a call sign, sends a score and returns true only for
    /// status 200. Exceptions pass through to RunAsync, which classifies them.
    /// </summary>
    private static async Task<bool> SubmitAsync(HttpClient client, ScoreTracker tracker, Random rng, CancellationToken ct)
    {
        var index = rng.Next(CallSigns);
        // Scores rise with time, so most submissions really write a new best.
        var score = tracker.NextScore(rng);
        // Must come before the request. If it came after, a score that was stored but whose answer
        // was lost would look like one that had never been sent.
        tracker.RecordSent(index, score);
        using var content = new FormUrlEncodedContent(
        [
            new("pilotCallSignPost", ScoreTracker.Name(index)),
            new("ScorePost", score.ToString(CultureInfo.InvariantCulture)),
        ]);
        using var response = await client.PostAsync("novaspire/InsertHighScore.php", content, ct);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            return false;
        }
        // Only a received 200 counts as a promise by the server; from here on the file must hold
        // at least this score.
        tracker.RecordAcked(index, score);
        return true;
    }

    /// <summary>
    /// Runs 64 workers, each sending its next request only when the last has finished, and merges
    /// their results. The duration is checked between requests, so one in flight is allowed to
    /// finish and the measured time can exceed the requested one.
    /// </summary>
    private static async Task<LoadResult> RunAsync(TimeSpan duration, CancellationToken stop, Func<Random, CancellationToken, Task<bool>> operation)
    {
        var started = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, Clients).Select(n => Task.Run(async () =>
        {
            // Each worker has its own generator, because a Random instance is not safe to share
            // between threads. The fixed seeds differ per worker (17 for n = 0, 7936 for n = 1),
            // so the workers do not pick call signs in step.
            var rng = new Random(n * 7919 + 17);
            var latencies = new List<double>(4096);
            long errors = 0;
            while (!stop.IsCancellationRequested && Stopwatch.GetElapsedTime(started) < duration)
            {
                var begin = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    // A cancellation caused by the stop token ends the worker. A client timeout
                    // also arrives as a TaskCanceledException, but with the token not set it falls
                    // through to the second handler and counts as an error.
                    ok = await operation(rng, stop);
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    break;
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
                {
                    ok = false;
                }
                if (ok)
                {
                    // Only successes are timed, so quickly refused connections do not pull the
                    // percentiles down.
                    latencies.Add(Stopwatch.GetElapsedTime(begin).TotalMilliseconds);
                }
                else
                {
                    errors++;
                    // A refused connection fails at once; don't spin while the server restarts.
                    await Task.Delay(10, CancellationToken.None);
                }
            }
            return (latencies, errors);
        })).ToArray();
        var results = await Task.WhenAll(workers);
        var elapsed = Stopwatch.GetElapsedTime(started);
        var all = results.SelectMany(r => r.latencies).ToArray();
        // The percentiles and the maximum are read by position, so the array must be in ascending
        // order.
        Array.Sort(all);
        return new LoadResult(all.Length, results.Sum(r => r.errors), elapsed, all);
    }

    /// <summary>
    /// Falls back when the variable is missing, unreadable, zero or negative. Callers that cast to
    /// int drop the fraction, so 2.7 kills become 2.
    /// </summary>
    private static double Setting(string name, double fallback) =>
        double.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : fallback;

    private sealed record LoadResult(long Ok, long Errors, TimeSpan Elapsed, double[] SortedLatencies)
    {
        /// <summary>
        /// Takes the value at position p times the length, rounded down: with 10 samples, p = 0.50
        /// gives index 5, the sixth smallest. The cap keeps the index inside the array, and an
        /// empty run yields NaN instead of throwing.
        /// </summary>
        private double Percentile(double p) =>
            SortedLatencies.Length == 0 ? double.NaN : SortedLatencies[Math.Min(SortedLatencies.Length - 1, (int)(p * SortedLatencies.Length))];

        /// <summary>
        /// The rate counts successful requests only, over the whole elapsed time including the
        /// pauses after errors.
        /// </summary>
        public string Describe(string label) => string.Create(CultureInfo.InvariantCulture,
            $"{label}: {Elapsed.TotalSeconds:0.0} s, {Ok} ok, {Errors} errors, {Ok / Elapsed.TotalSeconds:0} req/s, " +
            $"p50 {Percentile(0.50):0.00} ms, p99 {Percentile(0.99):0.00} ms, max {(SortedLatencies.Length == 0 ? double.NaN : SortedLatencies[^1]):0.00} ms");
    }

    /// <summary>The highest score sent and the highest acknowledged, per call sign.</summary>
    private sealed class ScoreTracker
    {
        /// <summary>
        /// Both arrays are indexed by call sign and updated by all workers without a lock, through
        /// Max. A slot holds -1 until its first score, which keeps it distinct from a real score of
        /// 0.
        /// </summary>
        private readonly long[] _sent;
        private readonly long[] _acked;
        private readonly long _origin = Stopwatch.GetTimestamp();

        public ScoreTracker(int count)
        {
            _sent = Enumerable.Repeat(-1L, count).ToArray();
            _acked = Enumerable.Repeat(-1L, count).ToArray();
        }

        /// <summary>
        /// Used both for submitting and for looking up stored rows, so the two sides must share it;
        /// index 7 gives Load007.
        /// </summary>
        public static string Name(int index) => "Load" + index.ToString("000", CultureInfo.InvariantCulture);

        /// <summary>
        /// Reads the slots without synchronisation, which is fine for its one use, after the
        /// workers have finished.
        /// </summary>
        public int AckedCount => _acked.Count(a => a >= 0);

        public long Sent(int index) => Volatile.Read(ref _sent[index]);

        public long Acked(int index) => Volatile.Read(ref _acked[index]);

        /// <summary>
        /// Grows by 20 points per millisecond plus up to 999 at random: after 10 s it gives 200,000
        /// to 200,999. Scores sent within about 50 ms of each other can therefore come out in
        /// reverse order. The cap is the highest score the server accepts.
        /// </summary>
        public long NextScore(Random rng) =>
            Math.Min(2_000_000_000, (long)(Stopwatch.GetElapsedTime(_origin).TotalMilliseconds * 20) + rng.Next(1000));

        public void RecordSent(int index, long score) => Max(ref _sent[index], score);

        public void RecordAcked(int index, long score) => Max(ref _acked[index], score);

        /// <summary>
        /// Raises the slot to the value, never lowers it, and needs no lock. If the slot holds 100
        /// and two threads bring 150 and 120, and 150 gets in first, the exchange for 120 fails,
        /// sees 150 and the loop ends.
        /// </summary>
        private static void Max(ref long slot, long value)
        {
            var current = Volatile.Read(ref slot);
            while (value > current)
            {
                var seen = Interlocked.CompareExchange(ref slot, value, current);
                if (seen == current)
                {
                    return;
                }
                current = seen;
            }
        }
    }
}
