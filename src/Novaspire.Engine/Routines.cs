namespace Novaspire.Engine;

internal enum WaitKind : byte { Frame, Seconds, Request }

/// <summary>
/// What a timed routine waits for between its steps. Routines are iterators of <see cref="Wait"/>:
/// <c>yield return Wait.Seconds(3f);</c>, <c>yield return Wait.Frame;</c>, <c>yield return Wait.For(request);</c>.
/// A struct, so yielding allocates nothing.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind kind;
    internal readonly float seconds;
    internal readonly WebRequest? request;

    private Wait(WaitKind kind, float seconds, WebRequest? request)
    {
        this.kind = kind;
        this.seconds = seconds;
        this.request = request;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => default;

    /// <summary>Resume once this many seconds of scaled game time have passed (never in the same frame).</summary>
    public static Wait Seconds(float s) => new(WaitKind.Seconds, s, null);

    /// <summary>Resume once the web request has completed (successfully or not).</summary>
    public static Wait For(WebRequest r) => new(WaitKind.Request, 0f, r);
}

/// <summary>
/// A timed routine object that is run again and again without allocating: <see cref="Restart"/> when it is
/// handed out, its steps in <see cref="MoveNext"/> (counting <see cref="step"/> from 0), and <see cref="Release"/>
/// to give it back to its free list, which happens once per run, when the scheduler disposes the routine because
/// it ended or was stopped.
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    private bool _running;

    /// <summary>The routine's own step counter, 0 at the start of a run.</summary>
    protected int step;

    public Wait Current { get; protected set; }
    object System.Collections.IEnumerator.Current => Current;

    public abstract bool MoveNext();

    public void Reset() => step = 0;

    /// <summary>Starts a run: the first step next, and one release when the run is over.</summary>
    protected void Restart()
    {
        step = 0;
        Current = default;
        _running = true;
    }

    public void Dispose()
    {
        if (!_running) return;
        _running = false;
        Release();
    }

    /// <summary>Gives the routine back to its free list.</summary>
    protected abstract void Release();
}

/// <summary>Identifies one started routine; a stale handle (its routine ended) never stops a later one.</summary>
public readonly record struct RoutineHandle(int slot, int generation)
{
    public bool IsValid => generation != 0;
}

/// <summary>
/// Timed routines: each belongs to its host component, runs its first step at once, then resumes in the frame's
/// routine pass when its wait is over. It ends when it finishes, is stopped, or its host is deactivated or destroyed.
/// </summary>
internal sealed class RoutineScheduler
{
    private struct Slot
    {
        public Behaviour? host;
        public IEnumerator<Wait>? it;
        public string? name;
        public int generation;
        public WaitKind kind;
        public double resumeAt;
        public long startFrame;
        public WebRequest? request;
        public bool listed;
    }

    private readonly World _world;
    private Slot[] _slots = new Slot[64];
    private readonly Stack<int> _free = new();
    private int _used;
    private readonly List<int> _order = new(64);
    private int _liveCount;

    public RoutineScheduler(World world) => _world = world;

    public int Count => _liveCount;

    /// <summary>Room for <paramref name="count"/> routines at once without growing (slot numbers are unchanged).</summary>
    public void EnsureCapacity(int count)
    {
        if (_slots.Length < count) Array.Resize(ref _slots, count);
        if (_order.Capacity < count) _order.Capacity = count;
        _free.EnsureCapacity(count);
    }

    public RoutineHandle Start(Behaviour host, IEnumerator<Wait> it, string? name)
    {
        if (!host.IsAttached || host.gameObject.IsDestroyed || !host.gameObject.activeInHierarchy)
        {
            Log.Warning(host, $"cannot start a routine{(name != null ? " '" + name + "'" : "")}: the object is inactive");
            return default;
        }
        int idx;
        if (_free.Count > 0) idx = _free.Pop();
        else
        {
            if (_used == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            idx = _used++;
        }
        ref var s = ref _slots[idx];
        s.host = host;
        s.it = it;
        s.name = name;
        s.generation = NextGeneration(s.generation);
        s.startFrame = _world.time.frames;
        host.routineCount++;
        _liveCount++;
        _order.Add(idx);
        s.listed = true;
        var handle = new RoutineHandle(idx, s.generation);
        Step(idx);
        return _slots[idx].generation == handle.generation && _slots[idx].it != null ? handle : default;
    }

    private static int NextGeneration(int g) => g == int.MaxValue ? 1 : g + 1;

    private void Step(int idx)
    {
        ref var s = ref _slots[idx];
        var it = s.it!;
        var host = s.host!;
        int gen = s.generation;
        bool more;
        try
        {
            more = it.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(host, "routine", e);
            more = false;
        }
        // The step may have stopped this very routine (or all of its host's routines).
        ref var after = ref _slots[idx];
        if (after.generation != gen || after.it == null) return;
        if (!more)
        {
            Free(idx);
            return;
        }
        var w = it.Current;
        after.kind = w.kind;
        after.request = w.request;
        after.resumeAt = _world.time.timeD + w.seconds;
        after.startFrame = _world.time.frames;
    }

    private void Free(int idx)
    {
        ref var s = ref _slots[idx];
        if (s.it == null) return;
        if (s.host != null) s.host.routineCount--;
        try { s.it.Dispose(); } catch (Exception e) { Log.Exception(s.host, "routine dispose", e); }
        s.it = null;
        s.host = null;
        s.name = null;
        s.request = null;
        _liveCount--;
        // The slot goes back to the free list when the pass unlists it (Compact): a new routine always takes an
        // unlisted slot and is listed last, so due routines resume in order of starting.
    }

    /// <summary>The frame's routine pass: resumes every routine whose wait is over.</summary>
    public void Run()
    {
        int n = _order.Count;
        long frame = _world.time.frames;
        double now = _world.time.timeD;
        for (int k = 0; k < n; k++)
        {
            int idx = _order[k];
            ref var s = ref _slots[idx];
            if (s.it == null || s.startFrame >= frame) continue;
            bool due = s.kind switch
            {
                WaitKind.Frame => true,
                WaitKind.Seconds => now >= s.resumeAt,
                WaitKind.Request => s.request == null || s.request.isDone,
                _ => true,
            };
            if (due) Step(idx);
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        // A freed slot stays listed until here, so a reused slot is never listed twice.
        for (int r = 0; r < _order.Count; r++)
        {
            int idx = _order[r];
            if (_slots[idx].it == null)
            {
                _slots[idx].listed = false;
                _free.Push(idx);
                continue;
            }
            _order[w++] = idx;
        }
        if (w < _order.Count) _order.RemoveRange(w, _order.Count - w);
    }

    public void Stop(RoutineHandle h)
    {
        if (h.generation == 0 || h.slot < 0 || h.slot >= _used) return;
        if (_slots[h.slot].generation == h.generation && _slots[h.slot].it != null) Free(h.slot);
    }

    public void StopByName(Behaviour host, string name)
    {
        if (host.routineCount == 0) return;
        for (int i = 0; i < _used; i++)
            if (_slots[i].it != null && ReferenceEquals(_slots[i].host, host) && _slots[i].name == name) Free(i);
    }

    public void StopAll(Behaviour host)
    {
        if (host.routineCount == 0) return;
        for (int i = 0; i < _used; i++)
            if (_slots[i].it != null && ReferenceEquals(_slots[i].host, host)) Free(i);
    }

    public bool IsRunning(RoutineHandle h)
        => h.generation != 0 && h.slot < _used && _slots[h.slot].generation == h.generation && _slots[h.slot].it != null;

    public void Clear()
    {
        _free.Clear();
        for (int i = _used - 1; i >= 0; i--)
        {
            if (_slots[i].it != null) Free(i);
            _slots[i].listed = false;
            _free.Push(i);
        }
        _order.Clear();
    }
}

/// <summary>
/// Repeating invocations by method name. Each start adds one schedule; cancelling a name removes all of that
/// component's schedules of the name. They run while the object is inactive and end only by cancel or destroy.
/// </summary>
internal sealed class InvocationScheduler
{
    private struct Entry
    {
        public Behaviour target;
        public string name;
        public Action<Behaviour> action;
        public double next;
        public float period;
        public bool alive;
    }

    private const int MaxCatchUpPerFrame = 8;
    private readonly World _world;
    private Entry[] _entries = new Entry[64];
    private int _count;

    public InvocationScheduler(World world) => _world = world;

    public void EnsureCapacity(int count)
    {
        if (_entries.Length < count) Array.Resize(ref _entries, count);
    }

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (_entries[i].alive) n++;
            return n;
        }
    }

    public void Add(Behaviour target, string name, float delay, float period)
    {
        var action = MethodBinder.Action(target.GetType(), name);
        if (action == null)
        {
            Log.Warning(target, $"no method named '{name}' to invoke");
            return;
        }
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_count++] = new Entry
        {
            target = target,
            name = name,
            action = action,
            next = _world.time.timeD + Math.Max(0f, delay),
            period = period,
            alive = true,
        };
    }

    public void Cancel(Behaviour target, string name)
    {
        for (int i = 0; i < _count; i++)
            if (_entries[i].alive && ReferenceEquals(_entries[i].target, target) && _entries[i].name == name) _entries[i].alive = false;
    }

    public void CancelAll(Behaviour target)
    {
        for (int i = 0; i < _count; i++)
            if (_entries[i].alive && ReferenceEquals(_entries[i].target, target)) _entries[i].alive = false;
    }

    public bool IsInvoking(Behaviour target, string name)
    {
        for (int i = 0; i < _count; i++)
            if (_entries[i].alive && ReferenceEquals(_entries[i].target, target) && _entries[i].name == name) return true;
        return false;
    }

    /// <summary>The frame's invocation pass, in order of scheduling.</summary>
    public void Run()
    {
        double now = _world.time.timeD;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            int runs = 0;
            while (_entries[i].alive && now >= _entries[i].next && runs < MaxCatchUpPerFrame)
            {
                var target = _entries[i].target;
                if (!target.IsAttached || target.gameObject.IsDestroyed)
                {
                    _entries[i].alive = false;
                    break;
                }
                runs++;
                if (_entries[i].period < 0f) _entries[i].alive = false;
                else _entries[i].next += Math.Max(_entries[i].period, 1e-4f);
                try
                {
                    _entries[i].action(target);
                }
                catch (Exception e)
                {
                    Log.Exception(target, _entries[i].name, e);
                }
            }
            // Drop debt that a long stall left behind rather than firing a burst later.
            if (runs == MaxCatchUpPerFrame && _entries[i].alive && _entries[i].next < now) _entries[i].next = now + _entries[i].period;
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (!_entries[r].alive) continue;
            if (w != r) _entries[w] = _entries[r];
            w++;
        }
        for (int i = w; i < _count; i++) _entries[i] = default;
        _count = w;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) _entries[i] = default;
        _count = 0;
    }
}
