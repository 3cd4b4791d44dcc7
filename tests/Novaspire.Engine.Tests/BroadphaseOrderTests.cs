using System.Numerics;

namespace Novaspire.Engine.Tests;

/// <summary>
/// A sparse step screens its few dozen colliders pair by pair instead of building the grid's cell lists. It must
/// find its contacts in the grid's order: the order of the end events follows the order in which contacts were
/// first found, so any difference shows in the event log.
/// </summary>
public class BroadphaseOrderTests
{
    private sealed class EventLog : Behaviour
    {
        public List<string> log = null!;
        public override void OnTriggerEnter(Collider other) => log.Add(name + " enter " + other.name);
        public override void OnTriggerExit(Collider other) => log.Add(name + " exit " + other.name);
    }

    private static (World world, List<string> log, List<GameObject> movers) Run(int seed, bool pairwise, int movers)
    {
        var w = new World(new WorldOptions { seed = 1 });
        if (!pairwise) w.physics.fewGridded = 0;
        var log = new List<string>();
        var rnd = new Random(seed);
        // Boundary slabs and a wide field volume: large colliders, tested against all.
        var slabs = new[] { (0f, -16f, 30f, 2f), (0f, 24f, 30f, 2f), (-11f, 4f, 2f, 40f), (11f, 4f, 2f, 40f), (0f, 4f, 22f, 40f) };
        foreach (var (x, z, sx, sz) in slabs)
        {
            var go = new GameObject(w, "slab" + x + "," + z);
            go.transform.position = new Vector3(x, 0, z);
            go.AddComponent<BoxCollider>().size = new Vector3(sx, 4, sz);
            go.AddComponent(new EventLog { log = log });
        }
        var all = new List<GameObject>();
        for (int i = 0; i < movers; i++)
        {
            var go = new GameObject(w, "m" + i);
            all.Add(go);
            go.transform.position = new Vector3(rnd.NextSingle() * 24 - 12, 0, rnd.NextSingle() * 40 - 16);
            // Some stand still without a body (small zones), which only bodies can touch.
            if (i % 5 != 4) go.AddComponent<Rigidbody>().velocity = new Vector3(rnd.NextSingle() * 8 - 4, 0, rnd.NextSingle() * 8 - 4);
            if (i % 3 == 0)
            {
                go.transform.rotation = Quat.Euler(0, rnd.NextSingle() * 360, 0);
                go.AddComponent<BoxCollider>().size = new Vector3(0.4f + rnd.NextSingle() * 2, 1, 0.4f + rnd.NextSingle() * 2);
            }
            else go.AddComponent<SphereCollider>().radius = 0.3f + rnd.NextSingle() * 1.2f;
            go.GetComponent<Collider>()!.isTrigger = rnd.Next(4) > 0;
            go.AddComponent(new EventLog { log = log });
        }
        return (w, log, all);
    }

    [Theory]
    [InlineData(1, 30)]
    [InlineData(2, 40)]
    [InlineData(3, 32)]
    [InlineData(4, 43)]
    public void Pairwise_screening_finds_contacts_in_the_grids_order(int seed, int movers)
    {
        var (pairwise, pairLog, pairMovers) = Run(seed, pairwise: true, movers);
        var (grid, gridLog, gridMovers) = Run(seed, pairwise: false, movers);
        var toggles = new Random(seed);
        using (pairwise)
        using (grid)
        {
            for (int step = 0; step < 200; step++)
            {
                // Colliders leave and join the screening between steps, as pooled copies do.
                if (step % 7 == 3)
                {
                    int k = toggles.Next(movers);
                    pairMovers[k].SetActive(!pairMovers[k].activeSelf);
                    gridMovers[k].SetActive(!gridMovers[k].activeSelf);
                }
                pairwise.Steps(1);
                grid.Steps(1);
            }
            int exits = gridLog.Count(e => e.Contains(" exit "));
            Assert.True(exits > 40, $"the scene ends too few contacts ({exits}) to show the order");
            Assert.Equal(gridLog, pairLog);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Boxes_whose_bounds_only_touch_are_in_contact_in_either_screen(bool pairwise)
    {
        using var w = Kit.NewWorld();
        if (!pairwise) w.physics.fewGridded = 0;
        // Unrotated boxes, exactly side by side along x (1 + 1 and 3 − 1 are exact).
        var left = Kit.Obj("left", new Vector3(1, 0, 0));
        left.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        left.AddComponent<Rigidbody>().isKinematic = true;
        var rec = left.AddRec();
        var right = Kit.Obj("right", new Vector3(3, 0, 0.5f));
        right.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        w.Steps(1);
        Assert.Equal(1, rec.enters);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 2)]
    [InlineData(3, 2)]
    [InlineData(6, 4)]
    public void A_contact_that_ends_is_reported_whatever_else_begins_or_stays(int staying, int arriving)
    {
        using var w = Kit.NewWorld();
        var field = Kit.Obj("field", new Vector3(0, 0, 0));
        field.AddComponent<BoxCollider>().size = new Vector3(40, 4, 40);
        for (int i = 0; i < staying; i++) Kit.Mover("stay" + i, new Vector3(-15 + i, 0, -15), Vector3.Zero, 0.3f);
        // The leaver starts inside a zone and leaves it in the third step; the arrivals reach theirs in that step too.
        Kit.Zone("zone", new Vector3(10, 0, 10), 0.5f);
        var leaver = Kit.Mover("leaver", new Vector3(10, 0, 10), new Vector3(15, 0, 0), 0.2f).AddRec();
        var arrivals = new List<Rec>();
        for (int i = 0; i < arriving; i++)
        {
            Kit.Zone("goal" + i, new Vector3(-10 + 3 * i, 0, 10), 0.5f);
            arrivals.Add(Kit.Mover("arrive" + i, new Vector3(-10 + 3 * i, 0, 8.8f), new Vector3(0, 0, 10), 0.2f).AddRec());
        }
        w.Steps(2);
        Assert.Equal(0, leaver.exits);
        Assert.All(arrivals, a => Assert.Equal(0, a.enters - 1)); // each in its field only
        w.Steps(1);
        Assert.Equal(1, leaver.exits);
        Assert.All(arrivals, a => Assert.Equal(2, a.enters));
    }
}
