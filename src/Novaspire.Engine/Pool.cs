namespace Novaspire.Engine;

/// <summary>
/// A stock of reusable objects of one kind, routine objects above all: <see cref="Obtain"/> hands out a free one
/// (or makes one when none is left), <see cref="Return"/> runs the pool's reset on it and keeps it for the next
/// obtain. Filled ahead (<see cref="Fill"/>) while a scene is built, so that play makes none. Not thread-safe: one
/// pool belongs to one world's objects.
/// </summary>
public sealed class Pool<T> where T : class
{
    private readonly Stack<T> _free;
    private readonly Func<Pool<T>, T> _make;
    private readonly Action<T> _reset;

    /// <param name="make">makes a new one; it gets the pool, so that the object can find its way back</param>
    /// <param name="reset">clears what a returned one still holds (its owner, its arguments)</param>
    /// <param name="capacity">room of the free stack before it grows</param>
    public Pool(Func<Pool<T>, T> make, Action<T> reset, int capacity = 16)
    {
        _make = make;
        _reset = reset;
        _free = new Stack<T>(capacity);
    }

    /// <summary>Objects waiting to be obtained.</summary>
    public int FreeCount => _free.Count;

    /// <summary>Makes objects until at least <paramref name="count"/> wait.</summary>
    public void Fill(int count)
    {
        while (_free.Count < count) _free.Push(_make(this));
    }

    public T Obtain() => _free.Count > 0 ? _free.Pop() : _make(this);

    /// <summary>Resets <paramref name="item"/> and keeps it. Return each object once per obtain.</summary>
    public void Return(T item)
    {
        _reset(item);
        _free.Push(item);
    }
}
