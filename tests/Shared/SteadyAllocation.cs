namespace Novaspire.Testing;

/// <summary>
/// Bytes allocated on this thread by a measured window of steady work, the fewest of a few windows. A garbage
/// collection anywhere in the process (other tests run on other threads) empties the runtime's shared type-test
/// cache, which the next type test on this thread rebuilds once; that lands in one window only, while an
/// allocation of the code under test shows in every window.
/// </summary>
internal static class SteadyAllocation
{
    public static long Fewest(Action window, int windows = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < windows && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
