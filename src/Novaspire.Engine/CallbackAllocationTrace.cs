namespace Novaspire.Engine;

/// <summary>
/// An aid for finding what allocates in play: while a trace records on a thread, every callback, routine step and
/// invocation run on it notes the bytes it allocated there, by component class, object name and callback. A
/// callback's figure includes what it calls (an activation's creation steps, say); <see cref="Line.topBytes"/> is
/// the part allocated outside any other traced callback, which adds up to the total. With no trace anywhere, a
/// callback costs one test of a static counter. <c>simulate --trace-allocations</c> prints one after its run.
/// </summary>
public sealed class CallbackAllocationTrace
{
    private static int s_traces;
    [ThreadStatic] private static CallbackAllocationTrace? t_trace;

    private readonly Dictionary<(string component, string obj, string callback), (long bytes, long top, long calls)> _counts = new(1024);
    // Noted since the last EndFrame: a host that counts some frames apart (a scene change) drops these.
    private readonly Dictionary<(string component, string obj, string callback), (long bytes, long top, long calls)> _frame = new(256);
    private int _depth;
    // Bytes the trace's own table took on this thread, left out of every figure.
    private long _own;

    /// <summary>Notes only while true: a host turns it off outside the frames it measures (or ends each frame with
    /// <see cref="EndFrame"/>, dropping the ones it counts apart).</summary>
    public bool recording { get; set; } = true;

    public readonly record struct Line(string component, string obj, string callback, long bytes, long topBytes, long calls);

    private CallbackAllocationTrace() { }

    /// <summary>Starts a trace of this thread's callbacks (replacing one already running here).</summary>
    public static CallbackAllocationTrace StartOnThisThread()
    {
        t_trace?.Stop();
        var t = new CallbackAllocationTrace();
        t_trace = t;
        Interlocked.Increment(ref s_traces);
        return t;
    }

    public void Stop()
    {
        if (!ReferenceEquals(t_trace, this)) return;
        t_trace = null;
        Interlocked.Decrement(ref s_traces);
    }

    /// <summary>This thread's trace, if one records here.</summary>
    internal static CallbackAllocationTrace? Current => s_traces == 0 ? null : t_trace;

    internal long Enter()
    {
        _depth++;
        return GC.GetAllocatedBytesForCurrentThread() - _own;
    }

    internal void Exit(long before, Component? who, string callback)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long bytes = now - _own - before;
        _depth--;
        if (!recording || bytes == 0) return;
        var key = (who?.GetType().Name ?? "?", who != null && who.IsAttached ? who.gameObject.name : "", callback);
        var v = _frame.GetValueOrDefault(key);
        _frame[key] = (v.bytes + bytes, v.top + (_depth == 0 ? bytes : 0), v.calls + 1);
        _own += GC.GetAllocatedBytesForCurrentThread() - now;
    }

    /// <summary>Ends a frame: what it noted is kept, or dropped when <paramref name="keep"/> is false (a frame the
    /// host counts apart). Notes not yet ended by a frame are kept.</summary>
    public void EndFrame(bool keep)
    {
        if (_frame.Count == 0) return;
        long a = GC.GetAllocatedBytesForCurrentThread();
        if (keep) Merge();
        _frame.Clear();
        _own += GC.GetAllocatedBytesForCurrentThread() - a;
    }

    private void Merge()
    {
        foreach (var kv in _frame)
        {
            var v = _counts.GetValueOrDefault(kv.Key);
            _counts[kv.Key] = (v.bytes + kv.Value.bytes, v.top + kv.Value.top, v.calls + kv.Value.calls);
        }
    }

    /// <summary>The callbacks that allocated, most bytes first.</summary>
    public List<Line> Lines()
    {
        EndFrame(keep: true);
        var lines = new List<Line>(_counts.Count);
        foreach (var kv in _counts) lines.Add(new Line(kv.Key.component, kv.Key.obj, kv.Key.callback, kv.Value.bytes, kv.Value.top, kv.Value.calls));
        lines.Sort((a, b) => b.bytes.CompareTo(a.bytes));
        return lines;
    }
}
