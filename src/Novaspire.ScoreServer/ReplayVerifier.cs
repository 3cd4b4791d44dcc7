using System.Threading.Channels;
using Novaspire.Game.Replays;
using Novaspire.ScoreServer.Storage;

namespace Novaspire.ScoreServer;

/// <summary>
/// Plays submitted replays headless in the background, one at a time on each of its threads (one per core unless
/// told otherwise), each within a wall-time limit. A replay that plays to the posted score under the posted call
/// sign marks that score verified; any other is deleted with one log line saying why. The submission's answer
/// never waits for any of this.
/// </summary>
public sealed class ReplayVerifier : IAsyncDisposable
{
    private readonly ScoreStore _store;
    private readonly ScoreServerOptions _options;
    private readonly ILogger _log;
    private readonly Channel<PendingReplay> _queue = Channel.CreateUnbounded<PendingReplay>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread[] _threads;
    private long _verified, _refused;
    private int _waiting;

    internal ReplayVerifier(ScoreStore store, ScoreServerOptions options, ILogger log)
    {
        _store = store;
        _options = options;
        _log = log;
        int n = options.ReplayVerifiers > 0 ? options.ReplayVerifiers : Environment.ProcessorCount;
        _threads = new Thread[n];
        for (int i = 0; i < n; i++)
            _threads[i] = new Thread(Work) { IsBackground = true, Name = "replay-verifier-" + i };
    }

    /// <summary>Replays verified since the start.</summary>
    public long Verified => Interlocked.Read(ref _verified);
    /// <summary>Replays refused since the start (on arrival or after playing).</summary>
    public long Refused => Interlocked.Read(ref _refused);
    /// <summary>Replays queued or being played.</summary>
    public int Waiting => Volatile.Read(ref _waiting);
    /// <summary>Replays played at once.</summary>
    public int Threads => _threads.Length;

    /// <summary>Queues the replays a restart left waiting, then starts the threads.</summary>
    internal async Task StartAsync(CancellationToken ct)
    {
        foreach (var pending in await _store.GetPendingReplaysAsync(ct).ConfigureAwait(false)) Enqueue(pending);
        foreach (var t in _threads) t.Start();
    }

    internal void Enqueue(PendingReplay replay)
    {
        Interlocked.Increment(ref _waiting);
        _queue.Writer.TryWrite(replay);
    }

    /// <summary>Logs a replay refused before it was stored (one line).</summary>
    internal void RefusedOnArrival(string callSign, int score, string reason)
    {
        Interlocked.Increment(ref _refused);
        _log.LogWarning("replay of {CallSign} for {Score} refused on arrival: {Reason}", callSign, score, reason);
    }

    private void Work()
    {
        // The games played here log as they would in a window; the server logs one line per replay instead.
        Novaspire.Engine.Log.quietOnThisThread = true;
        while (!_stop.IsCancellationRequested)
        {
            PendingReplay job;
            try
            {
                job = _queue.Reader.ReadAsync(_stop.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
            {
                return;
            }
            try
            {
                VerifyOne(job);
            }
            catch (Exception e)
            {
                // The store failed (or the server is stopping): the replay stays waiting and is taken up again by the
                // next start. A thread of its own must not take the server down.
                if (!_stop.IsCancellationRequested)
                    _log.LogError("replay {Id} of {CallSign}: verification failed: {Error}", job.Id, job.CallSign, e.Message);
            }
            finally
            {
                Interlocked.Decrement(ref _waiting);
            }
        }
    }

    private void VerifyOne(PendingReplay job)
    {
        var ct = _stop.Token;
        if (_store.GetReplayAsync(job.Id, ct).GetAwaiter().GetResult() is not { } stored || stored.Verified) return;
        var started = System.Diagnostics.Stopwatch.StartNew();
        string? reason = Check(stored.Data, stored.CallSign, stored.Score, _options.ReplayWallTimeLimit, out double gameSeconds, out bool invulnerable, ct);
        // Stopped half-way: neither verified nor refused; the next start plays it again.
        if (ct.IsCancellationRequested) return;
        if (reason == null)
        {
            _store.MarkReplayVerifiedAsync(job.Id, invulnerable, ct).GetAwaiter().GetResult();
            Interlocked.Increment(ref _verified);
            _log.LogInformation("replay {Id} of {CallSign} verified: score {Score}, {GameSeconds:0} s of play in {WallSeconds:0.00} s",
                job.Id, stored.CallSign, stored.Score, gameSeconds, started.Elapsed.TotalSeconds);
        }
        else
        {
            _store.DeleteReplayAsync(job.Id, ct).GetAwaiter().GetResult();
            Interlocked.Increment(ref _refused);
            _log.LogWarning("replay {Id} of {CallSign} for {Score} refused: {Reason}", job.Id, stored.CallSign, stored.Score, reason);
        }
    }

    /// <summary>The quick checks a replay passes before it is stored: its size and header (magic, format and game
    /// version). Null when it may be stored, else the reason; <paramref name="file"/> is the decoded file.</summary>
    internal static string? CheckOnArrival(string base64, int maxBytes, out byte[] file)
    {
        file = [];
        if (maxBytes <= 0) return "this server takes no replays";
        // Base64 is 4 characters for 3 bytes: a longer text is a larger file than allowed, whatever it holds.
        if (base64.Length > (maxBytes + 2) / 3 * 4) return $"larger than {maxBytes} bytes";
        var buffer = new byte[base64.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(base64, buffer, out int n)) return "not base64";
        if (n > maxBytes) return $"larger than {maxBytes} bytes";
        file = buffer.AsSpan(0, n).ToArray();
        try
        {
            var (format, version) = ReplayFormat.ReadVersions(file);
            if (format != ReplayFormat.FormatVersion) return $"replay format {format}, this server reads {ReplayFormat.FormatVersion}";
            if (version != ReplayFormat.GameVersion) return $"replay of game version '{version}', this server plays '{ReplayFormat.GameVersion}'";
        }
        catch (ReplayFormatException e)
        {
            return e.Message;
        }
        return null;
    }

    /// <summary>Plays a replay and says whether it proves the score of the call sign: null when it does, else why
    /// not. A run need not have ended: a score it reached, it reached. A run flown invulnerable proves its score too,
    /// and says so (<paramref name="invulnerable"/>), for the page to tell. Runs on the calling thread.</summary>
    public static string? Check(byte[] file, string callSign, int score, TimeSpan wallLimit, out double gameSeconds, out bool invulnerable,
        CancellationToken cancel = default)
    {
        gameSeconds = 0;
        invulnerable = false;
        ReplayData data;
        try
        {
            data = ReplayFormat.Read(file);
        }
        catch (ReplayFormatException e)
        {
            return e.Message;
        }
        var s = data.start;
        if (s.scene != Game.Control.SceneNames.Game) return $"a run of '{s.scene}', not of the game";
        invulnerable = s.invulnerable;
        string flownBy = PilotInput.TryNormalizeCallSign(s.callSign, out var normalized) ? normalized : s.callSign;
        // A run flown before any call sign was stored (a first game, a headless run) belongs to whoever posts it; one
        // flown under a call sign, to that call sign only. (The file is not signed: this keeps honest clients
        // consistent, it cannot stop an edited file.)
        if (s.callSign.Length > 0 && !string.Equals(flownBy, callSign, StringComparison.Ordinal))
            return $"flown by '{s.callSign}', not by '{callSign}'";
        if (data.finalScore != score) return $"the run scored {data.finalScore}, not {score}";
        ReplayPlayback.Outcome outcome;
        try
        {
            outcome = ReplayPlayback.PlayHeadless(data, wallLimit, cancel);
        }
        catch (ReplayFormatException e)
        {
            return e.Message;
        }
        catch (Exception e)
        {
            return "the playback failed: " + e.Message;
        }
        gameSeconds = outcome.gameSeconds;
        if (outcome.timedOut || outcome.diverged) return outcome.message;
        if (!outcome.completed) return "the playback did not reach the end";
        if (outcome.score != score) return $"the playback scored {outcome.score}, not {score}";
        return null;
    }

    /// <summary>Stops the threads (a replay being played is left waiting, for the next start).</summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _queue.Writer.TryComplete();
        foreach (var t in _threads)
            if (t.IsAlive) await Task.Run(() => t.Join(TimeSpan.FromSeconds(5))).ConfigureAwait(false);
        _stop.Dispose();
    }
}
