/*
 * Checks that Pool hands returned items out again, calls its factory only when none is free, and
 * does so without allocating once filled. Job stands in for a pooled object: it keeps the pool
 * that made it and one field for the reset to clear.
 */
namespace Novaspire.Engine.Tests;

public class PoolTests
{
    private sealed class Job(Pool<Job> home)
    {
        public readonly Pool<Job> home = home;
        public string? owner;
    }

    [Fact]
    public void Obtain_reuses_what_was_returned_after_the_reset_and_makes_only_when_none_is_free()
    {
        int made = 0;
        var pool = new Pool<Job>(p => { made++; return new Job(p); }, j => j.owner = null, capacity: 4);
        pool.Fill(2);
        Assert.Equal((2, 2), (made, pool.FreeCount));

        var a = pool.Obtain();
        var b = pool.Obtain();
        var c = pool.Obtain();
        // Two items came from Fill and the third Obtain found none free, so the factory ran once
        // more.
        Assert.Equal((3, 0), (made, pool.FreeCount));
        Assert.Same(pool, c.home);

        a.owner = "ship";
        pool.Return(a);
        Assert.Null(a.owner);
        Assert.Same(a, pool.Obtain());
        Assert.Equal(3, made);

        // Filling counts what waits, not what was ever made.
        pool.Return(b);
        // Only b is free here, since a and c are still out, so filling to 2 makes one more and the
        // total goes from 3 to 4.
        pool.Fill(2);
        Assert.Equal((4, 2), (made, pool.FreeCount));
    }

    [Fact]
    public void A_filled_pool_hands_out_and_takes_back_without_allocating()
    {
        var pool = new Pool<Job>(static p => new Job(p), static j => j.owner = null, capacity: 8);
        pool.Fill(8);
        var held = new Job[8];
        // One round first: the runtime's first calls (type-check cache entries and the like) are not the pool's.
        for (int i = 0; i < held.Length; i++) held[i] = pool.Obtain();
        for (int i = 0; i < held.Length; i++) pool.Return(held[i]);
        // The counter covers this thread alone, so allocations by tests on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 100; round++)
        {
            for (int i = 0; i < held.Length; i++) held[i] = pool.Obtain();
            for (int i = 0; i < held.Length; i++) pool.Return(held[i]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
