namespace Novaspire.Testing;

/// <summary>
/// Bytes allocated on this thread by a measured window of steady work, the fewest of a few windows. The runtime's
/// shared type-test cache doubles its table when a new pair of types finds no free slot (other tests on other
/// threads keep meeting new pairs), on whichever thread meets the pair; that lands in one window only, while an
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
