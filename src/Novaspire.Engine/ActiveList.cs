namespace Novaspire.Engine;

/// <summary>
/// The components of one kind that sit on active objects, kept in registration order, so that a per-step or
/// per-frame pass walks the few active ones instead of every pooled copy. Membership is set by the engine's
/// activation hooks; a pass still tests each member's own state (a member may be disabled).
/// </summary>
internal sealed class ActiveList<T> where T : Component
{
    private readonly List<T> _items;
    private int _nextOrder = 1;

    public ActiveList(int capacity) => _items = new List<T>(capacity);

    public int Count => _items.Count;
    /// <summary>Changes with every add or remove, for a pass whose callbacks may change the list.</summary>
    public int version { get; private set; }
    public T this[int i] => _items[i];

    /// <summary>Gives a newly registered component its place in the order.</summary>
    public void Register(T c) => c.activeOrder = _nextOrder++;

    /// <summary>Adds or removes by binary search on the registration order (a short move; few are active).</summary>
    public void Set(T c, bool active)
    {
        if (c.inActiveList == active || c.activeOrder == 0) return;
        c.inActiveList = active;
        version++;
        int lo = LowerBound(c.activeOrder);
        if (active) _items.Insert(lo, c);
        else if (lo < _items.Count && ReferenceEquals(_items[lo], c)) _items.RemoveAt(lo);
    }

    /// <summary>Index of the first member whose order is above <paramref name="order"/>.</summary>
    public int IndexAfter(int order) => LowerBound(order + 1);

    private int LowerBound(int order)
    {
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_items[mid].activeOrder < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
