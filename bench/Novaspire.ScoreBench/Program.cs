using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;

// Reference points for the score server's load figures (bench/scoreserver.sh runs them):
//   free-port                       prints a free loopback port
//   minimal-server URL              a Kestrel endpoint that reads the same form post and answers one word
//   raw-sqlite DB SECONDS THREADS   the server's upsert and read straight on SQLite with the server's pragmas
// Each figure prints as "name value" on its own line.
return args.FirstOrDefault() switch
{
    "free-port" => FreePort(),
    "minimal-server" => await MinimalServer(args[1]),
    "raw-sqlite" => RawSqlite(args[1], double.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture)),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: free-port | minimal-server URL | raw-sqlite DB SECONDS THREADS");
    return 2;
}

static int FreePort()
{
    // Port 0 makes the system choose a free port, known only after Start. The listener closes on
    // return, so the port is not reserved for whoever uses the printed number.
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    Console.WriteLine(((IPEndPoint)listener.LocalEndpoint).Port);
    return 0;
}

static async Task<int> MinimalServer(string url)
{
    var builder = WebApplication.CreateSlimBuilder();
    builder.Logging.ClearProviders();
    builder.WebHost.UseUrls(url);
    builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
    var app = builder.Build();
    // The same work up to the storage: read the form, take the field, answer plain text.
    app.MapPost("/novaspire/{endpoint}", async (HttpRequest request) =>
    {
        var form = await request.ReadFormAsync();
        // A missing or repeated field gives an empty body, still with status 200.
        return Results.Text(form["pilotCallSignPost"].Count == 1 ? "OK" : "", "text/plain");
    });
    app.MapGet("/ping", () => Results.Text("pong", "text/plain"));
    // StartAsync returns once the server is listening, so the line printed next can serve as a
    // ready signal.
    await app.StartAsync();
    Console.WriteLine("listening on " + url);
    await app.WaitForShutdownAsync();
    return 0;
}

static int RawSqlite(string path, double seconds, int threads)
{
    SQLitePCL.Batteries_V2.Init();
    var connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true }.ToString();
    // Both settings belong to a connection, not to the file, so each opened connection must run
    // them. With FULL, every commit waits for a sync, which the batch of 64 spreads over its rows.
    const string pragmas = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000;";
    // With 500 stored, a new 501 replaces score and time, while 500 or 300 leaves the row
    // untouched without an error.
    const string upsert =
        "INSERT INTO high_scores (call_sign, score, updated_at) VALUES (@call_sign, @score, @now) " +
        "ON CONFLICT (call_sign) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at " +
        "WHERE excluded.score > high_scores.score";
    const string read = "SELECT score FROM high_scores WHERE call_sign = @call_sign";
    var names = Enumerable.Range(0, 512).Select(i => "Bench" + i.ToString("000", CultureInfo.InvariantCulture)).ToArray();

    using (var setup = new SqliteConnection(connectionString))
    {
        setup.Open();
        // WAL mode is recorded in the database file, so setting it once here covers the later
        // connections.
        Run(setup, "PRAGMA journal_mode = WAL;" + pragmas + """
            CREATE TABLE IF NOT EXISTS high_scores (
                call_sign TEXT NOT NULL PRIMARY KEY,
                score INTEGER NOT NULL CHECK (score BETWEEN 0 AND 2000000000),
                updated_at INTEGER NOT NULL
            ) STRICT;
            CREATE INDEX IF NOT EXISTS high_scores_by_rank ON high_scores (score DESC, updated_at);
            """);
    }

    // Writes on one connection: SQLite has one writer at a time anyway.
    double Writes(int perTransaction)
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        Run(connection, pragmas);
        using var command = connection.CreateCommand();
        command.CommandText = upsert;
        var name = command.Parameters.Add("@call_sign", SqliteType.Text);
        var score = command.Parameters.Add("@score", SqliteType.Integer);
        var now = command.Parameters.Add("@now", SqliteType.Integer);
        command.Prepare();
        // The fixed seed repeats the same names and scores in each call.
        var rng = new Random(1);
        long done = 0;
        var clock = Stopwatch.StartNew();
        // Time is checked only between transactions, so the last one may overrun; dividing by the
        // time really elapsed accounts for that.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            using var transaction = connection.BeginTransaction();
            // The provider refuses to execute a command whose Transaction is not the connection's
            // open one, so it is set again for each batch.
            command.Transaction = transaction;
            for (var i = 0; i < perTransaction; i++)
            {
                name.Value = names[rng.Next(names.Length)];
                // The upper bound is exclusive: the highest score drawn is 2,000,000,000, the most
                // the table's CHECK accepts.
                score.Value = rng.Next(0, 2_000_000_001);
                now.Value = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                command.ExecuteNonQuery();
            }
            transaction.Commit();
            // Counts upserts executed, including those that changed no row.
            done += perTransaction;
        }
        return done / clock.Elapsed.TotalSeconds;
    }

    // Reads on every thread at once, either opening a pooled connection per read (with the pragmas)
    // or keeping one connection and one prepared command per thread.
    double Reads(bool keep)
    {
        long total = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Seeding by thread index gives each thread its own repeatable sequence of names.
            var rng = new Random(t);
            long count = 0;
            SqliteConnection? kept = null;
            SqliteCommand? prepared = null;
            if (keep)
            {
                kept = new SqliteConnection(connectionString);
                kept.Open();
                Run(kept, pragmas);
                prepared = kept.CreateCommand();
                prepared.CommandText = read;
                prepared.Parameters.Add("@call_sign", SqliteType.Text);
                prepared.Prepare();
            }
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (keep)
                {
                    prepared!.Parameters[0].Value = names[rng.Next(names.Length)];
                    prepared.ExecuteScalar();
                }
                else
                {
                    using var connection = new SqliteConnection(connectionString);
                    connection.Open();
                    Run(connection, pragmas);
                    using var command = connection.CreateCommand();
                    command.CommandText = read;
                    command.Parameters.AddWithValue("@call_sign", names[rng.Next(names.Length)]);
                    command.ExecuteScalar();
                }
                count++;
            }
            prepared?.Dispose();
            kept?.Dispose();
            // Threads count locally and add once at the end, keeping shared writes out of the
            // timed loop.
            Interlocked.Add(ref total, count);
        })).ToList();
        workers.ForEach(w => w.Start());
        // Joining starts only after all threads are started, so they overlap, and total is
        // complete when read.
        workers.ForEach(w => w.Join());
        return total / clock.Elapsed.TotalSeconds;
    }

    Console.WriteLine(Figure("raw_upsert_per_transaction_per_s", Writes(1)));
    Console.WriteLine(Figure("raw_upsert_64_per_transaction_per_s", Writes(64)));
    Console.WriteLine(Figure("raw_read_open_per_read_per_s", Reads(keep: false)));
    Console.WriteLine(Figure("raw_read_kept_connection_per_s", Reads(keep: true)));
    // Pooled connections keep the file open after disposal; clearing the pools closes them.
    SqliteConnection.ClearAllPools();
    return 0;
}

static string Figure(string name, double value) => name + " " + value.ToString("0", CultureInfo.InvariantCulture);

static void Run(SqliteConnection connection, string sql)
{
    using var command = connection.CreateCommand();
    command.CommandText = sql;
    command.ExecuteNonQuery();
}
