/*
 * Checks the store of one object per type that each world carries. Get creates the object when it
 * is missing, Find only looks and gives null, and Set replaces or removes it. The tests follow two
 * small private types through these calls, across two worlds and a scene load, and then measure
 * the look-up's allocations.
 */
namespace Novaspire.Engine.Tests;

public class WorldServicesTests
{
    private sealed class Counter { public int n; }
    private sealed class Switch { public bool on; }

    [Fact]
    public void Each_world_has_its_own_service_of_a_type_for_its_whole_life()
    {
        using var a = new World(new WorldOptions { seed = 1 });
        using var b = new World(new WorldOptions { seed = 2 });
        Assert.Null(a.services.Find<Counter>());

        a.services.Get<Counter>().n = 3;
        Assert.Same(a.services.Get<Counter>(), a.services.Find<Counter>());
        // The 3 written through a does not show here: b makes its own counter, starting at 0.
        Assert.Equal(0, b.services.Get<Counter>().n);
        Assert.Null(a.services.Find<Switch>());

        // Set replaces and null removes; the other type's slot is left alone.
        a.services.Get<Switch>().on = true;
        var mine = new Counter { n = 9 };
        a.services.Set(mine);
        Assert.Same(mine, a.services.Get<Counter>());
        a.services.Set<Counter>(null);
        Assert.Null(a.services.Find<Counter>());
        Assert.True(a.services.Get<Switch>().on);

        // A scene load keeps them: they stand where static fields would.
        a.services.Get<Counter>().n = 5;
        a.scenes.Register("Other", _ => { });
        a.scenes.LoadImmediately("Other");
        Assert.Equal(5, a.services.Get<Counter>().n);
    }

    [Fact]
    public void Finding_a_known_service_allocates_nothing()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        // Creates the counter before measuring, so the loop below times only look-ups of an
        // existing object.
        w.services.Get<Counter>();
        w.services.Find<Switch>();
        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) w.services.Get<Counter>().n++;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
