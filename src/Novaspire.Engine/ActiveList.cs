namespace Novaspire.Engine;

/// <summary>
/// The components of one kind that are switched on (on active objects, or enabled for their callbacks), kept in
/// creation order (or, for a draw list, in the order they joined it), so that a per-step or per-frame pass walks the
/// few live ones instead of every pooled copy. Membership is set by the engine's activation hooks; a pass still
/// tests each member's own state.
/// </summary>
internal sealed class ActiveList<T> where T : Component
{
    // An array of its own rather than a list: the passes read it by index every step, and precompiled code would
    // call the list's indexer across assemblies.
    private T[] _items;
    private int _count;
    private readonly byte _bit;
    private readonly bool _byJoinOrder;

    /// <param name="bit">This list's membership bit in <see cref="Component.activeLists"/> (one per list kind).</param>
    /// <param name="byJoinOrder">Ordered by <see cref="Component.renderOrder"/> (the draw list's order) instead of
    /// creation.</param>
    public ActiveList(int capacity, byte bit, bool byJoinOrder = false)
    {
        _items = new T[capacity];
        _bit = bit;
        _byJoinOrder = byJoinOrder;
    }

    public int Count => _count;
    public T this[int i] => _items[i];
    public ReadOnlySpan<T> AsSpan() => _items.AsSpan(0, _count);

    private long Order(T c) => _byJoinOrder ? c.renderOrder : c.activeOrder;

    /// <summary>Changes with every add or remove, for a pass whose callbacks may change the list.</summary>
    public int version { get; private set; }

    public bool Contains(T c) => (c.activeLists & _bit) != 0;

    /// <summary>Adds or removes by binary search on the list's order (a short move; few are switched on).</summary>
    public void Set(T c, bool active)
    {
        if (Contains(c) == active || Order(c) == 0) return;
        if (active) c.activeLists |= _bit;
        else c.activeLists &= (byte)~_bit;
        version++;
        int lo = LowerBound(Order(c));
        if (active)
        {
            if (_count == _items.Length) Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
            if (lo < _count) Array.Copy(_items, lo, _items, lo + 1, _count - lo);
            _items[lo] = c;
            _count++;
        }
        else if (lo < _count && ReferenceEquals(_items[lo], c))
        {
            _count--;
            if (lo < _count) Array.Copy(_items, lo + 1, _items, lo, _count - lo);
            _items[_count] = null!;
        }
    }

    /// <summary>Index of the first member whose order is above <paramref name="order"/>.</summary>
    public int IndexAfter(long order) => LowerBound(order + 1);

    private int LowerBound(long order)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Order(_items[mid]) < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}

/// <summary>Membership bits of the engine's active lists.</summary>
internal static class ActiveLists
{
    public const byte Bodies = 1, Particles = 2, Update = 4, FixedUpdate = 8, ShownMeshes = 16;

    // One order for every component of every world: increasing, so creation order within each world.
    private static long s_nextOrder;

    /// <summary>The order the next registered component gets: a pass started now visits only those below it.</summary>
    public static long NextOrder => Interlocked.Read(ref s_nextOrder) + 1;

    /// <summary>Gives a newly made component its place in the order.</summary>
    public static void Register(Component c)
    {
        if (c.activeOrder == 0) c.activeOrder = Interlocked.Increment(ref s_nextOrder);
    }
}
