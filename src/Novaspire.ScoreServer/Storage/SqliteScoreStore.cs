using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Novaspire.ScoreServer.Storage;

/// <summary>
/// Scores in one SQLite file: one kept connection for the writer, and kept read connections
/// with their settings made once and their statements prepared once.
/// </summary>
public sealed class SqliteScoreStore : ScoreStore
{
    /// <summary>
    /// Oldest engine accepted: releases before it can corrupt a WAL database when the WAL is
    /// reset while another connection writes.
    /// </summary>
    public static readonly Version MinimumEngineVersion = new(3, 51, 3);

    private const int BusyTimeoutMilliseconds = 10_000;

    private readonly string _connectionString;
    private readonly string _path;
    // The database file found at start; writes are refused once the path leads elsewhere (or nowhere).
    private (ulong Device, ulong Inode)? _identity;

    /// <summary>Uses (and creates) the database file at <paramref name="path"/>.</summary>
    public SqliteScoreStore(string path)
    {
        PrepareEngine();
        var fullPath = Path.GetFullPath(path);
        _path = fullPath;
        var folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMilliseconds / 1000,
        }.ToString();
    }

    private static readonly Lazy<bool> EngineSettings = new(() =>
    {
        SQLitePCL.Batteries_V2.Init();
        // The engine's allocation statistics take one process-wide lock around every allocation, which parallel
        // reads then queue on; nothing here reads them.
        raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0);
        // And its mutexes spin a moment before they sleep: see SqliteMutexes.
        return SqliteMutexes.TryInstall();
    });

    /// <summary>
    /// Loads the engine and makes its process-wide settings, once. They take effect only before the engine's first
    /// use in the process (later the engine refuses them and keeps its defaults, which work, only slower); the first
    /// store does this, and so may a program that touches SQLite before it makes one.
    /// </summary>
    internal static void PrepareEngine() => _ = EngineSettings.Value;

    /// <summary>True when an engine reporting <paramref name="version"/> (as "3.53.4") is new enough.</summary>
    public static bool IsSafeEngineVersion(string version)
    {
        var parts = version.Split('.');
        var numbers = new int[3];
        for (var i = 0; i < numbers.Length; i++)
        {
            if (i < parts.Length && !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return false;
            }
        }
        return new Version(numbers[0], numbers[1], numbers[2]) >= MinimumEngineVersion;
    }

    /// <inheritdoc />
    protected internal override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            // Per-connection settings, made once per connection (the store keeps its connections
            // open); neither touches the file. FULL syncs the WAL on each commit,
            // so an acknowledged write survives a power cut, not only a crash of the process.
            await using var pragmas = Command(connection,
                $"PRAGMA synchronous = FULL; PRAGMA busy_timeout = {BusyTimeoutMilliseconds};");
            await pragmas.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <inheritdoc />
    protected internal override bool KeepsReadSessions => true;

    /// <inheritdoc />
    protected internal override ValueTask<string?> ReadSafeCodeAsync(ReadSession session, string callSign, CancellationToken ct) =>
        ValueTask.FromResult(Statements(session).SafeCode(callSign));

    /// <inheritdoc />
    protected internal override ValueTask<long?> ReadBestScoreAsync(ReadSession session, string callSign, CancellationToken ct) =>
        ValueTask.FromResult(Statements(session).BestScore(callSign));

    private static KeptReads Statements(ReadSession session) =>
        session.Kept as KeptReads ?? (KeptReads)(session.Kept = new KeptReads((SqliteConnection)session.Connection));

    /// <summary>
    /// The two reads every request makes, prepared on the session's connection and run straight through the
    /// engine: a command and data reader per read would cost more than the read itself.
    /// </summary>
    private sealed class KeptReads : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly sqlite3_stmt _safeCode;
        private readonly sqlite3_stmt _bestScore;

        public KeptReads(SqliteConnection connection)
        {
            _connection = connection;
            _safeCode = Prepare(connection, SafeCodeSql);
            try
            {
                _bestScore = Prepare(connection, BestScoreSql);
            }
            catch
            {
                _safeCode.Dispose();
                throw;
            }
        }

        public string? SafeCode(string callSign)
        {
            if (!Step(_safeCode, callSign))
            {
                return null;
            }
            try
            {
                return raw.sqlite3_column_text(_safeCode, 0).utf8_to_string();
            }
            finally
            {
                raw.sqlite3_reset(_safeCode);
            }
        }

        public long? BestScore(string callSign)
        {
            if (!Step(_bestScore, callSign))
            {
                return null;
            }
            try
            {
                return raw.sqlite3_column_int64(_bestScore, 0);
            }
            finally
            {
                raw.sqlite3_reset(_bestScore);
            }
        }

        // Binds the call sign and steps once: true on a row (read it, then reset), false on none (already reset),
        // so that no read transaction stays open between requests.
        private bool Step(sqlite3_stmt statement, string callSign)
        {
            var rc = raw.sqlite3_bind_text16(statement, 1, callSign.AsSpan());
            if (rc == raw.SQLITE_OK)
            {
                rc = raw.sqlite3_step(statement);
                if (rc == raw.SQLITE_ROW)
                {
                    return true;
                }
            }
            raw.sqlite3_reset(statement);
            if (rc != raw.SQLITE_DONE)
            {
                SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
            }
            return false;
        }

        public void Dispose()
        {
            _safeCode.Dispose();
            _bestScore.Dispose();
        }

        private static sqlite3_stmt Prepare(SqliteConnection connection, string sql)
        {
            var rc = raw.sqlite3_prepare_v3(connection.Handle, sql, raw.SQLITE_PREPARE_PERSISTENT, out var statement);
            SqliteException.ThrowExceptionForRC(rc, connection.Handle);
            return statement;
        }
    }

    /// <inheritdoc />
    protected internal override void ForgetPooledConnections(DbConnection connection) =>
        SqliteConnection.ClearPool((SqliteConnection)connection);

    /// <inheritdoc />
    protected internal override void CheckWriteTarget()
    {
        if (!File.Exists(_path))
        {
            throw new InvalidOperationException($"The database file '{_path}' is gone; writes would be lost.");
        }
        if (_identity is { } opened && FileIdentity.Of(_path) is { } now && now != opened)
        {
            throw new InvalidOperationException($"The database file '{_path}' was replaced by another file; writes would go to the old one.");
        }
    }

    /// <inheritdoc />
    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);

        await using (var versionCommand = Command(connection, "SELECT sqlite_version()"))
        {
            var version = (string?)await versionCommand.ExecuteScalarAsync(ct).ConfigureAwait(false) ?? "";
            if (!IsSafeEngineVersion(version))
            {
                throw new InvalidOperationException(
                    $"SQLite {version} is older than {MinimumEngineVersion}, which can corrupt WAL databases; refusing to start.");
            }
        }

        // WAL is a property of the file: set once, every later connection uses it.
        await using (var walCommand = Command(connection, "PRAGMA journal_mode = WAL"))
        {
            var mode = (string?)await walCommand.ExecuteScalarAsync(ct).ConfigureAwait(false);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"SQLite refused WAL mode (journal mode is '{mode}').");
            }
        }

        // BEGIN IMMEDIATE: two servers starting on one file migrate one after the other.
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await using (var create = Command(connection,
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL) STRICT", transaction))
        {
            await create.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        long current;
        await using (var read = Command(connection, "SELECT coalesce(max(version), 0) FROM schema_version", transaction))
        {
            current = Convert.ToInt64(await read.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        }
        CheckSchemaVersion(current);

        if (current < 1)
        {
            await using var migrate = Command(connection, """
                CREATE TABLE pilots (
                    call_sign TEXT NOT NULL PRIMARY KEY,
                    safe_code TEXT NOT NULL,
                    registered_at INTEGER NOT NULL
                ) STRICT;
                CREATE TABLE high_scores (
                    call_sign TEXT NOT NULL PRIMARY KEY,
                    score INTEGER NOT NULL CHECK (score BETWEEN 0 AND 2000000000),
                    updated_at INTEGER NOT NULL
                ) STRICT;
                CREATE INDEX high_scores_by_rank ON high_scores (score DESC, updated_at);
                DELETE FROM schema_version;
                INSERT INTO schema_version (version) VALUES (1);
                """, transaction);
            await migrate.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        if (current < 2)
        {
            // Replays with their scores: waiting (0) or verified (1); one that fails is deleted.
            await using var migrate = Command(connection, """
                CREATE TABLE replays (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    call_sign TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    state INTEGER NOT NULL,
                    cheats INTEGER NOT NULL DEFAULT 0,
                    received_at INTEGER NOT NULL,
                    checked_at INTEGER,
                    data BLOB NOT NULL
                ) STRICT;
                CREATE INDEX replays_by_score ON replays (call_sign, score, state);
                CREATE INDEX replays_pending ON replays (state, id);
                DELETE FROM schema_version;
                INSERT INTO schema_version (version) VALUES (2);
                """, transaction);
            await migrate.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        await transaction.CommitAsync(ct).ConfigureAwait(false);
        _identity = FileIdentity.Of(_path);
        StartWriter();
    }

    /// <inheritdoc />
    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync().ConfigureAwait(false);
        // Closes the idle pooled connections so the file is released (and the WAL checkpointed).
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
