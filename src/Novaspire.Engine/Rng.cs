namespace Novaspire.Engine;

/// <summary>
/// The one seedable random source of a world, so that a seed reproduces a whole run.
/// Integer draws have an exclusive upper bound; float draws include both ends.
/// </summary>
public sealed class Rng
{
    private System.Random _r;
    public int seed { get; private set; }
    /// <summary>Whether anything was drawn since the last seeding: a run that starts from an untouched source is
    /// told by its seed alone.</summary>
    public bool drawnSinceSeed { get; private set; }

    public Rng(int seed)
    {
        this.seed = seed;
        _r = new System.Random(seed);
    }

    public void Reseed(int s)
    {
        seed = s;
        _r = new System.Random(s);
        drawnSinceSeed = false;
    }

    /// <summary>
    /// An integer from <paramref name="min"/> towards <paramref name="maxExclusive"/>, never reaching it: [min, max)
    /// in the usual order, (max, min] with the bounds reversed (7, 3 gives 7, 6, 5 or 4); min when they are equal.
    /// </summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive == min) return min;
        drawnSinceSeed = true;
        if (maxExclusive > min) return _r.Next(min, maxExclusive);
        return (int)_r.NextInt64((long)maxExclusive + 1, (long)min + 1);
    }

    /// <summary>An integer from a to b, both included (in either order).</summary>
    public int RangeInclusive(int a, int b) => a <= b ? Range(a, b + 1) : Range(a, b - 1);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 evenly spaced values from 0 to 1 inclusive.
        drawnSinceSeed = true;
        float u = _r.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * u;
    }

    /// <summary>A float in [0, 1].</summary>
    public float value => Range(0f, 1f);

    /// <summary>A point inside (or on) the unit sphere, uniformly.</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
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
