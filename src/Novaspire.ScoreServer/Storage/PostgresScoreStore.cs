using System.Data.Common;
using System.Globalization;
using Npgsql;

namespace Novaspire.ScoreServer.Storage;

/// <summary>Scores in PostgreSQL through a pooled Npgsql data source.</summary>
public sealed class PostgresScoreStore : ScoreStore
{
    // Any fixed key; it only has to be the same for every server sharing the database.
    private const long MigrationLockKey = 0x4E6F7661_53636F72;

    private readonly NpgsqlDataSource _dataSource;

    /// <summary>Connects with <paramref name="connectionString"/> (Npgsql syntax).</summary>
    public PostgresScoreStore(string connectionString)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        if (!SetsPoolSize(connectionString))
        {
            // Npgsql's default of 100 is the whole of a stock server's max_connections; a burst of
            // requests would then be refused by the server instead of waiting for a pooled connection.
            settings.MaxPoolSize = DefaultMaxPoolSize;
        }
        _dataSource = NpgsqlDataSource.Create(settings.ConnectionString);
    }

    /// <summary>
    /// Pool size used unless the connection string names one: the writers' connections plus
    /// about as many for reads as a stock server's 100 connections leave to two or three servers.
    /// </summary>
    public const int DefaultMaxPoolSize = 30;

    private static bool SetsPoolSize(string connectionString)
    {
        var raw = new DbConnectionStringBuilder { ConnectionString = connectionString };
        foreach (string key in raw.Keys)
        {
            var compact = key.Replace(" ", "", StringComparison.Ordinal);
            if (compact.Equals("MaximumPoolSize", StringComparison.OrdinalIgnoreCase) ||
                compact.Equals("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <inheritdoc />
    protected internal override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await _dataSource.OpenConnectionAsync(ct).ConfigureAwait(false);

    // Several servers may share the database, and their groups lock rows in one order.
    /// <inheritdoc />
    protected internal override bool OrdersWrites => true;

    // Rows in call-sign order, the one order every writer of every server takes its row locks in.
    /// <inheritdoc />
    protected internal override string RegisterManySql =>
        "INSERT INTO pilots (call_sign, safe_code, registered_at) " +
        "SELECT * FROM unnest(@call_signs::text[], @safe_codes::text[], @nows::bigint[]) ORDER BY 1 " +
        "ON CONFLICT (call_sign) DO NOTHING RETURNING call_sign";

    /// <inheritdoc />
    protected internal override string SubmitManySql =>
        "INSERT INTO high_scores (call_sign, score, updated_at) " +
        "SELECT * FROM unnest(@call_signs::text[], @scores::integer[], @nows::bigint[]) ORDER BY 1 " +
        "ON CONFLICT (call_sign) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at " +
        "WHERE excluded.score > high_scores.score RETURNING call_sign";

    // Measured with 64 clients on loopback, each group one round trip: 1 writer ~23k submissions/s, 2 ~29k,
    // 4 ~35k, 8 ~29k, 16 ~22k (more writers than that only wait on each other's row locks and commits).
    /// <inheritdoc />
    protected internal override int WriterLanes => 4;

    /// <inheritdoc />
    protected internal override bool IsTransient(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };

    /// <inheritdoc />
    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);

        // Servers starting together on one database migrate one after the other.
        await using (var lockCommand = Command(connection, "SELECT pg_advisory_xact_lock(@key)", transaction))
        {
            Add(lockCommand, "@key", MigrationLockKey);
            await lockCommand.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        await using (var create = Command(connection,
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction))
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
                    registered_at BIGINT NOT NULL
                );
                CREATE TABLE high_scores (
                    call_sign TEXT NOT NULL PRIMARY KEY,
                    score INTEGER NOT NULL CHECK (score BETWEEN 0 AND 2000000000),
                    updated_at BIGINT NOT NULL
                );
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
                    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                    call_sign TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    state INTEGER NOT NULL,
                    cheats INTEGER NOT NULL DEFAULT 0,
                    received_at BIGINT NOT NULL,
                    checked_at BIGINT,
                    data BYTEA NOT NULL
                );
                CREATE INDEX replays_by_score ON replays (call_sign, score, state);
                CREATE INDEX replays_pending ON replays (state, id);
                DELETE FROM schema_version;
                INSERT INTO schema_version (version) VALUES (2);
                """, transaction);
            await migrate.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        await transaction.CommitAsync(ct).ConfigureAwait(false);
        StartWriter();
    }

    /// <inheritdoc />
    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync().ConfigureAwait(false);
        await _dataSource.DisposeAsync().ConfigureAwait(false);
    }
}
