/*
 * Checks that two server processes sharing one PostgreSQL schema agree on what was written.
 * Parallel clients first register the same names through randomly chosen servers, then submit
 * random scores for about four seconds while the test keeps its own record of the highest accepted
 * score per name. Only when all clients are done are the answers, the table and both servers' best
 * scores compared with that record. The schema and the processes are created here and removed in
 * the finally block, whatever the outcome.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Npgsql;
using Xunit.Abstractions;

namespace Novaspire.ScoreServer.Tests;

/// <summary>
/// Two standalone server processes on one PostgreSQL schema, the load split between them:
/// every call sign is inserted exactly once, and every best score is the highest submitted,
/// whichever process took each request.
/// </summary>
[Collection(nameof(LoadCollection))]
public sealed class TwoServerTests(ITestOutputHelper output)
{
    /// <summary>
    /// 32 clients times 64 names makes 2048 registrations, of which just 64 may be answered
    /// "Inserted".
    /// </summary>
    private const int Clients = 32;
    private const int Names = 64;

    [Theory, PostgresBackend]
    public async Task Two_processes_on_one_database_lose_and_double_nothing(Backend backend)
    {
        Assert.Equal(Backend.Postgres, backend);
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await AdminAsync($"CREATE SCHEMA {schema}");
        var connectionString = new NpgsqlConnectionStringBuilder(TestEnvironment.PostgresConnectionString) { SearchPath = schema }.ToString();
        var servers = new List<ServerProcess>();
        var clients = new List<HttpClient>();
        try
        {
            for (var i = 0; i < 2; i++)
            {
                // The port is chosen up front because both the command line and the client's
                // address need it.
                var port = ServerProcess.FreeLoopbackPort();
                // Each server enters the list as soon as it has started, so the finally block
                // still stops the first if the second fails.
                servers.Add(await ServerProcess.StartAsync(
                    ["--urls", $"http://127.0.0.1:{port}", "--postgres", connectionString,
                     "--register-limit", "0", "--submit-limit", "0", "--log-requests", "false"],
                    TimeSpan.FromSeconds(30)));
                clients.Add(new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(15) });
            }

            // Every client registers every name, in its own order, on either server.
            var inserted = new ConcurrentDictionary<string, int>();
            // Keeps the text of any answer other than a 200 with "Inserted" or "Exists", so a
            // failing assertion shows what came back.
            var otherAnswers = new ConcurrentBag<string>();
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
            {
                // Random is not thread-safe, so each task has its own. The fixed seed repeats a
                // client's order and server choices, though not the timing between clients.
                var rng = new Random(c);
                // OrderBy asks for each key once, so random keys give a proper shuffle.
                foreach (var name in Enumerable.Range(0, Names).Select(Name).OrderBy(_ => rng.Next()))
                {
                    var (status, body) = await TestScoreServer.PostWithAsync(clients[rng.Next(2)], "novaspire/InsertCallSign.php", ("pilotCallSignPost", name));
                    if (status == HttpStatusCode.OK && body == "Inserted")
                    {
                        // A count of 2 would mean that two requests were both told they created
                        // the same pilot.
                        inserted.AddOrUpdate(name, 1, (_, n) => n + 1);
                    }
                    else if (status != HttpStatusCode.OK || body != "Exists")
                    {
                        otherAnswers.Add($"{(int)status} {body}");
                    }
                }
            })));

            // Then submissions for a few seconds, each to either server.
            var best = new long[Names];
            long accepted = 0, failed = 0;
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
            {
                var rng = new Random(1000 + c);
                // The time is checked between requests, so one already under way still finishes
                // and is counted.
                while (clock.Elapsed < TimeSpan.FromSeconds(4))
                {
                    var index = rng.Next(Names);
                    // The upper bound is exclusive: the highest score sent is 2,000,000,000, which
                    // still fits an int.
                    var score = rng.Next(0, 2_000_000_001);
                    var (status, body) = await TestScoreServer.PostWithAsync(clients[rng.Next(2)], "novaspire/InsertHighScore.php",
                        ("pilotCallSignPost", Name(index)), ("ScorePost", score.ToString(CultureInfo.InvariantCulture)));
                    if (status == HttpStatusCode.OK && body == "OK")
                    {
                        Interlocked.Increment(ref accepted);
                        long current;
                        // Raises the maximum without a lock. Say best is 500 and score is 700: if
                        // another task stores 600 in between, the exchange returns 600 instead of
                        // 500 and the loop tries again; had it stored 900, the loop would end and
                        // leave 900.
                        while (score > (current = Volatile.Read(ref best[index])) &&
                               Interlocked.CompareExchange(ref best[index], score, current) != current)
                        {
                        }
                    }
                    else
                    {
                        Interlocked.Increment(ref failed);
                    }
                }
            })));
            output.WriteLine($"two servers: {accepted} submissions in {clock.Elapsed.TotalSeconds:0.0} s ({accepted / clock.Elapsed.TotalSeconds:0}/s), {failed} failed");

            Assert.Empty(otherAnswers);
            Assert.Equal(Names, inserted.Count);
            Assert.All(inserted, pair => Assert.Equal(1, pair.Value));
            Assert.Equal(0, failed);
            // Counts the rows themselves, so a duplicate the answers did not reveal would show
            // here.
            Assert.Equal((long)Names, Convert.ToInt64(await ScalarAsync(connectionString, "SELECT count(*) FROM pilots"), CultureInfo.InvariantCulture));
            for (var i = 0; i < Names; i++)
            {
                // A name without an accepted submission stays at 0 and is expected to read back as
                // "0".
                var expected = best[i].ToString(CultureInfo.InvariantCulture);
                // Both servers are asked, since a score accepted by one must also be visible
                // through the other.
                Assert.Equal(expected, (await TestScoreServer.PostWithAsync(clients[0], "novaspire/GetHighScore.php", ("pilotCallSignPost", Name(i)))).Body);
                Assert.Equal(expected, (await TestScoreServer.PostWithAsync(clients[1], "novaspire/GetHighScore.php", ("pilotCallSignPost", Name(i)))).Body);
            }
        }
        finally
        {
            // The schema goes last, after the processes that use it have been stopped.
            clients.ForEach(c => c.Dispose());
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
            await AdminAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
    }

    /// <summary>
    /// Two digits, so index 7 becomes "Twin07".
    /// </summary>
    private static string Name(int index) => "Twin" + index.ToString("00", CultureInfo.InvariantCulture);

    private static async Task<object?> ScalarAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }

    /// <summary>
    /// CREATE and DROP return no rows, so the scalar result is null and is ignored.
    /// </summary>
    private static Task AdminAsync(string sql) => ScalarAsync(TestEnvironment.PostgresConnectionString!, sql);
}
