namespace Novaspire.Engine;

/// <summary>
/// The world's own objects found by type: the launch's switches, a run's counters, the game's keepers. One of each
/// type per world, for its whole life (they survive scene loads as static fields would, but two worlds in one
/// process do not share them). A look-up is an array read: each service type gets its slot on first use.
/// </summary>
public sealed class WorldServices
{
    private object?[] _slots = new object?[8];

    /// <summary>The world's <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.index;
        if (i < _slots.Length && _slots[i] is T found) return found;
        var made = new T();
        Set(made);
        return made;
    }

    /// <summary>The world's <typeparamref name="T"/>, or null when none was set or made.</summary>
    public T? Find<T>() where T : class
    {
        int i = Slot<T>.index;
        return i < _slots.Length ? _slots[i] as T : null;
    }

    /// <summary>Puts <paramref name="service"/> in place of the world's <typeparamref name="T"/> (null removes it).</summary>
    public void Set<T>(T? service) where T : class
    {
        int i = Slot<T>.index;
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        _slots[i] = service;
    }

    private static int s_nextSlot = -1;

    // One slot number per service type for the whole process, the same in every world.
    private static class Slot<T>
    {
        public static readonly int index = Interlocked.Increment(ref s_nextSlot);
    }
}
