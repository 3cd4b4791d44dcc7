/*
 * Holds a world generator and a reference on the framework's seeded generator side by side, makes
 * the same calls on both and compares results. Neither is reset between calls, so one draw too
 * many or too few shifts the later comparisons too. The second test covers reseeding after use.
 */
using System.Numerics;

namespace Novaspire.Engine.Tests;

/// <summary>
/// The world's random source must draw exactly what <c>new System.Random(seed)</c> drew with the same calls: every
/// recorded run and pinned result was made with that sequence.
/// </summary>
public class RngTests
{
    // The world source's draws, written over the framework's seeded generator.
    private sealed class Reference(int seed)
    {
        private readonly Random _r = new(seed);

        public int Range(int min, int maxExclusive)
        {
            if (maxExclusive == min) return min;
            if (maxExclusive > min) return _r.Next(min, maxExclusive);
            // Reversed bounds still include min and exclude max: (7, 3) draws from 4 to 7. The
            // sums are done in long because int.MaxValue + 1 would overflow an int.
            return (int)_r.NextInt64((long)maxExclusive + 1, (long)min + 1);
        }

        /// <summary>
        /// The step runs from 0 to 2^24 inclusive, so both ends can come up, and a float holds each
        /// of these integers exactly.
        /// </summary>
        public float Range(float min, float max) => min + (max - min) * (_r.Next(0, (1 << 24) + 1) / (float)(1 << 24));

        public Vector3 InsideUnitSphere()
        {
            // A rejected point costs three more draws, so the rejection test must agree too or the
            // sequences part.
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    // Integer bounds that take every path: ordinary, reversed (small, power-of-two and huge spans), empty, one wide.
    private static readonly (int min, int max)[] IntBounds =
    {
        (0, 10), (-5, 5), (3, 4), (0, 1 << 24), (7, 3), (0, -1), (5, -3), (100, -156), (1000, 0),
        (4, 4), (int.MinValue, int.MaxValue), (int.MaxValue, int.MinValue), (-1, int.MaxValue), (int.MaxValue, 0),
    };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(20261226)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(-77)]
    public void Draws_the_framework_sequence_draw_for_draw(int seed)
    {
        var rng = new Rng(seed);
        var reference = new Reference(seed);
        // A separate generator chooses the calls and arguments, so choosing uses up none of the
        // compared draws.
        var pick = new Random(seed ^ 0x5bd1e995);
        for (int i = 0; i < 60_000; i++)
        {
            switch (pick.Next(4))
            {
                case 0:
                    var (min, max) = IntBounds[pick.Next(IntBounds.Length)];
                    Assert.Equal(reference.Range(min, max), rng.Range(min, max));
                    break;
                case 1:
                    float a = pick.NextSingle() * 20 - 10, b = pick.NextSingle() * 20 - 10;
                    // Comparing bits also tells 0 from -0, which float equality does not.
                    Assert.Equal(BitConverter.SingleToInt32Bits(reference.Range(a, b)), BitConverter.SingleToInt32Bits(rng.Range(a, b)));
                    break;
                case 2:
                    Assert.Equal(reference.InsideUnitSphere(), rng.insideUnitSphere);
                    break;
                default:
                    Assert.Equal(reference.Range(0f, 1f), rng.value);
                    break;
            }
        }
    }

    [Fact]
    public void Reseeding_starts_the_new_seed_sequence_from_its_beginning()
    {
        var rng = new Rng(5);
        for (int i = 0; i < 100; i++) rng.Range(0, 1000);
        Assert.True(rng.drawnSinceSeed);
        rng.Reseed(9);
        Assert.False(rng.drawnSinceSeed);
        var reference = new Reference(9);
        for (int i = 0; i < 1000; i++) Assert.Equal(reference.Range(-50, 50), rng.Range(-50, 50));
    }
}
