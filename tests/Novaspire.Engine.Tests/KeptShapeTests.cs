using System.Numerics;

namespace Novaspire.Engine.Tests;

/// <summary>
/// A collider keeps its world shape between uses. After any change up its chain it must give exactly what a twin
/// that never kept a shape gives: the twin goes through the same changes without a query in between.
/// </summary>
public class KeptShapeTests
{
    private sealed record Rig(GameObject grand, GameObject parent, GameObject child, Collider collider, GameObject elsewhere);

    private static Rig Build(string shape, string prefix)
    {
        var grand = Kit.Obj(prefix + "grand", new Vector3(1, 0, 2));
        var parent = Kit.Obj(prefix + "parent", new Vector3(3, 0, 5));
        parent.transform.SetParent(grand.transform);
        parent.transform.localRotation = Quat.Euler(0, 30, 0);
        var child = Kit.Obj(prefix + "child");
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(0.5f, 0, 1);
        Collider c;
        if (shape == "sphere")
        {
            var s = child.AddComponent<SphereCollider>();
            s.radius = 0.75f;
            c = s;
        }
        else
        {
            var b = child.AddComponent<BoxCollider>();
            b.size = new Vector3(2, 1, 0.5f);
            c = b;
        }
        c.center = new Vector3(0.3f, 0, 0.4f); // off the pivot, so that a turn of the sphere's own object moves it
        var elsewhere = Kit.Obj(prefix + "elsewhere", new Vector3(-4, 0, 1));
        elsewhere.transform.localRotation = Quat.Euler(0, -70, 0);
        elsewhere.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f); // a new parent that keeps the place still changes the size
        return new Rig(grand, parent, child, c, elsewhere);
    }

    private static readonly Dictionary<string, Action<Rig>> Changes = new()
    {
        ["child position"] = r => r.child.transform.position = new Vector3(2, 0, 9),
        ["child local position"] = r => r.child.transform.localPosition = new Vector3(-1, 0.2f, 0.5f),
        ["child rotation"] = r => r.child.transform.rotation = Quat.Euler(0, 75, 0),
        ["child local euler angles"] = r => r.child.transform.localEulerAngles = new Vector3(0, 120, 0),
        ["child Rotate"] = r => r.child.transform.Rotate(0, 40, 0),
        ["child Translate"] = r => r.child.transform.Translate(1, 0, 2),
        ["child scale"] = r => r.child.transform.localScale = new Vector3(2, 1, 3),
        ["parent position"] = r => r.parent.transform.position = new Vector3(-2, 0, 6),
        ["parent rotation"] = r => r.parent.transform.RotateAround(Vector3.Zero, Vec.Up, 50),
        ["grandparent scale"] = r => r.grand.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f),
        ["grandparent LookAt"] = r => r.grand.transform.LookAt(new Vector3(10, 0, -3)),
        ["new parent, place kept"] = r => r.child.transform.SetParent(r.elsewhere.transform),
        ["new parent, local place"] = r => r.child.transform.SetParent(r.elsewhere.transform, worldPositionStays: false),
        ["no parent"] = r => r.child.transform.SetParent(null, worldPositionStays: false),
        ["collider centre"] = r => r.collider.center = new Vector3(0.5f, 0, -0.7f),
        ["collider size"] = r =>
        {
            if (r.collider is SphereCollider s) s.radius = 1.6f;
            else ((BoxCollider)r.collider).size = new Vector3(0.5f, 1, 3);
        },
        ["moved by its body"] = r =>
        {
            var body = r.parent.AddComponent<Rigidbody>();
            body.velocity = new Vector3(2, 0, -3);
            body.angularVelocity = new Vector3(0, 1.5f, 0);
        },
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var shape in new[] { "sphere", "box" })
            foreach (var change in Changes.Keys)
                data.Add(shape, change);
        return data;
    }

    private static readonly Ray[] Rays =
    {
        new(new Vector3(0, 47, 4), Vector3.Normalize(new Vector3(0.05f, -1, 0.02f))),
        new(new Vector3(-10, 0, 5), Vec.Right),
        new(new Vector3(5, 0, -10), Vector3.Normalize(new Vector3(-0.1f, 0, 1))),
        new(new Vector3(12, 0.2f, 12), Vector3.Normalize(new Vector3(-1, 0, -1))),
    };

    private static List<string> Look(Collider c)
    {
        // Raw bits: a kept shape must be the same to the last bit, not merely close.
        static string F(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
        static string V(Vector3 v) => F(v.X) + "," + F(v.Y) + "," + F(v.Z);
        var b = c.bounds;
        var seen = new List<string> { "bounds " + V(b.min) + " " + V(b.max) };
        if (c is SphereCollider s) seen.Add("sphere " + V(s.worldCenter) + " " + F(s.worldRadius));
        else
        {
            ((BoxCollider)c).GetObb(out var centre, out var rot, out var half);
            seen.Add("box " + V(centre) + " " + F(rot.X) + F(rot.Y) + F(rot.Z) + F(rot.W) + " " + V(half));
        }
        foreach (var ray in Rays)
        {
            bool hit = c.Raycast(new Ray(ray.origin, Vec.Normalized(ray.direction)), float.PositiveInfinity, out float d, out var n);
            seen.Add(hit ? "hit " + F(d) + " " + V(n) : "miss");
        }
        return seen;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kept_shape_follows_every_change_up_its_chain(string shape, string change)
    {
        using var w = Kit.NewWorld();
        var kept = Build(shape, "kept ");
        var before = Look(kept.collider);
        // Queries and a step in between, as in play.
        Physics.Raycast(Rays[0], out _);
        w.Steps(1);
        Assert.Equal(before, Look(kept.collider));

        Changes[change](kept);
        var fresh = Build(shape, "fresh ");
        Changes[change](fresh);
        if (change == "moved by its body") w.Steps(1);
        var after = Look(kept.collider);
        Assert.NotEqual(before, after); // the change matters to the shape
        Assert.Equal(Look(fresh.collider), after);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    public void Queries_and_contacts_see_a_collider_where_it_was_moved_between_them(string shape)
    {
        using var w = Kit.NewWorld();
        var rig = Build(shape, "");
        var target = new Vector3(-20, 0, -20);
        var probe = Kit.Mover("probe", target + new Vector3(0, 0, 1.2f), Vector3.Zero, 1f).AddRec();
        var down = new Ray(target + new Vector3(0, 47, 0), -Vec.Up);
        Assert.False(Physics.Raycast(down, out _));
        w.Steps(1);
        Assert.Equal(0, probe.enters);

        rig.parent.transform.position += target - rig.collider.bounds.center;
        Assert.True(Physics.Raycast(down, out var hit));
        Assert.Same(rig.collider, hit.collider);
        var near = new List<Collider>();
        Physics.OverlapSphere(target, 0.1f, near);
        Assert.Contains(rig.collider, near);
        w.Steps(1);
        Assert.Equal(1, probe.enters);

        rig.grand.transform.position += new Vector3(30, 0, 0);
        Assert.False(Physics.Raycast(down, out _));
        w.Steps(1);
        Assert.Equal(1, probe.exits);
    }
}

/// <summary>The nearest-hit ray cast keeps its last answer for the same ray; every change between two casts must
/// show in the second.</summary>
public class RepeatedRayTests
{
    private static readonly Dictionary<string, Action<World, GameObject, GameObject>> Changes = new()
    {
        ["target moved away"] = (w, target, _) => target.transform.position += new Vector3(5, 0, 0),
        ["parent turned"] = (w, target, holder) => holder.transform.RotateAround(Vector3.Zero, Vec.Up, 90),
        ["radius shrunk"] = (w, target, _) => target.GetComponent<SphereCollider>()!.radius = 0.05f,
        ["centre moved"] = (w, target, _) => target.GetComponent<SphereCollider>()!.center = new Vector3(0, 0, -1.5f),
        ["collider disabled"] = (w, target, _) => target.GetComponent<SphereCollider>()!.enabled = false,
        ["object deactivated"] = (w, target, _) => target.SetActive(false),
        ["parent deactivated"] = (w, target, holder) => holder.SetActive(false),
        ["destroyed"] = (w, target, _) =>
        {
            GameObject.Destroy(target);
            w.Frames(1);
        },
        ["body added to its parent"] = (w, target, holder) => holder.AddComponent<Rigidbody>(),
        ["moved under another object"] = (w, target, _) =>
        {
            var carrier = Kit.Obj("carrier", new Vector3(8, 0, 0));
            carrier.AddComponent<Rigidbody>();
            target.transform.SetParent(carrier.transform);
        },
        ["nearer collider switched on"] = (w, target, _) =>
        {
            var near = Kit.Zone("near", new Vector3(0, 0, 5), 0.5f);
            near.SetActive(false);
            near.SetActive(true);
        },
    };

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var k in Changes.Keys) data.Add(k);
        return data;
    }

    private static string Describe(bool found, in RaycastHit hit)
        => found ? $"{hit.collider.name} at {hit.distance} on {hit.transform.name} body {hit.rigidbody?.name ?? "none"}" : "nothing";

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_repeated_ray_sees_every_change_between_casts(string change)
    {
        using var w = Kit.NewWorld();
        var holder = Kit.Obj("holder", new Vector3(0, 0, 10));
        var target = Kit.Zone("target", new Vector3(0, 0, 10), 1f);
        target.transform.SetParent(holder.transform);
        Kit.Zone("behind", new Vector3(0, 0, 20), 1f);
        var ray = new Ray(Vector3.Zero, Vec.Forward);
        bool found = Physics.Raycast(ray, out var hit);
        var before = Describe(found, hit);
        Assert.Equal(before, Describe(Physics.Raycast(ray, out hit), hit)); // nothing changed: the same answer

        Changes[change](w, target, holder);
        found = Physics.Raycast(ray, out hit);
        var after = Describe(found, hit);
        var all = new List<RaycastHit>();
        Physics.RaycastAll(ray, all);
        Assert.Equal(all.Count > 0 ? Describe(true, all[0]) : "nothing", after);
        Assert.NotEqual(before, after);
    }
}
