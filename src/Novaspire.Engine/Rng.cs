using System.Numerics;
using System.Runtime.CompilerServices;

namespace Novaspire.Engine;

/// <summary>
/// The one seedable random source of a world, so that a seed reproduces a whole run.
/// Integer draws have an exclusive upper bound; float draws include both ends.
/// </summary>
/// <remarks>
/// The sequence is that of <c>new System.Random(seed)</c> (its subtractive generator and its range mappings), which
/// every recorded run was made with; it is drawn here directly because a scene's load draws some 150,000 numbers
/// (each pooled explosion plays its burst once while its pool is filled) and the framework's seeded generator goes
/// through two virtual calls per draw. The engine's tests compare both draw for draw.
/// </remarks>
public sealed class Rng
{
    // The generator's 55 numbers (slot 0 unused) and the two places it reads next.
    private readonly int[] _state = new int[56];
    private int _next, _nextP;
    public int seed { get; private set; }
    /// <summary>Whether anything was drawn since the last seeding: a run that starts from an untouched source is
    /// told by its seed alone.</summary>
    public bool drawnSinceSeed { get; private set; }

    public Rng(int seed)
    {
        this.seed = seed;
        Seed(seed);
    }

    public void Reseed(int s)
    {
        seed = s;
        Seed(s);
        drawnSinceSeed = false;
    }

    private void Seed(int s)
    {
        var a = _state;
        Array.Clear(a);
        int mj = 161803398 - (s == int.MinValue ? int.MaxValue : Math.Abs(s));
        a[55] = mj;
        int mk = 1;
        // Spread over the slots in steps of 21 (mod 55).
        for (int i = 1, at = 0; i < 55; i++)
        {
            at += 21;
            if (at >= 55) at -= 55;
            a[at] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = a[at];
        }
        for (int round = 0; round < 4; round++)
            for (int i = 1; i < 56; i++)
            {
                int j = i + 30;
                if (j >= 55) j -= 55;
                int v = a[i] - a[1 + j];
                a[i] = v < 0 ? v + int.MaxValue : v;
            }
        _next = 0;
        _nextP = 21;
    }

    /// <summary>The generator's next number, in [0, int.MaxValue).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Next31()
    {
        int i = _next, j = _nextP;
        int v = Step(_state, ref i, ref j);
        _next = i;
        _nextP = j;
        return v;
    }

    /// <summary>One step of the generator whose two places the caller holds (in registers over a run of draws).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Step(int[] a, ref int i, ref int j)
    {
        if (++i >= 56) i = 1;
        if (++j >= 56) j = 1;
        int v = a[i] - a[j];
        if (v == int.MaxValue) v--;
        if (v < 0) v += int.MaxValue;
        a[i] = v;
        return v;
    }

    /// <summary>A generator number as the float draw's u: one of 2^24 + 1 evenly spaced values from 0 to 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Unit(int v) => (int)(v * (1.0 / int.MaxValue) * ((1 << 24) + 1)) / (float)(1 << 24);

    /// <summary>A double in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private double Sample() => Next31() * (1.0 / int.MaxValue);

    /// <summary>The sample of a range wider than int.MaxValue: two numbers, the second giving the sign.</summary>
    private double WideSample()
    {
        int v = Next31();
        if (Next31() % 2 == 0) v = -v;
        return (v + (double)(int.MaxValue - 1)) / (2u * int.MaxValue - 1);
    }

    /// <summary>An integer in [min, maxExclusive), maxExclusive &gt; min.</summary>
    private int Between(int min, int maxExclusive)
    {
        long range = (long)maxExclusive - min;
        return range <= int.MaxValue ? (int)(Sample() * range) + min : (int)((long)(WideSample() * range) + min);
    }

    /// <summary>A long in [min, maxExclusive), maxExclusive &gt;= min: 64 bits made of three draws, cut to the
    /// range's bit width, drawn again while outside it.</summary>
    private long Between64(long min, long maxExclusive)
    {
        ulong range = (ulong)(maxExclusive - min);
        if (range <= 1) return min;
        // Keep the fewest top bits that can hold range - 1.
        int shift = BitOperations.LeadingZeroCount(range - 1);
        while (true)
        {
            ulong bits = (ulong)(uint)(int)(Sample() * (1 << 22))
                | ((ulong)(uint)(int)(Sample() * (1 << 22)) << 22)
                | ((ulong)(uint)(int)(Sample() * (1 << 20)) << 44);
            ulong v = bits >> shift;
            if (v < range) return (long)v + min;
        }
    }

    /// <summary>
    /// An integer from <paramref name="min"/> towards <paramref name="maxExclusive"/>, never reaching it: [min, max)
    /// in the usual order, (max, min] with the bounds reversed (7, 3 gives 7, 6, 5 or 4); min when they are equal.
    /// </summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive == min) return min;
        drawnSinceSeed = true;
        if (maxExclusive > min) return Between(min, maxExclusive);
        return (int)Between64((long)maxExclusive + 1, (long)min + 1);
    }

    /// <summary>An integer from a to b, both included (in either order).</summary>
    public int RangeInclusive(int a, int b) => a <= b ? Range(a, b + 1) : Range(a, b - 1);

    /// <summary>A float in [min, max], both ends included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Range(float min, float max)
    {
        drawnSinceSeed = true;
        return min + (max - min) * Unit(Next31());
    }

    /// <summary>A float in [0, 1].</summary>
    public float value => Range(0f, 1f);

    /// <summary>A point inside (or on) the unit sphere, uniformly: three draws in [-1, 1] until one lies in it. The
    /// draws each particle of a burst starts with; the generator's places stay in locals over the tries.</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            drawnSinceSeed = true;
            var a = _state;
            int i = _next, j = _nextP;
            Vector3 p;
            do
            {
                float x = -1f + 2f * Unit(Step(a, ref i, ref j));
                float y = -1f + 2f * Unit(Step(a, ref i, ref j));
                float z = -1f + 2f * Unit(Step(a, ref i, ref j));
                p = new Vector3(x, y, z);
            } while (!(p.LengthSquared() <= 1f));
            _next = i;
            _nextP = j;
            return p;
        }
    }

    public Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}

/// <summary>The current world's random source, in the engine's customary static form.</summary>
public static class Rand
{
    private static Rng R => World.Current.rng;
    /// <summary>An integer in [min, maxExclusive); with the bounds reversed, in (maxExclusive, min].</summary>
    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);
    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => R.Range(min, max);
    public static float value => R.value;
    public static Vector3 insideUnitSphere => R.insideUnitSphere;
    public static Vector2 insideUnitCircle => R.insideUnitCircle;
}
