/*
 * Checks the engine's physics from the outside: trigger contacts, ray and overlap queries, and the
 * integration of bodies. Each test makes its own world, places objects in it through Kit, advances
 * it by whole fixed steps of 0.02 s with Steps, and then reads recorders, query results or
 * transforms. Contacts begin and end only inside a step, so the contact tests must step before
 * they look at a count, whereas the queries here answer without a step. Recorders attached with
 * AddRec count the enter and exit events and can run a callback on enter.
 */
using System.Numerics;

namespace Novaspire.Engine.Tests;

public class TriggerTests
{
    [Fact]
    public void A_body_passing_a_trigger_begins_and_ends_a_contact_on_both_sides()
    {
        using var w = Kit.NewWorld();
        var trace = new List<string>();
        // At speed 10 the bolt moves 0.2 per step, so 40 steps carry it from z -2 to z 6, right
        // through the zone at the origin and out again.
        var bolt = Kit.Mover("bolt", new Vector3(0, 0, -2), new Vector3(0, 0, 10));
        bolt.AddRec(trace, "bolt");
        var zone = Kit.Zone("zone", Vector3.Zero);
        zone.AddRec(trace, "zone");
        w.Steps(40);
        // Only enter and exit lines are compared, so anything else the recorders write to the
        // trace does not matter. The order does: at both ends of the contact the moving body hears
        // of it before the zone.
        var events = trace.FindAll(s => s.Contains("enter") || s.Contains("exit"));
        Assert.Equal(new[] { "bolt:enter:zone", "zone:enter:bolt", "bolt:exit:zone", "zone:exit:bolt" }, events);
    }

    [Theory]
    [InlineData(true, true, true, 1)]   // trigger body against a static trigger
    [InlineData(true, false, true, 1)]  // solid body against a static trigger
    [InlineData(true, true, false, 1)]  // trigger body against a static solid
    [InlineData(false, true, true, 0)]  // two static triggers never touch
    [InlineData(true, false, false, 0)] // no trigger on either side
    public void A_contact_needs_a_trigger_and_a_body(bool body, bool aTrigger, bool bTrigger, int enters)
    {
        using var w = Kit.NewWorld();
        var a = Kit.Obj("a");
        if (body) a.AddComponent<Rigidbody>();
        a.AddComponent<SphereCollider>().isTrigger = aTrigger;
        var ra = a.AddRec();
        // The centres are half a unit apart in each case, close enough to overlap from the start,
        // so a count of 0 comes from the flags and not from the distance.
        var b = Kit.Obj("b", new Vector3(0, 0, 0.5f));
        b.AddComponent<SphereCollider>().isTrigger = bTrigger;
        var rb = b.AddRec();
        // Two steps rather than one: a count of 1 then also shows that a lasting contact does not
        // begin again.
        w.Steps(2);
        Assert.Equal(enters, ra.enters);
        Assert.Equal(enters, rb.enters);
    }

    [Fact]
    public void Two_colliders_of_one_body_never_touch()
    {
        using var w = Kit.NewWorld();
        var ship = Kit.Obj("ship");
        ship.AddComponent<Rigidbody>();
        ship.AddComponent<SphereCollider>();
        var wing = Kit.Obj("wing", new Vector3(0.3f, 0, 0));
        wing.transform.SetParent(ship.transform);
        wing.AddComponent<BoxCollider>();
        var r = ship.AddRec();
        w.Steps(3);
        Assert.Equal(0, r.enters);
    }

    [Theory]
    [InlineData("deactivate-mover")]
    [InlineData("deactivate-zone")]
    [InlineData("disable-collider")]
    [InlineData("deactivate-parent")]
    public void Deactivating_or_disabling_ends_a_contact_without_an_end_event(string how)
    {
        using var w = Kit.NewWorld();
        var root = Kit.Obj("root");
        var mover = Kit.Mover("mover", Vector3.Zero, Vector3.Zero);
        // The mover hangs under root so that the deactivate-parent case can switch it off without
        // touching the mover itself.
        mover.transform.SetParent(root.transform);
        var rm = mover.AddRec();
        var zone = Kit.Zone("zone", new Vector3(0, 0, 0.5f));
        var rz = zone.AddRec();
        w.Steps(2);
        Assert.Equal(1, rm.enters);
        Assert.Equal(1, rz.enters);
        // Each case leaves behind the action that reverses it, so the checks after the switch are
        // the same for all four.
        Action undo;
        switch (how)
        {
            case "deactivate-mover": mover.SetActive(false); undo = () => mover.SetActive(true); break;
            case "deactivate-zone": zone.SetActive(false); undo = () => zone.SetActive(true); break;
            case "deactivate-parent": root.SetActive(false); undo = () => root.SetActive(true); break;
            // Takes the disable-collider case: the object stays active and only its collider goes
            // out of play.
            default:
                var c = mover.GetComponent<SphereCollider>()!;
                c.enabled = false;
                undo = () => c.enabled = true;
                break;
        }
        w.Steps(3);
        Assert.Equal(0, rm.exits);
        Assert.Equal(0, rz.exits);
        // The contact is really gone from the world and not merely silent, which is why the
        // overlap can count as a new one after undo.
        Assert.Equal(0, w.physics.contactCount);
        // Coming back while overlapping begins a new contact at the next step, not at once.
        undo();
        Assert.Equal(1, rm.enters);
        w.Steps(1);
        Assert.Equal(2, rm.enters);
        Assert.Equal(2, rz.enters);
    }

    [Fact]
    public void Enabling_a_collider_that_overlaps_begins_a_contact_at_the_next_step()
    {
        using var w = Kit.NewWorld();
        var beam = Kit.Obj("beam");
        beam.AddComponent<Rigidbody>().isKinematic = true;
        var box = beam.AddComponent<BoxCollider>();
        // The box is centred on the beam at the origin, so a length of 20 reaches from z -10 to z
        // 10 and covers the enemy at z 5.
        box.size = new Vector3(0.5f, 1, 20);
        box.enabled = false;
        var rb = beam.AddRec();
        var enemy = Kit.Zone("enemy", new Vector3(0, 0, 5));
        var re = enemy.AddRec();
        w.Steps(3);
        Assert.Equal(0, rb.enters);
        box.enabled = true;
        // Setting enabled raises no event by itself; the overlap is found by the step that
        // follows.
        Assert.Equal(0, rb.enters);
        w.Steps(1);
        Assert.Equal(1, rb.enters);
        Assert.Equal(1, re.enters);
        w.Steps(3);
        Assert.Equal(1, rb.enters); // one contact, not a new one each step
    }

    [Fact]
    public void A_compound_bodys_child_collider_reports_to_the_child_and_to_the_body()
    {
        using var w = Kit.NewWorld();
        var trace = new List<string>();
        var boss = Kit.Obj("boss");
        boss.AddComponent<Rigidbody>().isKinematic = true;
        boss.AddRec(trace, "boss");
        var turret = Kit.Obj("turret", new Vector3(3, 0, 0));
        turret.transform.SetParent(boss.transform);
        var tc = turret.AddComponent<SphereCollider>();
        turret.AddRec(trace, "turret");
        // The bolt is 0.4 from the turret but 3 from the boss, which has no collider of its own.
        // The boss can therefore hear of this contact only through its child's collider.
        var bolt = Kit.Zone("bolt", new Vector3(3, 0, 0.4f));
        Collider? seen = null;
        bolt.AddRec(trace, "bolt").onEnter = (r, other) => seen = other;
        w.Steps(1);
        // Both lists are sorted, so this fixes who is told, once each, and leaves the order of the
        // three receivers open.
        Assert.Equal(new[] { "turret:enter:bolt", "boss:enter:bolt", "bolt:enter:turret" }.OrderBy(s => s),
            trace.FindAll(s => s.Contains("enter")).OrderBy(s => s));
        // The other side is handed the collider that was touched, not the body's object; the body
        // is reached from it through attachedRigidbody.
        Assert.Same(tc, seen);
        Assert.Same(boss.GetComponent<Rigidbody>(), seen!.attachedRigidbody);
    }

    /// <summary>
    /// The two objects are made in either order, so the result cannot hang on which side of the
    /// pair happens to come first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_receiver_that_deactivates_itself_does_not_stop_the_other_side(bool boltFirst)
    {
        using var w = Kit.NewWorld();
        GameObject bolt, enemy;
        if (boltFirst)
        {
            bolt = Kit.Mover("bolt", new Vector3(0, 0, 0), Vector3.Zero);
            enemy = Kit.Zone("enemy", new Vector3(0, 0, 0.5f));
        }
        else
        {
            enemy = Kit.Zone("enemy", new Vector3(0, 0, 0.5f));
            bolt = Kit.Mover("bolt", new Vector3(0, 0, 0), Vector3.Zero);
        }
        // The bolt goes inactive in the middle of the delivery of its own event. The enemy must
        // still get its half, because the contact had already begun for both.
        bolt.AddRec().onEnter = (r, other) => r.gameObject.SetActive(false);
        var re = enemy.AddRec();
        w.Steps(1);
        Assert.False(bolt.activeSelf);
        Assert.Equal(1, re.enters);
    }

    [Fact]
    public void A_bolt_retired_by_one_contact_makes_no_further_contacts_in_that_step()
    {
        using var w = Kit.NewWorld();
        var bolt = Kit.Mover("bolt", Vector3.Zero, Vector3.Zero);
        bolt.AddRec().onEnter = (r, other) => r.gameObject.SetActive(false);
        // Both zones lie about 0.58 from the bolt (0.3 across, 0.5 ahead), one on each side, so
        // the same step finds two candidate contacts.
        var e1 = Kit.Zone("e1", new Vector3(-0.3f, 0, 0.5f)).AddRec();
        var e2 = Kit.Zone("e2", new Vector3(0.3f, 0, 0.5f)).AddRec();
        w.Steps(1);
        // The sum is checked because either zone may be the one that meets the bolt first; what
        // counts is that the second gets nothing once the bolt is inactive.
        Assert.Equal(1, e1.enters + e2.enters);
    }

    [Fact]
    public void Begin_events_come_in_sweep_order_along_x()
    {
        using var w = Kit.NewWorld();
        var order = new List<string>();
        // The positions are shuffled so that creation order differs from order along x. The
        // closest two are 2 apart, and each zone gets its own mover, so five separate contacts
        // begin in one step.
        var zones = new[] { 4f, -6f, 0f, 9f, -2f };
        foreach (var x in zones)
        {
            var z = Kit.Zone("z" + x, new Vector3(x, 0, 0));
            z.AddRec().onEnter = (r, o) => order.Add(r.name);
            Kit.Mover("m" + x, new Vector3(x, 0, 0.2f), Vector3.Zero);
        }
        w.Steps(1);
        Assert.Equal(new[] { "z-6", "z-2", "z0", "z4", "z9" }, order);
    }

    [Fact]
    public void Rotated_boxes_use_their_orientation()
    {
        using var w = Kit.NewWorld();
        var wall = Kit.Obj("wall");
        // Before the turn the wall spans x from -5 to 5; after 90 degrees about y it spans z from
        // -5 to 5 and only 0.1 to each side in x. The mover at z 4 is then inside it and the one
        // at x 4 is clear, the reverse of what an unrotated box would give.
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 1, 0.2f);
        wall.transform.rotation = Quat.Euler(0, 90, 0); // now long along z, thin along x
        var near = Kit.Mover("near", new Vector3(0, 0, 4), Vector3.Zero, 0.3f).AddRec();
        var far = Kit.Mover("far", new Vector3(4, 0, 0), Vector3.Zero, 0.3f).AddRec();
        w.Steps(1);
        Assert.Equal(1, near.enters);
        Assert.Equal(0, far.enters);
    }
}

public class QueryTests
{
    [Fact]
    public void Raycast_gives_the_nearest_hit_and_RaycastAll_every_hit_nearest_first()
    {
        using var w = Kit.NewWorld();
        // Made far to near, so that creation order is not the answer.
        var c = Kit.Zone("c", new Vector3(0, 0, 15));
        var b = Kit.Obj("b", new Vector3(0, 0, 10));
        b.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        var a = Kit.Zone("a", new Vector3(0, 0, 5));
        Kit.Zone("aside", new Vector3(5, 0, 5));
        // The direction has length 2, yet the distances below are in world units: a sphere of
        // radius 0.5 at z 5 is hit at 4.5, not at 2.25.
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 2));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(a, hit.collider.gameObject);
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.point);
        Assert.Same(a.transform, hit.transform);
        var hits = new List<RaycastHit>();
        Assert.Equal(3, Physics.RaycastAll(ray, hits));
        Assert.Equal(new[] { "a", "b", "c" }, hits.Select(h => h.collider.name));
        // The near surfaces are at 5 - 0.5, 10 - 1 and 15 - 0.5; the zone at x 5 is off the ray
        // and missing from the list.
        Assert.Equal(new[] { 4.5f, 9f, 14.5f }, hits.Select(h => MathF.Round(h.distance, 3)));
        // The limit of 4 ends short of the first surface at 4.5. The limit of 10 further down
        // takes in 4.5 and 9 but not 14.5.
        Assert.False(Physics.Raycast(ray, out _, 4f));
        hits.Clear();
        Assert.Equal(2, Physics.RaycastAll(ray, hits, 10f));
    }

    /// <summary>
    /// A ray that starts inside a collider passes out through it without a hit, so a ship can cast
    /// from its own centre and find what lies ahead.
    /// </summary>
    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    public void A_collider_that_contains_the_origin_is_not_hit(string shape)
    {
        using var w = Kit.NewWorld();
        var ship = Kit.Obj("ship");
        if (shape == "sphere") ship.AddComponent<SphereCollider>().radius = 1f;
        else ship.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        Kit.Zone("enemy", new Vector3(0, 0, 6));
        Assert.True(Physics.Raycast(Vector3.Zero, Vec.Forward, out var hit));
        Assert.Equal("enemy", hit.collider.name);
        var hits = new List<RaycastHit>();
        Assert.Equal(1, Physics.RaycastAll(Vector3.Zero, Vec.Forward, hits));
        // From outside it is hit first.
        Assert.True(Physics.Raycast(new Vector3(0, 0, -5), Vec.Forward, out hit));
        Assert.Equal("ship", hit.collider.name);
        // Sphere radius and box half-size are both 1, so from z -5 either shape has its surface at
        // z -1, a distance of 4.
        Assert.Equal(4f, hit.distance, 4);
    }

    [Fact]
    public void Queries_skip_inactive_and_disabled_colliders_and_name_the_body()
    {
        using var w = Kit.NewWorld();
        var boss = Kit.Obj("boss", new Vector3(0, 0, 10));
        boss.AddComponent<Rigidbody>();
        var part = Kit.Obj("part", new Vector3(0, 0, 8));
        part.transform.SetParent(boss.transform);
        part.AddComponent<SphereCollider>();
        // Both switched-off zones stand on the ray nearer than the part at z 8, so either would be
        // the answer if it were not skipped.
        var off = Kit.Zone("off", new Vector3(0, 0, 3));
        off.SetActive(false);
        var disabled = Kit.Zone("disabled", new Vector3(0, 0, 4));
        disabled.GetComponent<SphereCollider>()!.enabled = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vec.Forward, out var hit));
        Assert.Equal("part", hit.collider.name);
        // For a collider that belongs to a body the hit names the body's transform, here the
        // parent, while hit.collider still names the part. Without a body, as in the first query
        // test, it is the collider's own transform.
        Assert.Same(boss.transform, hit.transform);
        Assert.Same(boss.GetComponent<Rigidbody>(), hit.rigidbody);
    }

    [Fact]
    public void Overlap_sphere_finds_every_touching_live_collider()
    {
        using var w = Kit.NewWorld();
        // Query radius 2 and zone radius 0.5 reach 2.5 together, so a centre at 2.4 touches and
        // one at 2.6 does not.
        Kit.Zone("touching", new Vector3(2.4f, 0, 0));
        Kit.Zone("apart", new Vector3(2.6f, 0, 0));
        var box = Kit.Obj("box", new Vector3(0, 0, -3));
        // Half of 2.2 brings the near face to z -1.9, just within the radius although the centre
        // is 3 away.
        box.AddComponent<BoxCollider>().size = new Vector3(1, 1, 2.2f);
        Kit.Zone("inside", new Vector3(0, 0, 0.5f));
        Kit.Zone("sleeping", new Vector3(0, 0, 0)).SetActive(false);
        var results = new List<Collider>();
        Assert.Equal(3, Physics.OverlapSphere(Vector3.Zero, 2f, results));
        // Sorted by name because the order of the results is not part of what is checked.
        Assert.Equal(new[] { "box", "inside", "touching" }, results.Select(c => c.name).OrderBy(s => s));
    }
}

public class RigidbodyTests
{
    [Theory]
    [InlineData(ForceMode.Force, 2f, 0f, 0.1f)]          // F/m over the next step: 10/2 × 0.02
    [InlineData(ForceMode.Acceleration, 2f, 0f, 0.2f)]   // a over the next step: 10 × 0.02
    [InlineData(ForceMode.Impulse, 2f, 5f, 5f)]          // at once: 10/2
    [InlineData(ForceMode.VelocityChange, 2f, 10f, 10f)] // at once, mass ignored
    public void Forces_act_over_the_next_step_and_impulses_at_once(ForceMode mode, float mass, float velocityAtOnce, float velocityAfterStep)
    {
        using var w = Kit.NewWorld();
        var go = Kit.Obj("ship");
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.AddForce(new Vector3(0, 0, 10), mode);
        Assert.Equal(velocityAtOnce, rb.velocity.Z, 4);
        w.Steps(1);
        Assert.Equal(velocityAfterStep, rb.velocity.Z, 4);
        // The position already moves with the velocity gained in the same step: for Force, 0.1 ×
        // 0.02 gives 0.002, where the old velocity would have given 0.
        Assert.Equal(velocityAfterStep * 0.02f, go.transform.position.Z, 4);
        w.Steps(1);
        Assert.Equal(velocityAfterStep, rb.velocity.Z, 4); // a force lasts one step
    }

    [Fact]
    public void Position_writes_move_at_once_and_kinematic_or_inactive_bodies_are_not_integrated()
    {
        using var w = Kit.NewWorld();
        var a = Kit.Obj("a");
        var rb = a.AddComponent<Rigidbody>();
        rb.velocity = new Vector3(1, 0, 0);
        rb.angularVelocity = new Vector3(0, MathF.PI, 0); // half a turn per second about +y
        rb.position = new Vector3(0, 0, 5);
        // No step has run yet, so the write to the body must have reached the transform directly.
        Assert.Equal(new Vector3(0, 0, 5), a.transform.position);
        // Fifty steps of 0.02 s make one second: 1 unit along x from the written position, and a
        // turn of π radians, which is 180 degrees.
        w.Steps(50);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 5), a.transform.position) < 1e-3f);
        Assert.Equal(180f, Quat.ToEuler(a.transform.rotation).Y, 0);
        var k = Kit.Obj("k");
        var kb = k.AddComponent<Rigidbody>();
        // A kinematic body keeps its place even with a velocity set; only the step's integration
        // would have used it. The inactive body below is left out in the same way.
        kb.isKinematic = true;
        kb.velocity = new Vector3(1, 0, 0);
        var off = Kit.Obj("off");
        off.AddComponent<Rigidbody>().velocity = new Vector3(1, 0, 0);
        off.SetActive(false);
        w.Steps(10);
        Assert.Equal(Vector3.Zero, k.transform.position);
        Assert.Equal(Vector3.Zero, off.transform.position);
    }
}
