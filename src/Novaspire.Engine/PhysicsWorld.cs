namespace Novaspire.Engine;

/// <summary>
/// The physics of one world. A step: integrate every live, non-kinematic body; gather the live colliders; find the
/// overlapping pairs on a uniform grid in the x–z plane (linear in the live colliders, however they move; a sparse
/// step screens its few pairs by bounds in the grid's order instead) and exact shape tests; then deliver contact events: first the begin events in sweep order (as a sort-and-sweep along x
/// would meet them: by the lowest x of the pair's first collider, ties by creation, then of the other), then the end
/// events. Each event goes to side A (its collider's object, then the object of the body it belongs to,
/// if different), then to side B, with the other collider as argument.
/// A pair whose collider was deactivated or disabled since the last step ends silently.
/// </summary>
public sealed class PhysicsWorld
{
    private struct Contact
    {
        public Collider a, b;
        public int epochA, epochB;
        public long stamp;
    }

    private struct Event
    {
        public Collider a, b;
        public int epochA, epochB;
        public bool enter;
        /// <summary>Sweep order of a begin event: lowest x and id of the collider met first, then of the other.</summary>
        public float firstX, secondX;
        public int firstId, secondId;
    }

    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new(512);
    private readonly List<Collider> _colliders = new(2048);
    // The bodies on active objects, in creation order: the integration walks these, not every pooled copy.
    private readonly ActiveList<Rigidbody> _activeBodies = new(256, ActiveLists.Bodies);
    // The live colliders of the current step and their bounds (rebuilt every step, in registration order).
    private Collider[] _live = new Collider[256];
    private Bounds[] _bounds = new Bounds[256];
    private int _nextColliderId = 1;
    // Keyed by the pair key's bijective mix (PairKey): the default comparison of longs, called directly, hashes
    // the mixed key well, where a comparer of its own was two interface calls per look-up.
    private readonly Dictionary<long, Contact> _contacts = new(512);
    private readonly List<long> _removeKeys = new(128);
    private readonly List<Event> _events = new(128);
    private long _stamp;
    // Contacts found in the current step (each pair once).
    private int _touched;
    private bool _dirty;

    /// <summary>Pairs tested by the exact shape test in the last step (for benchmarks).</summary>
    public int lastNarrowTests { get; private set; }
    public int contactCount => _contacts.Count;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Changes of any transform of this world so far (their place, rotation, scale or parent).</summary>
    internal long moves;

    /// <summary>Colliders switched on or off, and changes of a collider's centre or size, so far.</summary>
    internal long colliderChanges;

    // The last nearest-hit ray cast and its answer: the menus' and the HUD's tap tests cast the same ray from the
    // camera several times a frame, mostly with nothing moved in between. The answer stands while the ray (bit for
    // bit), the distance, the transforms, the live colliders and their shapes, and the bodies they belong to are
    // all as they were.
    private Ray _lastRay;
    private float _lastMaxDistance;
    private long _lastMoves = -1, _lastColliderChanges = -1;
    private int _lastHierarchy;
    private bool _lastFound;
    private RaycastHit _lastHit;

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    internal void AddBody(Rigidbody rb)
    {
        _bodies.Add(rb);
        ActiveLists.Register(rb);
        _world.MarkHierarchyChanged();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        _activeBodies.Set(rb, false);
        _dirty = true;
        _world.MarkHierarchyChanged();
    }

    internal void AddCollider(Collider c)
    {
        c.colliderId = _nextColliderId++;
        _colliders.Add(c);
        if (_colliders.Count > _live.Length)
        {
            Array.Resize(ref _live, _live.Length * 2);
            Array.Resize(ref _bounds, _live.Length);
        }
    }

    internal void RemoveCollider(Collider c) => _dirty = true;

    internal void SetActive(Rigidbody rb, bool active)
    {
        if (active && !_activeBodies.Contains(rb) && rb.forceStamp != integrations) rb.pendingForce = default;
        _activeBodies.Set(rb, active);
    }

    /// <summary>Integrations run so far (physics steps of this world).</summary>
    internal long integrations { get; private set; }

    // Enabled colliders on active objects: the step and the queries walk these, not the pooled, inactive majority.
    // Kept by swap-remove, so their order is that of activation history (deterministic for a seed), not of creation.
    private readonly List<Collider> _active = new(512);

    internal void ColliderActivated(Collider c)
    {
        if (c.activeSlot >= 0 || !c.isLive) return;
        c.activeSlot = _active.Count;
        _active.Add(c);
        colliderChanges++;
    }

    internal void ColliderDeactivated(Collider c)
    {
        int slot = c.activeSlot;
        if (slot < 0) return;
        int last = _active.Count - 1;
        var moved = _active[last];
        _active[slot] = moved;
        moved.activeSlot = slot;
        _active.RemoveAt(last);
        c.activeSlot = -1;
        colliderChanges++;
    }

    internal void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _bodies.RemoveAll(DeadBody);
        _colliders.RemoveAll(DeadCollider);
        Array.Clear(_live);
        Array.Clear(_body);
    }

    private static readonly Predicate<Rigidbody> DeadBody = b => b.gameObject.IsDestroyed;
    private static readonly Predicate<Collider> DeadCollider = c => c.gameObject.IsDestroyed;

    internal void ClearContacts()
    {
        _contacts.Clear();
        _events.Clear();
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds of game time.</summary>
    internal void Step(float dt)
    {
        Integrate(dt);
        FindContacts();
        Deliver();
    }

    private void Integrate(float dt)
    {
        integrations++;
        var bodies = _activeBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var go = rb.gameObject;
            if (go.IsDestroyed || !go.activeInHierarchy) { rb.pendingForce = default; continue; }
            if (rb.isKinematic) { rb.pendingForce = default; continue; }
            var v = rb.velocity + rb.pendingForce * dt;
            if (rb.useGravity) v += new Vector3(0, -9.81f, 0) * dt;
            if (rb.drag > 0f) v *= 1f / (1f + rb.drag * dt);
            rb.velocity = v;
            rb.pendingForce = default;
            var t = rb.transform;
            if (v != Vector3.Zero) t.position += v * dt;
            var w = rb.angularVelocity;
            if (rb.angularDrag > 0f) rb.angularVelocity = w *= 1f / (1f + rb.angularDrag * dt);
            float wl = w.Length();
            if (wl > 1e-6f)
                t.rotation = Quaternion.CreateFromAxisAngle(w / wl, wl * dt) * t.rotation;
        }
    }

    /// <summary>Edge of the broadphase grid's square cells in the x–z plane (world units).</summary>
    public float cellSize { get; set; } = 2f;

    // A collider spanning more cells than this is tested against every live collider instead of being gridded.
    private const int LargeCells = 16;
    private int[] _cx0 = new int[256], _cx1 = new int[256], _cz0 = new int[256], _cz1 = new int[256];
    private bool[] _trigger = new bool[256];
    private bool[] _large = new bool[256];
    // An unrotated box is exactly its bounds (the play field's boundaries, most level geometry).
    private bool[] _plainBox = new bool[256];
    private Rigidbody?[] _body = new Rigidbody?[256];
    private int[] _cellEnd = new int[1025];
    private int[] _entries = new int[1024];
    private int[] _largeList = new int[16];
    // The live colliders that belong to a body, in live order: a pair needs at least one, so a collider without
    // one is screened against these alone.
    private int[] _bodied = new int[256];
    private int _bodiedCount;
    private int _tests;

    // The tiered JIT's on-stack replacement of this method's loops has been seen to corrupt memory (.NET 10.0.12):
    // Directory.Build.props has methods with loops compiled optimised at once, so no loop here is ever replaced on
    // the stack (Release builds precompile it to native code).
    private void FindContacts()
    {
        _stamp++;
        _touched = 0;
        _events.Clear();
        _tests = 0;
        int live = GatherLive();
        if (live > 1) FindPairs(live);
        lastNarrowTests = _tests;
        // The grid finds pairs cell by cell; deliver them in sweep order (as a sort-and-sweep along x would find
        // them), so that event order depends neither on the grid nor on the order of registration.
        if (_events.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events).Sort(ByOrder);
        // Ends: pairs not touched in this step (none when every contact was).
        _removeKeys.Clear();
        if (_touched == _contacts.Count) return;
        foreach (var kv in _contacts)
        {
            var ct = kv.Value;
            if (ct.stamp == _stamp) continue;
            _removeKeys.Add(kv.Key);
            bool valid = ct.a.epoch == ct.epochA && ct.b.epoch == ct.epochB && ct.a.isLive && ct.b.isLive;
            if (valid) _events.Add(new Event { a = ct.a, b = ct.b, epochA = ct.epochA, epochB = ct.epochB, enter = false });
        }
        for (int i = 0; i < _removeKeys.Count; i++) _contacts.Remove(_removeKeys[i]);
    }

    // Sorting through a kept comparison allocates nothing on every runtime; the natively compiled program's default
    // comparer path makes a new delegate per sort.
    private static readonly Comparison<long> Ascending = static (x, y) => x.CompareTo(y);

    /// <summary>
    /// The contact key of two collider ids (lower first): the two ids in one long, multiplied by an odd constant (a
    /// one-to-one mix). The default hash of a long folds its halves together with xor, which maps the pairs of
    /// colliders made one after the other (ids k and k + 1) onto a handful of buckets; of the mixed key it does not.
    /// </summary>
    internal static long PairKey(int lower, int higher)
        => (long)((((ulong)(uint)lower << 32) | (uint)higher) * 0x9E3779B97F4A7C15UL);

    private static readonly Comparison<Event> ByOrder = static (x, y) =>
    {
        int c = x.firstX.CompareTo(y.firstX);
        if (c != 0) return c;
        c = x.firstId.CompareTo(y.firstId);
        if (c != 0) return c;
        c = x.secondX.CompareTo(y.secondX);
        return c != 0 ? c : x.secondId.CompareTo(y.secondId);
    };

    /// <summary>Collects the live colliders and their bounds; returns their count.</summary>
    private int GatherLive()
    {
        // Spans, not the list's indexer: the precompiled code calls list methods across assemblies, and stores into
        // a span of colliders need no array-type check.
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_active);
        EnsurePairArrays(all.Length);
        var live = _live.AsSpan();
        var bounds = _bounds;
        var trigger = _trigger;
        var body = _body;
        var bodied = _bodied;
        int n = 0, nb = 0;
        for (int i = 0; i < all.Length; i++)
        {
            var c = all[i];
            if (!c.isLive) continue;
            var b = c.bounds;
            if (!(Finite(b.min.X) && Finite(b.max.X) && Finite(b.min.Z) && Finite(b.max.Z) && Finite(b.min.Y) && Finite(b.max.Y))) continue;
            live[n] = c;
            bounds[n] = b;
            trigger[n] = c.isTrigger;
            var rb = c.attachedRigidbody;
            body[n] = rb;
            if (rb != null) bodied[nb++] = n;
            _plainBox[n] = c.plainBox;
            n++;
        }
        _bodiedCount = nb;
        return n;
    }

    /// <summary>float.IsFinite, inlined in precompiled code too: x − x is 0 exactly for every finite x, NaN else.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Finite(float x) => x - x == 0f;

    private void EnsurePairArrays(int n)
    {
        if (_cx0.Length >= n) return;
        int size = Math.Max(n, _cx0.Length * 2);
        Array.Resize(ref _cx0, size);
        Array.Resize(ref _cx1, size);
        Array.Resize(ref _cz0, size);
        Array.Resize(ref _cz1, size);
        Array.Resize(ref _trigger, size);
        Array.Resize(ref _large, size);
        Array.Resize(ref _plainBox, size);
        Array.Resize(ref _body, size);
        Array.Resize(ref _bodied, size);
    }

    /// <summary>Broadphase on a uniform grid in the x–z plane (the play field), counting-sorted into flat arrays:
    /// each pair is tested once, in the first cell the two share.</summary>
    private void FindPairs(int live)
    {
        var bounds = _bounds;
        float size = MathF.Max(cellSize, 1e-3f);
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        int largeCount = 0;
        for (int i = 0; i < live; i++)
        {
            ref readonly var b = ref bounds[i];
            float cellsX = (b.max.X - b.min.X) / size + 1f, cellsZ = (b.max.Z - b.min.Z) / size + 1f;
            bool large = cellsX * cellsZ > LargeCells;
            _large[i] = large;
            if (large)
            {
                if (largeCount == _largeList.Length) Array.Resize(ref _largeList, largeCount * 2);
                _largeList[largeCount++] = i;
                continue;
            }
            if (b.min.X < minX) minX = b.min.X;
            if (b.max.X > maxX) maxX = b.max.X;
            if (b.min.Z < minZ) minZ = b.min.Z;
            if (b.max.Z > maxZ) maxZ = b.max.Z;
        }
        int gridded = live - largeCount;
        if (gridded > 0)
        {
            // Widen the cells when the colliders are spread so far apart that the grid would be mostly empty.
            int cap = Math.Max(1024, 4 * gridded);
            double area = ((double)(maxX - minX) / size + 1) * ((double)(maxZ - minZ) / size + 1);
            if (area > cap) size *= (float)Math.Sqrt(area / cap) * 1.01f;
            int w = Math.Max(1, (int)((maxX - minX) / size) + 1);
            int h = Math.Max(1, (int)((maxZ - minZ) / size) + 1);
            int cells = w * h;
            float inv = 1f / size;
            if (gridded <= fewGridded && live <= ushort.MaxValue)
            {
                TestFewGridded(live, w, h, minX, minZ, inv);
                goto Large;
            }
            if (_cellEnd.Length < cells + 1) _cellEnd = new int[Math.Max(cells + 1, _cellEnd.Length * 2)];
            var cellEnd = _cellEnd;
            Array.Clear(cellEnd, 0, cells + 1);
            int total = 0;
            for (int i = 0; i < live; i++)
            {
                if (_large[i]) continue;
                ref readonly var b = ref bounds[i];
                int x0 = Math.Clamp((int)((b.min.X - minX) * inv), 0, w - 1), x1 = Math.Clamp((int)((b.max.X - minX) * inv), 0, w - 1);
                int z0 = Math.Clamp((int)((b.min.Z - minZ) * inv), 0, h - 1), z1 = Math.Clamp((int)((b.max.Z - minZ) * inv), 0, h - 1);
                _cx0[i] = x0; _cx1[i] = x1; _cz0[i] = z0; _cz1[i] = z1;
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++) cellEnd[z * w + x]++;
                total += (x1 - x0 + 1) * (z1 - z0 + 1);
            }
            for (int c = 1; c < cells; c++) cellEnd[c] += cellEnd[c - 1];
            cellEnd[cells] = total;
            if (_entries.Length < total) _entries = new int[Math.Max(total, _entries.Length * 2)];
            var entries = _entries;
            // Filled from the back, so that each cell lists its colliders in ascending order and cellEnd[c] ends up
            // as the cell's start.
            for (int i = live - 1; i >= 0; i--)
            {
                if (_large[i]) continue;
                int x0 = _cx0[i], x1 = _cx1[i], z0 = _cz0[i], z1 = _cz1[i];
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++) entries[--cellEnd[z * w + x]] = i;
            }
            for (int c = 0; c < cells; c++)
            {
                int start = cellEnd[c], end = cellEnd[c + 1];
                for (int p = start; p < end; p++)
                {
                    int i = entries[p];
                    int ix0 = _cx0[i], iz0 = _cz0[i];
                    for (int q = p + 1; q < end; q++)
                    {
                        int j = entries[q];
                        // Only in the first cell the two share.
                        int fx = Math.Max(ix0, _cx0[j]), fz = Math.Max(iz0, _cz0[j]);
                        if (fz * w + fx != c) continue;
                        TestPair(i, j);
                    }
                }
            }
        }
    Large:
        var bodied = _bodied;
        int bodiedCount = _bodiedCount;
        var largeOf = _large;
        var triggerOf = _trigger;
        var bodyOf = _body;
        for (int k = 0; k < largeCount; k++)
        {
            int i = _largeList[k];
            var bi = bounds[i];
            var bodyI = bodyOf[i];
            bool triggerI = triggerOf[i];
            // Only the pairs the pair test would take further, in the same order (by place in the live list).
            if (bodyI == null)
            {
                for (int q = 0; q < bodiedCount; q++)
                {
                    int j = bodied[q];
                    if (!bi.Intersects(bounds[j]) || j == i || (largeOf[j] && j < i) || !(triggerI || triggerOf[j])) continue;
                    if (j < i) TestPair(j, i);
                    else TestPair(i, j);
                }
                continue;
            }
            for (int j = 0; j < live; j++)
            {
                if (!bi.Intersects(bounds[j]) || j == i || (largeOf[j] && j < i) || !(triggerI || triggerOf[j])
                    || ReferenceEquals(bodyI, bodyOf[j])) continue;
                if (j < i) TestPair(j, i);
                else TestPair(i, j);
            }
        }
    }

    // Up to this many gridded colliders (the play field's usual few dozen), every pair is screened by bounds
    // instead of building the grid's cell lists.
    internal int fewGridded = 48;
    private long[] _pairOrder = new long[64];

    /// <summary>The gridded pairs of a sparse step, tested in the order the grid would test them: by the first cell
    /// the two share, then by their places in the live list (pairs whose bounds miss end in the pair test's first
    /// check either way).</summary>
    private void TestFewGridded(int live, int w, int h, float minX, float minZ, float inv)
    {
        var bounds = _bounds;
        for (int i = 0; i < live; i++)
        {
            if (_large[i]) continue;
            ref readonly var b = ref bounds[i];
            _cx0[i] = Math.Clamp((int)((b.min.X - minX) * inv), 0, w - 1);
            _cz0[i] = Math.Clamp((int)((b.min.Z - minZ) * inv), 0, h - 1);
        }
        int m = SweepOrder(live);
        var idx = _sweepIdx;
        var xs = _sweepX;
        int n = 0;
        // Sweep along x: a collider meets only those whose lower x lies within its own extent.
        for (int a = 0; a < m; a++)
        {
            int i = idx[a];
            ref readonly var bi = ref bounds[i];
            float maxX = bi.max.X;
            var bodyI = _body[i];
            bool triggerI = _trigger[i];
            for (int b = a + 1; b < m; b++)
            {
                if (xs[b] > maxX) break;
                int j = idx[b];
                // Only the pairs the pair test would take further: a trigger among them, a body, not one body.
                if (!(triggerI || _trigger[j])) continue;
                var bodyJ = _body[j];
                if (bodyI == null ? bodyJ == null : ReferenceEquals(bodyI, bodyJ)) continue;
                if (!bi.Intersects(bounds[j])) continue;
                int lo = i < j ? i : j, hi = i < j ? j : i;
                long cell = Math.Max(_cz0[lo], _cz0[hi]) * w + Math.Max(_cx0[lo], _cx0[hi]);
                if (n == _pairOrder.Length) Array.Resize(ref _pairOrder, n * 2);
                _pairOrder[n++] = (cell << 32) | ((long)lo << 16) | (uint)hi;
            }
        }
        // The grid's order: by the first cell the two share, then by their places in the live list.
        if (n > 1) _pairOrder.AsSpan(0, n).Sort(Ascending);
        for (int k = 0; k < n; k++)
        {
            long key = _pairOrder[k];
            TestPair((int)(key >> 16) & 0xFFFF, (int)key & 0xFFFF);
        }
    }

    // The gridded colliders in order of the lower x of their bounds, kept from step to step: they move little, so
    // sorting the last step's order again is nearly linear. Beside it, their live places and lower x.
    private Collider[] _sweep = new Collider[64];
    private int[] _sweepIdx = new int[64];
    private float[] _sweepX = new float[64];
    private int _sweepCount;

    /// <summary>Brings the sweep order up to this step's gridded colliders; returns their count.</summary>
    private int SweepOrder(int live)
    {
        var bounds = _bounds;
        int gridded = 0;
        for (int i = 0; i < live; i++)
        {
            if (_large[i]) continue;
            var c = _live[i];
            c.liveIndex = i;
            c.sweepStamp = _stamp;
            gridded++;
        }
        if (_sweep.Length < gridded)
        {
            int size = Math.Max(gridded, _sweep.Length * 2);
            Array.Resize(ref _sweep, size);
            Array.Resize(ref _sweepIdx, size);
            Array.Resize(ref _sweepX, size);
        }
        var order = _sweep;
        // Those still gridded keep their places; those new to it come last.
        int m = 0;
        for (int k = 0; k < _sweepCount; k++)
        {
            var c = order[k];
            if (c.sweepStamp == _stamp) order[m++] = c;
            else c.inSweep = false;
        }
        for (int i = 0; i < live; i++)
        {
            if (_large[i]) continue;
            var c = _live[i];
            if (c.inSweep) continue;
            c.inSweep = true;
            order[m++] = c;
        }
        for (int k = m; k < _sweepCount; k++) order[k] = null!;
        _sweepCount = m;
        var idx = _sweepIdx;
        var xs = _sweepX;
        for (int k = 0; k < m; k++)
        {
            int i = order[k].liveIndex;
            idx[k] = i;
            xs[k] = bounds[i].min.X;
        }
        for (int a = 1; a < m; a++)
        {
            float x = xs[a];
            if (xs[a - 1] <= x) continue;
            var c = order[a];
            int i = idx[a];
            int b = a - 1;
            while (b >= 0 && xs[b] > x)
            {
                order[b + 1] = order[b];
                idx[b + 1] = idx[b];
                xs[b + 1] = xs[b];
                b--;
            }
            order[b + 1] = c;
            idx[b + 1] = i;
            xs[b + 1] = x;
        }
        return m;
    }

    /// <summary>Tests the live colliders i and j and records their contact.</summary>
    private void TestPair(int i, int j)
    {
        var bounds = _bounds;
        if (!bounds[i].Intersects(bounds[j])) return;
        if (!_trigger[i] && !_trigger[j]) return;
        var bodyA = _body[i];
        var bodyB = _body[j];
        if (bodyA == null && bodyB == null) return;
        if (bodyA != null && ReferenceEquals(bodyA, bodyB)) return;
        _tests++;
        var a = _live[i];
        var b = _live[j];
        // Whatever lies inside an unrotated box's bounds overlaps it, and two unrotated boxes overlap exactly when
        // their bounds do: the common case of a shot or an enemy inside a boundary volume needs no exact test.
        bool overlap = (_plainBox[i] && (_plainBox[j] || Inside(bounds[j], bounds[i]))) || (_plainBox[j] && Inside(bounds[i], bounds[j]))
            || (a is SphereCollider && b is SphereCollider
                ? SphereSphere(bounds[i].center, (bounds[i].max.X - bounds[i].min.X) * 0.5f, bounds[j].center, (bounds[j].max.X - bounds[j].min.X) * 0.5f)
                : Overlaps(a, b));
        if (overlap) Touch(a, b, bounds[i].min.X, bounds[j].min.X);
    }

    private static bool Inside(in Bounds inner, in Bounds outer)
        => inner.min.X >= outer.min.X && inner.max.X <= outer.max.X && inner.min.Y >= outer.min.Y && inner.max.Y <= outer.max.Y
           && inner.min.Z >= outer.min.Z && inner.max.Z <= outer.max.Z;

    private void Touch(Collider a, Collider b, float minXa, float minXb)
    {
        if (a.colliderId > b.colliderId) (a, b) = (b, a);
        long key = PairKey(a.colliderId, b.colliderId);
        // One look-up: a new key goes where an insertion by the indexer would put it, so the order of the contacts
        // (and so of the end events) is unchanged.
        ref var ct = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out bool existed);
        if (!existed || ct.stamp != _stamp) _touched++;
        if (existed && ct.epochA == a.epoch && ct.epochB == b.epoch)
        {
            ct.stamp = _stamp;
            return;
        }
        ct = new Contact { a = a, b = b, epochA = a.epoch, epochB = b.epoch, stamp = _stamp };
        // Sweep order: by lowest x, ties by creation (collider id); the pair's first collider is the one met first.
        bool aFirst = minXa < minXb || (minXa == minXb && a.colliderId < b.colliderId);
        _events.Add(new Event
        {
            a = a, b = b, epochA = a.epoch, epochB = b.epoch, enter = true,
            firstX = aFirst ? minXa : minXb, firstId = aFirst ? a.colliderId : b.colliderId,
            secondX = aFirst ? minXb : minXa, secondId = aFirst ? b.colliderId : a.colliderId,
        });
    }

    private void Deliver()
    {
        // Begins first (collected in sweep order), then ends.
        for (int pass = 0; pass < 2; pass++)
        {
            bool wantEnter = pass == 0;
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                if (e.enter != wantEnter) continue;
                // Validity is decided once per event, before either side runs: a contact whose collider an earlier
                // event of this step deactivated or disabled is dropped (a retired bolt hits nothing more), but a
                // receiver that retires itself does not take the event from the other side.
                if (e.a.epoch != e.epochA || e.b.epoch != e.epochB || !e.a.isLive || !e.b.isLive) continue;
                DeliverSide(e.a, e.b, e.enter);
                DeliverSide(e.b, e.a, e.enter);
            }
        }
        _events.Clear();
    }

    private static void DeliverSide(Collider self, Collider other, bool enter)
    {
        var go = self.gameObject;
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        DeliverTo(go, other, enter);
        var body = self.attachedRigidbody;
        if (body != null && !ReferenceEquals(body.gameObject, go) && body.gameObject.activeInHierarchy)
            DeliverTo(body.gameObject, other, enter);
    }

    private static void DeliverTo(GameObject go, Collider other, bool enter)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && (b.callbacks & CallbackMask.Trigger) != 0 && b.awakeCalled)
            {
                if (go.IsDestroyed || !go.activeInHierarchy) return;
                World.SafeTrigger(b, other, enter);
            }
        }
    }

    // ---- Shape tests ----

    internal static bool Overlaps(Collider a, Collider b)
    {
        if (a is SphereCollider sa)
        {
            if (b is SphereCollider sb) return SphereSphere(sa.worldCenter, sa.worldRadius, sb.worldCenter, sb.worldRadius);
            if (b is BoxCollider bb) return SphereBox(sa.worldCenter, sa.worldRadius, bb);
        }
        else if (a is BoxCollider ba)
        {
            if (b is SphereCollider sb) return SphereBox(sb.worldCenter, sb.worldRadius, ba);
            if (b is BoxCollider bb) return BoxBox(ba, bb);
        }
        return a.bounds.Intersects(b.bounds);
    }

    private static bool SphereSphere(Vector3 c1, float r1, Vector3 c2, float r2)
    {
        float r = r1 + r2;
        return Vector3.DistanceSquared(c1, c2) <= r * r;
    }

    private static bool SphereBox(Vector3 c, float r, BoxCollider box)
    {
        box.GetObb(out var bc, out _, out var h);
        var p = Vector3.Transform(c - bc, box.inverseRotation);
        var q = Vector3.Clamp(p, -h, h);
        return Vector3.DistanceSquared(p, q) <= r * r;
    }

    /// <summary>Separating-axis test of two oriented boxes: the three axes of each, then their nine cross products.</summary>
    private static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        a.GetObb(out var ca, out _, out var ha);
        b.GetObb(out var cb, out _, out var hb);
        var s = new Obbs
        {
            a0 = a.axisX, a1 = a.axisY, a2 = a.axisZ,
            b0 = b.axisX, b1 = b.axisY, b2 = b.axisZ,
            ha = ha, hb = hb, t = cb - ca,
        };
        if (s.Separated(s.a0) || s.Separated(s.a1) || s.Separated(s.a2)) return false;
        if (s.Separated(s.b0) || s.Separated(s.b1) || s.Separated(s.b2)) return false;
        return !(s.SeparatedCross(s.a0, s.b0) || s.SeparatedCross(s.a0, s.b1) || s.SeparatedCross(s.a0, s.b2)
                 || s.SeparatedCross(s.a1, s.b0) || s.SeparatedCross(s.a1, s.b1) || s.SeparatedCross(s.a1, s.b2)
                 || s.SeparatedCross(s.a2, s.b0) || s.SeparatedCross(s.a2, s.b1) || s.SeparatedCross(s.a2, s.b2));
    }

    private struct Obbs
    {
        public Vector3 a0, a1, a2, b0, b1, b2, ha, hb, t;

        public readonly bool SeparatedCross(Vector3 u, Vector3 v)
        {
            var axis = Vector3.Cross(u, v);
            // Parallel edges give no axis of their own.
            return axis.LengthSquared() >= 1e-10f && Separated(axis);
        }

        public readonly bool Separated(Vector3 axis)
        {
            // Summed in axis order, as the projections always were.
            float ra = 0, rb = 0;
            ra += ha.X * MathF.Abs(Vector3.Dot(a0, axis));
            rb += hb.X * MathF.Abs(Vector3.Dot(b0, axis));
            ra += ha.Y * MathF.Abs(Vector3.Dot(a1, axis));
            rb += hb.Y * MathF.Abs(Vector3.Dot(b1, axis));
            ra += ha.Z * MathF.Abs(Vector3.Dot(a2, axis));
            rb += hb.Z * MathF.Abs(Vector3.Dot(b2, axis));
            return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
        }
    }

    // ---- Queries (every live collider, triggers included; a collider containing the ray's origin is not hit) ----

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        if (_lastMoves == moves && _lastColliderChanges == colliderChanges && _lastHierarchy == _world.hierarchyVersion
            && Same(ray.origin, _lastRay.origin) && Same(ray.direction, _lastRay.direction) && Same(maxDistance, _lastMaxDistance))
        {
            hit = _lastHit;
            return _lastFound;
        }
        _lastFound = CastNearest(ray, out hit, maxDistance);
        _lastHit = hit;
        _lastRay = ray;
        _lastMaxDistance = maxDistance;
        _lastMoves = moves;
        _lastColliderChanges = colliderChanges;
        _lastHierarchy = _world.hierarchyVersion;
        return _lastFound;
    }

    private bool CastNearest(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var r = new Ray(ray.origin, Vec.Normalized(ray.direction));
        if (r.direction == Vector3.Zero) return false;
        bool found = false;
        float best = maxDistance;
        var active = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_active);
        for (int i = 0; i < active.Length; i++)
        {
            var c = active[i];
            if (!c.isLive) continue;
            c.EnsureShape();
            if (c.SurelyMissed(r)) continue;
            if (c.Raycast(r, best, out float d, out var n) && (!found || d < best))
            {
                found = true;
                best = d;
                hit = MakeHit(c, r, d, n);
            }
        }
        return found;
    }

    /// <summary>Appends every hit along the ray to <paramref name="results"/>, nearest first; returns the count.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity)
    {
        var r = new Ray(ray.origin, Vec.Normalized(ray.direction));
        if (r.direction == Vector3.Zero) return 0;
        int start = results.Count;
        var active = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_active);
        for (int i = 0; i < active.Length; i++)
        {
            var c = active[i];
            if (!c.isLive) continue;
            c.EnsureShape();
            if (c.SurelyMissed(r)) continue;
            if (c.Raycast(r, maxDistance, out float d, out var n)) results.Add(MakeHit(c, r, d, n));
        }
        // Insertion sort by distance (few hits).
        for (int i = start + 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i - 1;
            while (j >= start && results[j].distance > h.distance)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = h;
        }
        return results.Count - start;
    }

    private static RaycastHit MakeHit(Collider c, in Ray r, float d, Vector3 n)
    {
        var body = c.attachedRigidbody;
        return new RaycastHit
        {
            collider = c,
            distance = d,
            point = r.GetPoint(d),
            normal = n,
            rigidbody = body,
            transform = body != null ? body.transform : c.transform,
        };
    }

    /// <summary>Appends every live collider touching the sphere to <paramref name="results"/>; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        int start = results.Count;
        var active = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_active);
        for (int i = 0; i < active.Length; i++)
        {
            var c = active[i];
            if (!c.isLive) continue;
            bool hit = c switch
            {
                SphereCollider s => SphereSphere(center, radius, s.worldCenter, s.worldRadius),
                BoxCollider b => SphereBox(center, radius, b),
                _ => false,
            };
            if (hit) results.Add(c);
        }
        return results.Count - start;
    }

    public int liveColliderCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (_active[i].isLive) n++;
            return n;
        }
    }
}


/// <summary>Physics queries of the current world, in the engine's customary static form.</summary>
public static class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => World.Current.physics.Raycast(new Ray(origin, direction), out hit, maxDistance);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => World.Current.physics.Raycast(ray, out hit, maxDistance);

    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity)
        => World.Current.physics.RaycastAll(ray, results, maxDistance);

    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity)
        => World.Current.physics.RaycastAll(new Ray(origin, direction), results, maxDistance);

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results)
        => World.Current.physics.OverlapSphere(center, radius, results);
}
