using System.Data.Common;
using System.Threading.Channels;

namespace Novaspire.ScoreServer.Storage;

/// <summary>
/// The one writer of a store. Requests queue their write and wait; the writer takes everything
/// that is waiting into one transaction, commits it, and only then answers each request, so an
/// answer always means the write is durable. The commit's disk sync is paid once per group
/// instead of once per request, which is what limits a durable store under load.
/// </summary>
/// <remarks>
/// A group that fails is rolled back and its writes are run again one per transaction, so one
/// bad write fails only its own request. Failures the database calls transient (deadlock,
/// serialization) retry the whole group first. The writer keeps one connection with its two
/// commands prepared, and opens a new one after a failure.
/// </remarks>
internal sealed class GroupCommitter : IAsyncDisposable
{
    // Large enough that a full group's sync is a small part of its cost, small enough that one
    // group's statements do not hold the first request for long.
    private const int MaxGroup = 512;
    private const int TransientRetries = 5;

    private static readonly Comparison<PendingWrite> LockOrder = (a, b) =>
    {
        var order = a.Kind.CompareTo(b.Kind);
        if (order == 0)
        {
            order = string.CompareOrdinal(a.CallSign, b.CallSign);
        }
        return order != 0 ? order : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly ScoreStore _store;
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions
    {
        AllowSynchronousContinuations = false,
    });
    private readonly Task[] _lanes;
    private long _sequence;
    private long _groupedWrites;
    private int _pending;

    public GroupCommitter(ScoreStore store)
    {
        _store = store;
        _lanes = new Task[Math.Max(1, store.WriterLanes)];
        for (var i = 0; i < _lanes.Length; i++)
        {
            var lane = new Lane(store);
            _lanes[i] = Task.Run(() => RunAsync(lane));
        }
    }

    /// <summary>Writes committed so far in groups of more than one (for tests and figures).</summary>
    public long GroupedWrites => Interlocked.Read(ref _groupedWrites);

    /// <summary>Writes handed in and not yet answered.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Writers taking groups at the same time.</summary>
    public int Lanes => _lanes.Length;

    public ValueTask<bool> RegisterAsync(string callSign, string safeCode) =>
        Enqueue(WriteKind.Register, callSign, safeCode, 0);

    public ValueTask<bool> SubmitAsync(string callSign, int score) =>
        Enqueue(WriteKind.Submit, callSign, null, score);

    /// <summary>A write that changes no value, committed like any other (the health check's proof that writes land).</summary>
    public ValueTask<bool> ProbeAsync() =>
        Enqueue(WriteKind.Probe, "", null, 0);

    private ValueTask<bool> Enqueue(WriteKind kind, string callSign, string? safeCode, int score)
    {
        var write = new PendingWrite(this)
        {
            Kind = kind,
            CallSign = callSign,
            SafeCode = safeCode,
            Score = score,
            Now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            Sequence = Interlocked.Increment(ref _sequence),
        };
        Interlocked.Increment(ref _pending);
        var answer = write.Answer;
        if (!_queue.Writer.TryWrite(write))
        {
            write.Fail(new ObjectDisposedException(nameof(ScoreStore), "The score store is closing."));
        }
        return answer;
    }

    private async Task RunAsync(Lane lane)
    {
        var group = new List<PendingWrite>(MaxGroup);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (group.Count < MaxGroup && reader.TryRead(out var write))
            {
                group.Add(write);
            }
            try
            {
                await CommitAsync(lane, group).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // Nothing may stop the writer: whoever is still waiting hears of the failure.
                foreach (var write in group)
                {
                    write.Fail(ex);
                }
            }
            group.Clear();
        }
        await lane.CloseAsync().ConfigureAwait(false);
    }

    private async Task CommitAsync(Lane lane, List<PendingWrite> group)
    {
        if (_store.OrdersWrites && group.Count > 1)
        {
            group.Sort(LockOrder);
        }
        Exception failure;
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await lane.WriteAsync(group, 0, group.Count).ConfigureAwait(false);
                if (group.Count > 1)
                {
                    Interlocked.Add(ref _groupedWrites, group.Count);
                }
                foreach (var write in group)
                {
                    write.Succeed();
                }
                return;
            }
            catch (Exception ex)
            {
                await lane.CloseAsync(failed: true).ConfigureAwait(false);
                if (attempt < TransientRetries && _store.IsTransient(ex))
                {
                    continue;
                }
                failure = ex;
                break;
            }
        }

        if (group.Count == 1)
        {
            group[0].Fail(failure);
            return;
        }
        for (var i = 0; i < group.Count; i++)
        {
            try
            {
                await lane.WriteAsync(group, i, 1).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                await lane.CloseAsync(failed: true).ConfigureAwait(false);
                group[i].Fail(ex);
                continue;
            }
            group[i].Succeed();
        }
    }

    /// <summary>Stops taking writes, commits what is queued and closes the connection.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_lanes).ConfigureAwait(false);
    }

    /// <summary>One writer's connection and its two commands, opened when first needed.</summary>
    private sealed class Lane(ScoreStore store)
    {
        private DbConnection? _connection;
        private DbCommand? _register;
        private DbCommand? _submit;

        /// <summary>Runs <paramref name="count"/> writes from <paramref name="start"/> in one transaction and commits it.</summary>
        public async Task WriteAsync(List<PendingWrite> group, int start, int count)
        {
            // A kept connection writes on into a deleted or replaced file: such a write must fail, not be acknowledged.
            store.CheckWriteTarget();
            if (_connection is null)
            {
                _connection = await store.OpenAsync(CancellationToken.None).ConfigureAwait(false);
            }
            if (store.WritesGroupsAsArrays)
            {
                await WriteAsArraysAsync(group, start, count).ConfigureAwait(false);
                return;
            }
            if (_register is null)
            {
                _register = ScoreStore.Command(_connection, ScoreStore.RegisterSql);
                ScoreStore.Add(_register, "@call_sign", "");
                ScoreStore.Add(_register, "@safe_code", "");
                ScoreStore.Add(_register, "@now", 0L);
                _submit = ScoreStore.Command(_connection, ScoreStore.SubmitSql);
                ScoreStore.Add(_submit, "@call_sign", "");
                ScoreStore.Add(_submit, "@score", 0);
                ScoreStore.Add(_submit, "@now", 0L);
                _register.Prepare();
                _submit.Prepare();
            }

            await using var transaction = await _connection.BeginTransactionAsync().ConfigureAwait(false);
            _register!.Transaction = transaction;
            _submit!.Transaction = transaction;
            for (var i = start; i < start + count; i++)
            {
                var write = group[i];
                if (write.Kind == WriteKind.Probe)
                {
                    await using (var up = ScoreStore.Command(_connection, ScoreStore.ProbeUpSql, transaction))
                    {
                        await up.ExecuteNonQueryAsync().ConfigureAwait(false);
                    }
                    await using (var down = ScoreStore.Command(_connection, ScoreStore.ProbeDownSql, transaction))
                    {
                        await down.ExecuteNonQueryAsync().ConfigureAwait(false);
                    }
                    write.Stored = true;
                    continue;
                }
                var command = write.Kind == WriteKind.Register ? _register : _submit;
                command.Parameters[0].Value = write.CallSign;
                command.Parameters[1].Value = write.Kind == WriteKind.Register ? write.SafeCode : write.Score;
                command.Parameters[2].Value = write.Now;
                write.Stored = await command.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
            }
            await transaction.CommitAsync().ConfigureAwait(false);
        }

        /// <summary>
        /// The group as at most one statement per kind, its rows passed as arrays, all sent in one round trip and
        /// run as one implicit transaction (committed, and durable, when the answer comes back). Only one row per
        /// call sign and kind goes in: the first registration of a name (later ones find it taken), the best
        /// submission (a lower one would change nothing after it) — what running them one by one would leave.
        /// </summary>
        private async Task WriteAsArraysAsync(List<PendingWrite> group, int start, int count)
        {
            var registrations = new Dictionary<string, PendingWrite>(StringComparer.Ordinal);
            var submissions = new Dictionary<string, PendingWrite>(StringComparer.Ordinal);
            var probes = 0;
            for (var i = start; i < start + count; i++)
            {
                var write = group[i];
                write.Stored = false;
                switch (write.Kind)
                {
                    case WriteKind.Register:
                        if (!registrations.TryGetValue(write.CallSign, out var first) || write.Sequence < first.Sequence)
                        {
                            registrations[write.CallSign] = write;
                        }
                        break;
                    case WriteKind.Submit:
                        if (!submissions.TryGetValue(write.CallSign, out var best) || write.Score > best.Score
                            || (write.Score == best.Score && write.Sequence < best.Sequence))
                        {
                            submissions[write.CallSign] = write;
                        }
                        break;
                    default:
                        probes++;
                        break;
                }
            }

            await using var batch = _connection!.CreateBatch();
            if (registrations.Count > 0)
            {
                var command = AddCommand(batch, store.RegisterManySql!);
                AddArray(command, "@call_signs", registrations.Values, w => w.CallSign);
                AddArray(command, "@safe_codes", registrations.Values, w => w.SafeCode!);
                AddArray(command, "@nows", registrations.Values, w => w.Now);
            }
            if (submissions.Count > 0)
            {
                var command = AddCommand(batch, store.SubmitManySql!);
                AddArray(command, "@call_signs", submissions.Values, w => w.CallSign);
                AddArray(command, "@scores", submissions.Values, w => w.Score);
                AddArray(command, "@nows", submissions.Values, w => w.Now);
            }
            if (probes > 0)
            {
                AddCommand(batch, ScoreStore.ProbeUpSql);
                AddCommand(batch, ScoreStore.ProbeDownSql);
            }
            // Prepared once per physical connection: later groups send only the values.
            await batch.PrepareAsync().ConfigureAwait(false);

            // Each statement returns the call signs it stored.
            var stored = new List<PendingWrite>(registrations.Count + submissions.Count);
            await using (var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false))
            {
                foreach (var rows in new[] { registrations, submissions })
                {
                    if (rows.Count == 0)
                    {
                        continue;
                    }
                    while (await reader.ReadAsync().ConfigureAwait(false))
                    {
                        stored.Add(rows[reader.GetString(0)]);
                    }
                    await reader.NextResultAsync().ConfigureAwait(false);
                }
                while (await reader.NextResultAsync().ConfigureAwait(false))
                {
                }
            }
            // Only now is the transaction known to be committed.
            foreach (var write in stored)
            {
                write.Stored = true;
            }
            for (var i = start; i < start + count; i++)
            {
                if (group[i].Kind == WriteKind.Probe)
                {
                    group[i].Stored = true;
                }
            }
        }

        private static DbBatchCommand AddCommand(DbBatch batch, string sql)
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = sql;
            batch.BatchCommands.Add(command);
            return command;
        }

        private static void AddArray<T>(DbBatchCommand command, string name, Dictionary<string, PendingWrite>.ValueCollection writes, Func<PendingWrite, T> value)
        {
            var values = new T[writes.Count];
            var i = 0;
            foreach (var write in writes)
            {
                values[i++] = value(write);
            }
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = values;
            command.Parameters.Add(parameter);
        }

        // Never throws: a connection that cannot even be closed is dropped all the same.
        public async Task CloseAsync(bool failed = false)
        {
            try
            {
                if (failed && _connection is not null)
                {
                    // A connection that failed to write (one opened read-only while the file was, say) must not
                    // come back from the driver's pool for the next group.
                    store.ForgetPooledConnections(_connection);
                }
                await CloseCommandsAndConnectionAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                _register = _submit = null;
                _connection = null;
            }
        }

        private async Task CloseCommandsAndConnectionAsync()
        {
            if (_register is not null)
            {
                await _register.DisposeAsync().ConfigureAwait(false);
                _register = null;
            }
            if (_submit is not null)
            {
                await _submit.DisposeAsync().ConfigureAwait(false);
                _submit = null;
            }
            if (_connection is not null)
            {
                await _connection.DisposeAsync().ConfigureAwait(false);
                _connection = null;
            }
        }
    }

    private enum WriteKind
    {
        Register,
        Submit,
        Probe,
    }

    /// <summary>A queued write and the answer its request waits for.</summary>
    private sealed class PendingWrite(GroupCommitter owner)
    {
        // The answer's continuation runs on the thread pool, not inside the writer's loop; a
        // second completion (after a failure that came late) changes nothing.
        private readonly TaskCompletionSource<bool> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public WriteKind Kind;
        public string CallSign = "";
        public string? SafeCode;
        public int Score;
        public long Now;
        public long Sequence;
        public bool Stored;

        public ValueTask<bool> Answer => new(_answer.Task);

        public void Succeed()
        {
            if (_answer.TrySetResult(Stored))
            {
                Interlocked.Decrement(ref owner._pending);
            }
        }

        public void Fail(Exception error)
        {
            if (_answer.TrySetException(error))
            {
                Interlocked.Decrement(ref owner._pending);
            }
        }
    }
}
