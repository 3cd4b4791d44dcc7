using System.Data.Common;
using System.Globalization;

namespace Novaspire.ScoreServer.Storage;

/// <summary>One row of the leaderboard.</summary>
public readonly record struct LeaderboardEntry(string CallSign, long Score);

/// <summary>
/// The pilot and score tables over ADO.NET. The statements are shared by SQLite and PostgreSQL
/// (both take "@name" parameters and the same upsert syntax); the subclasses open connections
/// and create the schema.
/// </summary>
public abstract class ScoreStore : IAsyncDisposable
{
    /// <summary>Schema version this build writes; a database with a newer one is refused.</summary>
    public const int SchemaVersion = 1;

    private const string RegisterSql =
        "INSERT INTO pilots (call_sign, safe_code, registered_at) VALUES (@call_sign, @safe_code, @now) " +
        "ON CONFLICT (call_sign) DO NOTHING";

    private const string SafeCodeSql = "SELECT safe_code FROM pilots WHERE call_sign = @call_sign";

    // The WHERE clause keeps the best score: a lower or equal submission changes nothing,
    // and the comparison happens inside the one statement, so parallel submissions cannot
    // overwrite a higher score with a lower one.
    private const string SubmitSql =
        "INSERT INTO high_scores (call_sign, score, updated_at) VALUES (@call_sign, @score, @now) " +
        "ON CONFLICT (call_sign) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at " +
        "WHERE excluded.score > high_scores.score";

    private const string BestScoreSql = "SELECT score FROM high_scores WHERE call_sign = @call_sign";

    private const string LeaderboardSql =
        "SELECT call_sign, score FROM high_scores ORDER BY score DESC, updated_at, call_sign LIMIT @limit";

    /// <summary>Opens a connection ready for one operation.</summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// Waits for the right to write; the default lets every writer through. Disposing the
    /// result releases it.
    /// </summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>Checks the engine and brings the schema to <see cref="SchemaVersion"/>.</summary>
    public abstract Task InitializeAsync(CancellationToken ct);

    /// <inheritdoc />
    public abstract ValueTask DisposeAsync();

    /// <summary>Stores a new pilot; false when the call sign is taken.</summary>
    public async Task<bool> RegisterAsync(string callSign, string safeCode, CancellationToken ct)
    {
        using var writing = await EnterWriteAsync(ct).ConfigureAwait(false);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, RegisterSql);
        Add(command, "@call_sign", callSign);
        Add(command, "@safe_code", safeCode);
        Add(command, "@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1;
    }

    /// <summary>The safe code of a registered call sign, or null.</summary>
    public async Task<string?> GetSafeCodeAsync(string callSign, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, SafeCodeSql);
        Add(command, "@call_sign", callSign);
        return await command.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
    }

    /// <summary>Keeps <paramref name="score"/> when it beats the stored best; true when it was stored.</summary>
    public async Task<bool> SubmitScoreAsync(string callSign, int score, CancellationToken ct)
    {
        using var writing = await EnterWriteAsync(ct).ConfigureAwait(false);
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, SubmitSql);
        Add(command, "@call_sign", callSign);
        Add(command, "@score", score);
        Add(command, "@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false) == 1;
    }

    /// <summary>The best score of a call sign, or null when it has none.</summary>
    public async Task<long?> GetBestScoreAsync(string callSign, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, BestScoreSql);
        Add(command, "@call_sign", callSign);
        var value = await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>The best scores, highest first; ties go to whoever reached the score first.</summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> GetLeaderboardAsync(int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, LeaderboardSql);
        Add(command, "@limit", limit);
        var rows = new List<LeaderboardEntry>(Math.Min(limit, 128));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            rows.Add(new LeaderboardEntry(reader.GetString(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture)));
        }
        return rows;
    }

    /// <summary>A read from the database file, for the health check.</summary>
    public async Task PingAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, "SELECT max(version) FROM schema_version");
        await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Creates a command on <paramref name="connection"/>.</summary>
    protected static DbCommand Command(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    /// <summary>Binds a parameter value.</summary>
    protected static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    /// <summary>Refuses a database written by a newer build.</summary>
    protected static void CheckSchemaVersion(long found)
    {
        if (found > SchemaVersion)
        {
            throw new InvalidOperationException(
                $"The score database has schema version {found}; this server knows only up to {SchemaVersion}.");
        }
    }
}
