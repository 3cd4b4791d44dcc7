/*
 * Tests the collision search against slow but simple references. One test fills a random scene,
 * runs a step and compares the begin events with a direct check of all pairs; another puts NaN and
 * infinite positions beside a normal pair. The last drives colliders through random activation,
 * enabling, destruction and creation, and in every round compares a sphere query and the live
 * count with a filter over the objects. The random seeds are fixed, so a failing scene or round
 * can be replayed.
 */
using System.Numerics;

namespace Novaspire.Engine.Tests;

public class BroadphaseTests
{
    private sealed class PairLog : Behaviour
    {
        /// <summary>
        /// One list is shared by all the logs in a scene, so a pair reported twice shows up in it
        /// as a duplicate.
        /// </summary>
        public readonly List<(int, int)> begins;
        public PairLog(List<(int, int)> begins) => this.begins = begins;
        public override void OnTriggerEnter(Collider other)
        {
            // Recorded once per event, from the side with the lower id.
            int me = GetComponent<Collider>()!.colliderId, them = other.colliderId;
            // Of colliders 3 and 7, only 3 records, as (3, 7); the test builds its expected pairs
            // as (smaller, larger) to match.
            if (me < them) begins.Add((me, them));
        }
    }

    /// <summary>
    /// States the contact rule without any spatial search: at least one side is a trigger, at least
    /// one has a body, the two don't share a body, and their shapes overlap.
    /// </summary>
    private static bool Expected(Collider a, Collider b)
    {
        if (!a.isTrigger && !b.isTrigger) return false;
        var ba = a.attachedRigidbody;
        var bb = b.attachedRigidbody;
        if (ba == null && bb == null) return false;
        if (ba != null && ReferenceEquals(ba, bb)) return false;
        return PhysicsWorld.Overlaps(a, b);
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 2f)]
    [InlineData(3, 0.5f)]
    [InlineData(4, 7f)]
    [InlineData(5, 2f)]
    public void The_grid_finds_exactly_the_overlapping_pairs_once_each(int seed, float cellSize)
    {
        using var w = Kit.NewWorld();
        w.physics.cellSize = cellSize;
        var rnd = new Random(seed);
        var begins = new List<(int, int)>();
        var colliders = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            var go = Kit.Obj("c" + i, new Vector3(rnd.NextSingle() * 40 - 20, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 50 - 25));
            if (rnd.Next(3) > 0) go.AddComponent<Rigidbody>();
            Collider c;
            // Kinds 0 to 5 are spheres, with 0 reaching a radius near 4.1; 6 to 8 are small boxes
            // and 9 is a slab 40 long, which spans many cells at every cell size used.
            int kind = rnd.Next(10);
            if (kind < 6)
            {
                var s = go.AddComponent<SphereCollider>();
                s.radius = 0.1f + rnd.NextSingle() * (kind == 0 ? 4f : 0.8f);
                c = s;
            }
            else
            {
                var bx = go.AddComponent<BoxCollider>();
                bx.size = kind == 9 ? new Vector3(40, 1, 0.5f) : new Vector3(0.2f + rnd.NextSingle() * 2, 1, 0.2f + rnd.NextSingle() * 2);
                go.transform.rotation = Quat.Euler(0, rnd.NextSingle() * 360, 0);
                c = bx;
            }
            c.isTrigger = rnd.Next(4) > 0;
            if (seed == 5 && i % 7 == 0) go.transform.position += new Vector3(5000, 0, 0); // a far-flung few widen the grid
            go.AddComponent(new PairLog(begins));
            colliders.Add(c);
        }
        w.Steps(1);
        var expected = new HashSet<(int, int)>();
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
                if (Expected(colliders[i], colliders[j]))
                {
                    int a = colliders[i].colliderId, b = colliders[j].colliderId;
                    expected.Add((Math.Min(a, b), Math.Max(a, b)));
                }
        // Without enough overlaps, the comparisons below could pass on an almost empty scene.
        Assert.True(expected.Count > 20);
        Assert.Equal(begins.Count, begins.Distinct().Count()); // no pair twice
        Assert.Equal(expected.OrderBy(p => p), begins.OrderBy(p => p));
        Assert.Equal(expected.Count, w.physics.contactCount);
        // A second step keeps every contact without new begins.
        begins.Clear();
        w.Steps(1);
        Assert.Empty(begins);
    }

    [Fact]
    public void A_collider_with_a_broken_position_takes_no_part_and_hurts_no_one()
    {
        using var w = Kit.NewWorld();
        // Ordered comparisons with NaN are false, so a bounds test that rejects by comparing could
        // let such a collider through; the contact count of 1 below shows that only a and z touch.
        var bad = Kit.Mover("bad", new Vector3(float.NaN, 0, 0), Vector3.Zero);
        var inf = Kit.Mover("inf", new Vector3(float.PositiveInfinity, 0, 0), Vector3.Zero);
        var a = Kit.Mover("a", Vector3.Zero, Vector3.Zero).AddRec();
        Kit.Zone("z", new Vector3(0, 0, 0.5f));
        w.Steps(2);
        Assert.Equal(1, a.enters);
        Assert.Equal(1, w.physics.contactCount);
    }
}

public class ActiveColliderTests
{
    [Fact]
    public void Queries_and_steps_see_exactly_the_live_colliders_through_any_history()
    {
        using var w = Kit.NewWorld();
        var rnd = new Random(11);
        var objs = new List<GameObject>();
        var parent = Kit.Obj("parent");
        for (int i = 0; i < 60; i++)
        {
            var go = Kit.Obj("c" + i, new Vector3(rnd.NextSingle() * 6 - 3, 0, rnd.NextSingle() * 6 - 3));
            if (i % 4 == 0) go.transform.SetParent(parent.transform);
            if (i % 3 == 0) go.SetActive(false); // some are created inactive and registered only when first active
            go.AddComponent<SphereCollider>().radius = 0.4f;
            objs.Add(go);
        }
        var found = new List<Collider>();
        for (int round = 0; round < 300; round++)
        {
            var go = objs[rnd.Next(objs.Count)];
            switch (rnd.Next(6))
            {
                case 0: go.SetActive(!go.activeSelf); break;
                case 1:
                    var c = go.GetComponent<SphereCollider>();
                    if (c != null) c.enabled = !c.enabled;
                    break;
                case 2: parent.SetActive(!parent.activeSelf); break;
                case 3:
                    if (rnd.Next(4) == 0) GameObject.Destroy(go); // takes effect with the next frame
                    break;
                case 4:
                    if (go.IsDestroyed) break;
                    var fresh = Kit.Obj("n" + round, new Vector3(rnd.NextSingle() * 6 - 3, 0, 0));
                    fresh.AddComponent<SphereCollider>().radius = 0.3f;
                    objs.Add(fresh);
                    break;
                default: break;
            }
            // Most rounds query without a step since the last change, so the query must reflect a
            // change at once rather than after the next step.
            if (round % 7 == 0) w.Steps(1);
            objs.RemoveAll(o => o.IsDestroyed);
            found.Clear();
            // Centres start at most about 4.2 from the origin, well inside radius 10, so distance
            // excludes nothing and only liveness decides the result.
            Physics.OverlapSphere(Vector3.Zero, 10f, found);
            // activeInHierarchy counts here, not activeSelf: an active child of the switched-off
            // parent must not be found.
            var expected = objs.Where(o => !o.IsDestroyed && o.activeInHierarchy && o.GetComponent<SphereCollider>()!.enabled)
                .Select(o => (Collider)o.GetComponent<SphereCollider>()!).ToHashSet();
            Assert.True(expected.SetEquals(found), $"round {round}");
            Assert.Equal(expected.Count, w.physics.liveColliderCount);
        }
    }
}
