using System.Data.Common;
using System.Globalization;

namespace Novaspire.ScoreServer.Storage;

/// <summary>One row of the leaderboard; <paramref name="VerifiedReplay"/> is the id of a verified replay of that very
/// score, or null; <paramref name="FlownInvulnerable"/>: every such replay was flown with the ship made invulnerable.</summary>
public readonly record struct LeaderboardEntry(string CallSign, long Score, long? VerifiedReplay = null, bool FlownInvulnerable = false);

/// <summary>A replay waiting for its verification.</summary>
public readonly record struct PendingReplay(long Id, string CallSign, int Score);

/// <summary>A stored replay.</summary>
public readonly record struct StoredReplay(long Id, string CallSign, int Score, bool Verified, byte[] Data);

/// <summary>
/// The pilot and score tables over ADO.NET. The statements are shared by SQLite and PostgreSQL
/// (both take "@name" parameters and the same upsert syntax); the subclasses open connections
/// and create the schema.
/// </summary>
/// <remarks>
/// Registrations and submissions go through a <see cref="GroupCommitter"/>: one writer takes
/// every waiting write into one transaction and answers each only once that transaction is
/// durable, so the disk sync per commit is shared by everyone who waited for it. Reads run on
/// sessions (a connection with its prepared commands) that are kept when
/// <see cref="KeepsReadSessions"/> says so.
/// </remarks>
public abstract class ScoreStore : IAsyncDisposable
{
    /// <summary>Schema version this build writes; a database with a newer one is refused.</summary>
    public const int SchemaVersion = 2;

    internal const string RegisterSql =
        "INSERT INTO pilots (call_sign, safe_code, registered_at) VALUES (@call_sign, @safe_code, @now) " +
        "ON CONFLICT (call_sign) DO NOTHING";

    internal const string SafeCodeSql = "SELECT safe_code FROM pilots WHERE call_sign = @call_sign";

    // The WHERE clause keeps the best score: a lower or equal submission changes nothing,
    // and the comparison happens inside the one statement, so parallel submissions cannot
    // overwrite a higher score with a lower one.
    internal const string SubmitSql =
        "INSERT INTO high_scores (call_sign, score, updated_at) VALUES (@call_sign, @score, @now) " +
        "ON CONFLICT (call_sign) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at " +
        "WHERE excluded.score > high_scores.score";

    internal const string BestScoreSql = "SELECT score FROM high_scores WHERE call_sign = @call_sign";

    // A score is verified when a verified replay of that call sign reached exactly that score.
    private const string RankedSql =
        "SELECT h.call_sign, h.score, h.updated_at, v.id AS replay_id, v.cheats FROM high_scores h LEFT JOIN " +
        "(SELECT call_sign, score, max(id) AS id, min(cheats) AS cheats FROM replays WHERE state = 1 GROUP BY call_sign, score) v " +
        "ON v.call_sign = h.call_sign AND v.score = h.score";

    private const string LeaderboardSql =
        "SELECT call_sign, score, replay_id, cheats FROM (" + RankedSql + ") ranked ORDER BY score DESC, updated_at, call_sign LIMIT @limit";

    private const string VerifiedLeaderboardSql =
        "SELECT call_sign, score, replay_id, cheats FROM (" + RankedSql + ") ranked WHERE replay_id IS NOT NULL " +
        "ORDER BY score DESC, updated_at, call_sign LIMIT @limit";

    /// <summary>States of a stored replay: waiting for the verifier, or verified. A replay that fails is deleted.</summary>
    internal const int ReplayPending = 0, ReplayVerified = 1;

    private readonly ReadSessionPool _readers;
    private GroupCommitter? _writer;

    /// <summary>Sets up the read sessions; the writer starts with <see cref="StartWriter"/>.</summary>
    protected ScoreStore()
    {
        _readers = new ReadSessionPool(this);
    }

    /// <summary>Opens a connection ready for use (its per-connection settings made).</summary>
    protected internal abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// True when read sessions are kept open between requests (their settings made once and
    /// their commands prepared once); false when the driver's own pool is cheaper to go through.
    /// </summary>
    protected internal virtual bool KeepsReadSessions => false;

    /// <summary>
    /// True when two writers (in this process or another) may hold row locks at once, so a batch
    /// must take them in one fixed order to rule out deadlocks between batches.
    /// </summary>
    protected internal virtual bool OrdersWrites => false;

    /// <summary>
    /// True when a failed batch may be tried again as a whole (the database reported a deadlock
    /// or a serialization failure, and nothing of the batch was kept).
    /// </summary>
    protected internal virtual bool IsTransient(Exception error) => false;

    /// <summary>
    /// Statements that write many registrations (<c>@call_signs</c>, <c>@safe_codes</c>, <c>@nows</c>) or
    /// submissions (<c>@call_signs</c>, <c>@scores</c>, <c>@nows</c>) at once from arrays, one row per call sign,
    /// returning the call signs they stored. When set, the writer sends a group as these in one round trip (for a
    /// database behind a network hop); when null it runs its two prepared commands one write at a time.
    /// </summary>
    protected internal virtual string? RegisterManySql => null;

    /// <inheritdoc cref="RegisterManySql"/>
    protected internal virtual string? SubmitManySql => null;

    internal bool WritesGroupsAsArrays => RegisterManySql is not null && SubmitManySql is not null;

    /// <summary>
    /// Writers taking groups at the same time. One for a file database (it has one writer
    /// anyway); more for a server, where one group's round trips and commit overlap the next.
    /// </summary>
    protected internal virtual int WriterLanes => 1;

    /// <summary>Checks the engine and brings the schema to <see cref="SchemaVersion"/>.</summary>
    public abstract Task InitializeAsync(CancellationToken ct);

    /// <summary>Starts the group-commit writer; called once the schema is in place.</summary>
    protected void StartWriter() => _writer ??= new GroupCommitter(this);

    /// <summary>Writes committed so far in groups of more than one.</summary>
    internal long GroupedWrites => _writer?.GroupedWrites ?? 0;

    /// <summary>Writes handed in and not yet answered.</summary>
    internal int PendingWrites => _writer?.Pending ?? 0;

    /// <summary>Writers taking groups at the same time.</summary>
    internal int Lanes => _writer?.Lanes ?? 0;

    private GroupCommitter Writer => _writer ?? throw new InvalidOperationException("The store is not initialized.");

    /// <summary>Stores a new pilot; false when the call sign is taken.</summary>
    public ValueTask<bool> RegisterAsync(string callSign, string safeCode, CancellationToken ct) =>
        Writer.RegisterAsync(callSign, safeCode);

    /// <summary>Keeps <paramref name="score"/> when it beats the stored best; true when it was stored.</summary>
    public ValueTask<bool> SubmitScoreAsync(string callSign, int score, CancellationToken ct) =>
        Writer.SubmitAsync(callSign, score);

    /// <summary>The safe code of a registered call sign, or null.</summary>
    public async ValueTask<string?> GetSafeCodeAsync(string callSign, CancellationToken ct)
    {
        var session = await _readers.RentAsync(ct).ConfigureAwait(false);
        try
        {
            var value = await ReadSafeCodeAsync(session, callSign, ct).ConfigureAwait(false);
            await _readers.ReturnAsync(session).ConfigureAwait(false);
            return value;
        }
        catch
        {
            await _readers.DiscardAsync(session).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The best score of a call sign, or null when it has none.</summary>
    public async ValueTask<long?> GetBestScoreAsync(string callSign, CancellationToken ct)
    {
        var session = await _readers.RentAsync(ct).ConfigureAwait(false);
        try
        {
            var value = await ReadBestScoreAsync(session, callSign, ct).ConfigureAwait(false);
            await _readers.ReturnAsync(session).ConfigureAwait(false);
            return value;
        }
        catch
        {
            await _readers.DiscardAsync(session).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The safe-code read on a session: its prepared command. A store may read more directly.</summary>
    protected internal virtual async ValueTask<string?> ReadSafeCodeAsync(ReadSession session, string callSign, CancellationToken ct)
    {
        var command = session.Prepared(ReadStatement.SafeCode);
        command.Parameters[0].Value = callSign;
        return await command.ExecuteScalarAsync(ct).ConfigureAwait(false) as string;
    }

    /// <summary>The best-score read on a session: its prepared command. A store may read more directly.</summary>
    protected internal virtual async ValueTask<long?> ReadBestScoreAsync(ReadSession session, string callSign, CancellationToken ct)
    {
        var command = session.Prepared(ReadStatement.BestScore);
        command.Parameters[0].Value = callSign;
        var value = await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>The best scores, highest first; ties go to whoever reached the score first.</summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> GetLeaderboardAsync(int limit, CancellationToken ct, bool verifiedOnly = false)
    {
        var session = await _readers.RentAsync(ct).ConfigureAwait(false);
        try
        {
            var command = session.Prepared(verifiedOnly ? ReadStatement.VerifiedLeaderboard : ReadStatement.Leaderboard);
            command.Parameters[0].Value = limit;
            var rows = new List<LeaderboardEntry>(Math.Min(limit, 128));
            await using (var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false))
            {
                while (await reader.ReadAsync(ct).ConfigureAwait(false))
                {
                    rows.Add(new LeaderboardEntry(reader.GetString(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture),
                        reader.IsDBNull(2) ? null : Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture),
                        !reader.IsDBNull(3) && Convert.ToInt32(reader.GetValue(3), CultureInfo.InvariantCulture) != 0));
                }
            }
            await _readers.ReturnAsync(session).ConfigureAwait(false);
            return rows;
        }
        catch
        {
            await _readers.DiscardAsync(session).ConfigureAwait(false);
            throw;
        }
    }

    // ---- Replays: kept in the database, so that a restart loses none that was acknowledged ----

    /// <summary>Stores a replay waiting for its verification (durable when this returns); its id.</summary>
    public async Task<long> AddReplayAsync(string callSign, int score, byte[] data, CancellationToken ct)
    {
        // Acknowledged like a score: it must not go into a file that is no longer the database.
        CheckWriteTarget();
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection,
            "INSERT INTO replays (call_sign, score, state, received_at, data) VALUES (@call_sign, @score, 0, @now, @data) RETURNING id");
        Add(command, "@call_sign", callSign);
        Add(command, "@score", score);
        Add(command, "@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Add(command, "@data", data);
        return Convert.ToInt64(await command.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>The replays still waiting (after a restart: those acknowledged but not yet verified), oldest first.</summary>
    public async Task<IReadOnlyList<PendingReplay>> GetPendingReplaysAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, "SELECT id, call_sign, score FROM replays WHERE state = 0 ORDER BY id");
        var rows = new List<PendingReplay>();
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            rows.Add(new PendingReplay(Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture), reader.GetString(1),
                Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture)));
        }
        return rows;
    }

    /// <summary>A stored replay, or null.</summary>
    public async Task<StoredReplay?> GetReplayAsync(long id, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, "SELECT call_sign, score, state, data FROM replays WHERE id = @id");
        Add(command, "@id", id);
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            return null;
        }
        return new StoredReplay(id, reader.GetString(0), Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture),
            Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture) == ReplayVerified, (byte[])reader.GetValue(3));
    }

    /// <summary>Marks a replay verified; <paramref name="invulnerable"/>: it was flown with the ship made invulnerable.</summary>
    public async Task MarkReplayVerifiedAsync(long id, bool invulnerable, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, "UPDATE replays SET state = 1, cheats = @cheats, checked_at = @now WHERE id = @id");
        Add(command, "@id", id);
        Add(command, "@cheats", invulnerable ? 1 : 0);
        Add(command, "@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Deletes a replay that failed its verification.</summary>
    public async Task DeleteReplayAsync(long id, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, "DELETE FROM replays WHERE id = @id");
        Add(command, "@id", id);
        await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Replays stored, for tests and diagnostics: (all, verified).</summary>
    internal async Task<(long all, long verified)> CountReplaysAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, "SELECT count(*), coalesce(sum(CASE WHEN state = 1 THEN 1 ELSE 0 END), 0) FROM replays");
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        await reader.ReadAsync(ct).ConfigureAwait(false);
        return (Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Throws when writes would no longer reach the database this store opened (its file was deleted or
    /// replaced). Called before every write group and by the health check; the default checks nothing.
    /// </summary>
    protected internal virtual void CheckWriteTarget()
    {
    }

    /// <summary>Drops the driver's idle pooled connections like <paramref name="connection"/> after a failed
    /// write; the default keeps them.</summary>
    protected internal virtual void ForgetPooledConnections(DbConnection connection)
    {
    }

    /// <summary>
    /// The health check: the store still writes to the database it opened, and a write through the store's own
    /// writer commits (a deleted, replaced, read-only or full database fails here as real writes would). The
    /// write changes no value.
    /// </summary>
    public async Task PingAsync(CancellationToken ct)
    {
        CheckWriteTarget();
        await Writer.ProbeAsync().AsTask().WaitAsync(ct).ConfigureAwait(false);
    }

    // Up and down again inside one transaction: the committed value stays, but the page is written and synced
    // (an update to the same value is skipped by the engine and would prove nothing).
    internal const string ProbeUpSql = "UPDATE schema_version SET version = version + 1";
    internal const string ProbeDownSql = "UPDATE schema_version SET version = version - 1";

    /// <summary>Commits what is still queued, then closes the kept connections.</summary>
    public virtual async ValueTask DisposeAsync()
    {
        if (_writer is not null)
        {
            await _writer.DisposeAsync().ConfigureAwait(false);
        }
        await _readers.DisposeAsync().ConfigureAwait(false);
        GC.SuppressFinalize(this);
    }

    /// <summary>Creates a command on <paramref name="connection"/>.</summary>
    protected internal static DbCommand Command(DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    /// <summary>Binds a parameter value.</summary>
    protected internal static void Add(DbCommand command, string name, object value)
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

    /// <summary>The reads a session prepares.</summary>
    protected internal enum ReadStatement
    {
        /// <summary>A pilot's safe code.</summary>
        SafeCode,
        /// <summary>A pilot's best score.</summary>
        BestScore,
        /// <summary>The best scores.</summary>
        Leaderboard,
        /// <summary>The best verified scores.</summary>
        VerifiedLeaderboard,
    }

    /// <summary>A connection and the read commands prepared on it.</summary>
    protected internal sealed class ReadSession(DbConnection connection) : IAsyncDisposable
    {
        private readonly DbCommand?[] _commands = new DbCommand?[4];

        /// <summary>The session's connection.</summary>
        public DbConnection Connection => connection;

        /// <summary>What a store keeps with the session besides its commands (closed with it).</summary>
        public IDisposable? Kept { get; set; }

        /// <summary>The command for <paramref name="statement"/>, prepared on first use.</summary>
        public DbCommand Prepared(ReadStatement statement)
        {
            ref var slot = ref _commands[(int)statement];
            if (slot is null)
            {
                var (sql, parameter, example) = statement switch
                {
                    ReadStatement.SafeCode => (SafeCodeSql, "@call_sign", (object)""),
                    ReadStatement.BestScore => (BestScoreSql, "@call_sign", ""),
                    ReadStatement.VerifiedLeaderboard => (VerifiedLeaderboardSql, "@limit", 0),
                    _ => (LeaderboardSql, "@limit", 0),
                };
                var command = Command(connection, sql);
                Add(command, parameter, example);
                command.Prepare();
                slot = command;
            }
            return slot;
        }

        /// <summary>Closes what the store kept, the commands and the connection.</summary>
        public async ValueTask DisposeAsync()
        {
            Kept?.Dispose();
            foreach (var command in _commands)
            {
                if (command is not null)
                {
                    await command.DisposeAsync().ConfigureAwait(false);
                }
            }
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Read sessions handed out one per request. When the store keeps them, a returned session
    /// waits for the next request (up to a few per core, the rest are closed); otherwise each
    /// request opens one from the driver's pool and closes it again.
    /// </summary>
    private sealed class ReadSessionPool(ScoreStore store) : IAsyncDisposable
    {
        private readonly System.Collections.Concurrent.ConcurrentBag<ReadSession> _idle = new();
        private readonly int _maxIdle = Math.Max(8, Environment.ProcessorCount * 4);
        private int _idleCount;
        private volatile bool _disposed;

        public async ValueTask<ReadSession> RentAsync(CancellationToken ct)
        {
            if (store.KeepsReadSessions && _idle.TryTake(out var session))
            {
                Interlocked.Decrement(ref _idleCount);
                return session;
            }
            return new ReadSession(await store.OpenAsync(ct).ConfigureAwait(false));
        }

        public ValueTask ReturnAsync(ReadSession session)
        {
            if (store.KeepsReadSessions && !_disposed)
            {
                if (Interlocked.Increment(ref _idleCount) <= _maxIdle)
                {
                    _idle.Add(session);
                    return ValueTask.CompletedTask;
                }
                Interlocked.Decrement(ref _idleCount);
            }
            return session.DisposeAsync();
        }

        public ValueTask DiscardAsync(ReadSession session) => session.DisposeAsync();

        public async ValueTask DisposeAsync()
        {
            _disposed = true;
            while (_idle.TryTake(out var session))
            {
                await session.DisposeAsync().ConfigureAwait(false);
            }
        }
    }
}
