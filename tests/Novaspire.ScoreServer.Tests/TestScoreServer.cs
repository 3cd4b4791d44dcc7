/*
 * Runs a score server for one test on storage of its own and removes both afterwards. StartAsync
 * picks the storage names, creates the schema when the backend is PostgreSQL and only then starts
 * the host; DisposeAsync stops the host before it removes the storage. The form helpers meet in
 * PostWithAsync, while ScalarAsync goes round the server straight to the database. Host and Client
 * are replaced together by a restart, so read them from the property each time instead of keeping
 * a copy.
 */
using Microsoft.Extensions.Logging;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Novaspire.ScoreServer.Tests;

/// <summary>
/// A score server on a loopback port with its own fresh database, and an HttpClient for it.
/// </summary>
public sealed class TestScoreServer : IAsyncDisposable
{
    /// <summary>
    /// Kept for the whole lifetime because Options runs it again at each host start, so a restarted
    /// server gets the same overrides.
    /// </summary>
    private readonly Action<ScoreServerOptions>? _configure;
    /// <summary>
    /// Only one of these two is set, by backend, and DisposeAsync goes by which one it is to decide
    /// what to remove.
    /// </summary>
    private readonly string? _sqliteFolder;
    private readonly string? _postgresSchema;

    /// <summary>
    /// Chooses names only and creates nothing, so the schema must still be created before a host
    /// can use the connection string.
    /// </summary>
    private TestScoreServer(Backend backend, Action<ScoreServerOptions>? configure)
    {
        Backend = backend;
        _configure = configure;
        if (backend == Backend.Sqlite)
        {
            _sqliteFolder = Path.Combine(Path.GetTempPath(), "novaspire-test-" + Guid.NewGuid().ToString("N"));
            DatabasePath = Path.Combine(_sqliteFolder, "scores.db");
        }
        else
        {
            // The prefix and the hex digits of the "N" format make a name that needs no quoting
            // where it is put into SQL text.
            _postgresSchema = "t_" + Guid.NewGuid().ToString("N");
            // With the schema as search path, unqualified table names resolve inside it, so tests
            // can share one database without meeting each other's tables.
            ConnectionString = new NpgsqlConnectionStringBuilder(TestEnvironment.PostgresConnectionString)
            {
                SearchPath = _postgresSchema,
            }.ToString();
        }
    }

    public Backend Backend { get; }

    /// <summary>
    /// Null on PostgreSQL, just as ConnectionString is null on SQLite.
    /// </summary>
    public string? DatabasePath { get; }

    public string? ConnectionString { get; }

    public ScoreServerHost Host { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public static async Task<TestScoreServer> StartAsync(Backend backend, Action<ScoreServerOptions>? configure = null)
    {
        var server = new TestScoreServer(backend, configure);
        // Must come before the host starts: a search path that names a missing schema gives new
        // tables nowhere to go.
        if (server._postgresSchema is not null)
        {
            await server.AdminAsync($"CREATE SCHEMA {server._postgresSchema}");
        }
        await server.StartHostAsync();
        return server;
    }

    public ScoreServerOptions Options()
    {
        // Port 0 lets the system pick a free port; the one it picked is read back through
        // Host.BaseUrl.
        var options = new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = DatabasePath,
            ConnectionString = ConnectionString,
            LogRequests = Environment.GetEnvironmentVariable("NOVASPIRE_TEST_LOG") == "1",
            ConfigureLogging = Environment.GetEnvironmentVariable("NOVASPIRE_TEST_LOG") == "1" ? l => l.AddConsole() : null,
        };
        // Runs last, so what a test sets wins over the values above, logging included.
        _configure?.Invoke(options);
        return options;
    }

    /// <summary>Stops the server and starts a new one on the same database.</summary>
    public async Task RestartAsync()
    {
        // The storage survives because only DisposeAsync removes it. The port may change, which is
        // why the client is rebuilt too.
        await StopHostAsync();
        await StartHostAsync();
    }

    private async Task StartHostAsync()
    {
        Host = await ScoreServerHost.StartAsync(Options());
        Client = new HttpClient { BaseAddress = new Uri(Host.BaseUrl + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    private async Task StopHostAsync()
    {
        // The null checks cover an instance whose host never started.
        Client?.Dispose();
        if (Host is not null)
        {
            await Host.DisposeAsync();
        }
    }

    /// <summary>Posts a form the way the game does and returns status and body.</summary>
    public Task<(HttpStatusCode Status, string Body)> PostAsync(string path, params (string Name, string Value)[] fields) =>
        PostWithAsync(Client, path, fields);

    public static async Task<(HttpStatusCode Status, string Body)> PostWithAsync(
        HttpClient client, string path, params (string Name, string Value)[] fields)
    {
        // Form encoding escapes names and values, so a call sign with a space or an ampersand
        // arrives as one field.
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await client.PostAsync(path, content);
        // The status is returned, not checked, so a test can assert on a 500 as easily as on a
        // 200.
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode Status, string Body)> RegisterAsync(string callSign) =>
        PostAsync("novaspire/InsertCallSign.php", ("pilotCallSignPost", callSign));

    public Task<(HttpStatusCode Status, string Body)> SafeCodeAsync(string callSign) =>
        PostAsync("novaspire/getSafeCode.php", ("pilotCallSignPost", callSign));

    /// <summary>
    /// The score is text so that a test can also post something that is not a number.
    /// </summary>
    public Task<(HttpStatusCode Status, string Body)> SubmitAsync(string callSign, string score) =>
        PostAsync("novaspire/InsertHighScore.php", ("pilotCallSignPost", callSign), ("ScorePost", score));

    public Task<(HttpStatusCode Status, string Body)> BestAsync(string callSign) =>
        PostAsync("novaspire/GetHighScore.php", ("pilotCallSignPost", callSign));

    /// <summary>An HttpClient whose connections leave from another loopback address.</summary>
    public HttpClient ClientFrom(IPAddress localAddress)
    {
        // The source address can only be chosen on the socket itself, hence the custom connect
        // step: bind to the address with any free port, then connect.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(localAddress, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // From here the stream owns the socket and closes it with the connection;
                    // until then a failure must dispose it in the catch below.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        // The address is copied now, so a client made before a restart keeps pointing at the old
        // port. The caller disposes it.
        return new HttpClient(handler) { BaseAddress = Client.BaseAddress };
    }

    /// <summary>Runs SQL beside the server, for checks and for setting up odd states.</summary>
    public async Task<object?> ScalarAsync(string sql)
    {
        if (Backend == Backend.Sqlite)
        {
            // Without pooling the file is really closed on dispose, so a check leaves no open
            // handle on the database.
            await using var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            // Gives the first column of the first row, or null when the query returns no row.
            return await command.ExecuteScalarAsync();
        }
        await using (var connection = new NpgsqlConnection(ConnectionString))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            return await command.ExecuteScalarAsync();
        }
    }

    /// <summary>
    /// Connects without the test's search path, since it runs before the schema exists and again to
    /// drop it.
    /// </summary>
    private async Task AdminAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(TestEnvironment.PostgresConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopHostAsync();
        if (_sqliteFolder is not null)
        {
            // Pooled connections keep the file open after they are closed, which can block the
            // delete on Windows. This clears the pools of the whole process, not just this
            // server's.
            SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_sqliteFolder, recursive: true);
            }
            catch (IOException)
            {
                // A temp folder left behind is harmless.
            }
        }
        if (_postgresSchema is not null)
        {
            // CASCADE takes the tables in the schema along; without it a schema that is not empty
            // cannot be dropped.
            await AdminAsync($"DROP SCHEMA IF EXISTS {_postgresSchema} CASCADE");
        }
    }
}
