namespace Novaspire.Engine;

/// <summary>
/// The last few keys met and their values, found by reference before any hashed look-up: a scene's build meets the
/// same few names, tags and component classes over and over. A key whose value can change must be dropped
/// (<see cref="Clear"/>) when it does.
/// </summary>
internal sealed class RecentByReference<TKey, TValue> where TKey : class
{
    private readonly TKey?[] _keys;
    private readonly TValue[] _values;
    private int _next;

    /// <param name="size">How many keys are kept: a power of two.</param>
    public RecentByReference(int size)
    {
        _keys = new TKey?[size];
        _values = new TValue[size];
    }

    public bool TryFind(TKey key, out TValue value)
    {
        var keys = _keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (!ReferenceEquals(keys[i], key)) continue;
            value = _values[i];
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Keeps the key in place of the oldest one.</summary>
    public void Note(TKey key, TValue value)
    {
        int k = _next;
        _next = (k + 1) & (_keys.Length - 1);
        _keys[k] = key;
        _values[k] = value;
    }

    public void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_values);
    }
}
