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
        /// <summary>Order of starting (the pass resumes due routines in this order).</summary>
        public long seq;
        /// <summary>Waiting for a frame or a request: looked at in every pass.</summary>
        public bool other;
        public bool picked;
    }

    private readonly World _world;
    private Slot[] _slots = new Slot[64];
    private readonly Stack<int> _free = new();
    private int _used;
    private readonly List<int> _order = new(64);
    private int _liveCount;
    private long _nextSeq;
    // Routines waiting for seconds, as a min-heap of their wake-up times: a pass looks only at those due, not at
    // every routine that waits (scenes keep hundreds waiting, a few wake up per frame).
    // Each entry holds its wake-up time beside the slot, so that sifting stays within the heap's own array.
    private struct HeapEntry
    {
        public double at;
        public int slot;
    }

    private HeapEntry[] _heap = new HeapEntry[64];
    // Each slot's place in the heap while it waits for seconds, else -1: apart from the slots, so that sifting
    // touches one small array.
    private int[] _heapPos = new int[64];
    private int _heapCount;
    // Routines waiting for a frame or a request, and routines ended since the last unlisting.
    private int _others;
    private int _unlisted;
    // The due routines of a pass, sorted into their order of starting.
    private long[] _dueSeq = new long[64];
    private int[] _dueSlot = new int[64];
    private long[] _dueKey = new long[64];
    // Made with the scheduler, so that the first sort of a crowded pass in play allocates nothing.
    private readonly Comparison<long> _ascending = static (x, y) => x.CompareTo(y);

    public RoutineScheduler(World world) => _world = world;

    public int Count => _liveCount;

    /// <summary>Room for <paramref name="count"/> routines at once without growing (slot numbers are unchanged).</summary>
    public void EnsureCapacity(int count)
    {
        if (_slots.Length < count) Array.Resize(ref _slots, count);
        if (_order.Capacity < count) _order.Capacity = count;
        _free.EnsureCapacity(count);
        MatchSlots();
    }

    /// <summary>The heap and the due buffers hold one entry per slot at most.</summary>
    private void MatchSlots()
    {
        int n = _slots.Length;
        if (_heap.Length < n) Array.Resize(ref _heap, n);
        if (_heapPos.Length < n) Array.Resize(ref _heapPos, n);
        if (_dueSeq.Length < n)
        {
            Array.Resize(ref _dueSeq, n);
            Array.Resize(ref _dueSlot, n);
            Array.Resize(ref _dueKey, n);
        }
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
            if (_used == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                MatchSlots();
            }
            idx = _used++;
            _heapPos[idx] = -1;
        }
        ref var s = ref _slots[idx];
        s.host = host;
        s.it = it;
        s.name = name;
        s.generation = NextGeneration(s.generation);
        s.startFrame = _world.time.frames;
        s.seq = ++_nextSeq;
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
        var trace = CallbackAllocationTrace.Current;
        long before = trace?.Enter() ?? 0;
        try
        {
            more = it.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(host, "routine", e);
            more = false;
        }
        trace?.Exit(before, host, "routine step");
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
        Schedule(idx);
    }

    /// <summary>Files a routine that has just stepped (and waits) where the pass will look for it.</summary>
    private void Schedule(int idx)
    {
        ref var s = ref _slots[idx];
        bool other = s.kind != WaitKind.Seconds;
        if (other != s.other)
        {
            s.other = other;
            _others += other ? 1 : -1;
        }
        if (_heapPos[idx] >= 0) HeapRemove(_heapPos[idx]);
        // A wait of NaN seconds is never over: it needs no place in the heap.
        if (!other && !double.IsNaN(s.resumeAt)) HeapAdd(idx);
    }

    private void Unschedule(int idx)
    {
        ref var s = ref _slots[idx];
        if (s.other)
        {
            s.other = false;
            _others--;
        }
        if (_heapPos[idx] >= 0) HeapRemove(_heapPos[idx]);
    }

    // ---- The wake-up heap (by resumeAt; ties in any order: the due ones are sorted by start) ----

    private void HeapAdd(int idx)
    {
        int i = _heapCount++;
        _heap[i] = new HeapEntry { at = _slots[idx].resumeAt, slot = idx };
        SiftUp(i);
    }

    private void HeapRemove(int pos)
    {
        _heapPos[_heap[pos].slot] = -1;
        int last = --_heapCount;
        if (pos == last) return;
        _heap[pos] = _heap[last];
        if (pos > 0 && _heap[pos].at < _heap[(pos - 1) >> 1].at) SiftUp(pos);
        else SiftDown(pos);
    }

    private void SiftUp(int i)
    {
        var heap = _heap;
        var pos = _heapPos;
        var e = heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heap[parent].at <= e.at) break;
            heap[i] = heap[parent];
            pos[heap[i].slot] = i;
            i = parent;
        }
        heap[i] = e;
        pos[e.slot] = i;
    }

    private void SiftDown(int i)
    {
        var heap = _heap;
        var pos = _heapPos;
        int n = _heapCount;
        var e = heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n) break;
            if (child + 1 < n && heap[child + 1].at < heap[child].at) child++;
            if (heap[child].at >= e.at) break;
            heap[i] = heap[child];
            pos[heap[i].slot] = i;
            i = child;
        }
        heap[i] = e;
        pos[e.slot] = i;
    }

    private void Free(int idx)
    {
        ref var s = ref _slots[idx];
        var it = s.it;
        if (it == null) return;
        if (s.host != null) s.host.routineCount--;
        Unschedule(idx);
        _unlisted++;
        try { it.Dispose(); } catch (Exception e) { Log.Exception(s.host, "routine dispose", e); }
        s.it = null;
        s.host = null;
        s.name = null;
        s.request = null;
        _liveCount--;
        // The slot goes back to the free list when the pass unlists it (Compact): a new routine always takes an
        // unlisted slot and is listed last, so due routines resume in order of starting.
    }

    /// <summary>The frame's routine pass: resumes every routine whose wait is over, in order of starting. Routines
    /// started during the pass wait for the next one; a routine that the pass ends before its turn does not run.</summary>
    public void Run()
    {
        long frame = _world.time.frames;
        double now = _world.time.timeD;
        // The candidates, known before any of them runs: what a step does cannot make another routine due in
        // this pass (routines started now are not candidates, and a routine's wait changes only by its own step).
        int n = 0;
        while (_heapCount > 0 && _heap[0].at <= now)
        {
            int idx = _heap[0].slot;
            HeapRemove(0);
            _dueSlot[n] = idx;
            _dueSeq[n++] = _slots[idx].seq;
        }
        if (_others > 0)
        {
            for (int k = 0; k < _order.Count; k++)
            {
                int idx = _order[k];
                if (_slots[idx].it != null && _slots[idx].other)
                {
                    _dueSlot[n] = idx;
                    _dueSeq[n++] = _slots[idx].seq;
                }
            }
        }
        if (n > 1) SortDue(n);
        for (int k = 0; k < n; k++)
        {
            int idx = _dueSlot[k];
            ref var s = ref _slots[idx];
            // Ended, or restarted in this slot, by a step before its turn.
            if (s.it == null || s.seq != _dueSeq[k]) continue;
            bool due = s.kind switch
            {
                WaitKind.Frame => true,
                WaitKind.Seconds => now >= s.resumeAt,
                WaitKind.Request => s.request == null || s.request.isDone,
                _ => true,
            };
            if (due && s.startFrame < frame) Step(idx);
            // Not resumed after all (it stepped in this frame already): back to the heap.
            else if (s.kind == WaitKind.Seconds && _heapPos[idx] < 0) Schedule(idx);
        }
        if (_unlisted > 0) Compact();
    }

    private void SortDue(int n)
    {
        if (n > 16 && _used < 1 << 24 && _nextSeq < 1L << 39)
        {
            // Many at once: sort start and slot together, as one key.
            var keys = _dueKey.AsSpan(0, n);
            for (int i = 0; i < n; i++) keys[i] = (_dueSeq[i] << 24) | (uint)_dueSlot[i];
            keys.Sort(_ascending);
            for (int i = 0; i < n; i++)
            {
                _dueSeq[i] = keys[i] >> 24;
                _dueSlot[i] = (int)(keys[i] & 0xFFFFFF);
            }
            return;
        }
        if (n > 16)
        {
            // Beyond the key's room: pick them out of the start order instead.
            for (int i = 0; i < n; i++) _slots[_dueSlot[i]].picked = true;
            int m = 0;
            for (int k = 0; k < _order.Count; k++)
            {
                int idx = _order[k];
                ref var s = ref _slots[idx];
                if (!s.picked) continue;
                s.picked = false;
                _dueSlot[m] = idx;
                _dueSeq[m++] = s.seq;
            }
            return;
        }
        for (int i = 1; i < n; i++)
        {
            long key = _dueSeq[i];
            int slot = _dueSlot[i];
            int j = i - 1;
            while (j >= 0 && _dueSeq[j] > key)
            {
                _dueSeq[j + 1] = _dueSeq[j];
                _dueSlot[j + 1] = _dueSlot[j];
                j--;
            }
            _dueSeq[j + 1] = key;
            _dueSlot[j + 1] = slot;
        }
    }

    private void Compact()
    {
        _unlisted = 0;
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
        _unlisted = 0;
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
                var trace = CallbackAllocationTrace.Current;
                long before = trace?.Enter() ?? 0;
                try
                {
                    _entries[i].action(target);
                }
                catch (Exception e)
                {
                    Log.Exception(target, _entries[i].name, e);
                }
                trace?.Exit(before, target, _entries[i].name);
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
