using System.Numerics;

namespace Novaspire.Engine.Tests;

/// <summary>
/// Ray casts and overlap spheres against a plain reference over randomized scenes that keep changing between the
/// queries: every collider tested on its own, in double precision, from its transform's world values. Hits that
/// lie within a hair of the shape's edge are left out of the comparison (single and double precision may differ
/// there).
/// </summary>
public class QueryReferenceTests
{
    private const double Hair = 1e-3;

    private sealed class Scene
    {
        public readonly List<Collider> colliders = new();
        public readonly List<GameObject> parents = new();
    }

    private static Scene Build(Random rnd)
    {
        var scene = new Scene();
        for (int i = 0; i < 6; i++)
        {
            var p = Kit.Obj("parent" + i, new Vector3(rnd.NextSingle() * 16 - 8, 0, rnd.NextSingle() * 30 - 12));
            p.transform.rotation = Quat.Euler(0, rnd.NextSingle() * 360, 0);
            if (i % 2 == 0) p.transform.localScale = new Vector3(0.5f + rnd.NextSingle() * 2, 1, 0.5f + rnd.NextSingle() * 2);
            if (i % 3 == 0) p.AddComponent<Rigidbody>();
            scene.parents.Add(p);
        }
        for (int i = 0; i < 70; i++)
        {
            var go = Kit.Obj("c" + i, new Vector3(rnd.NextSingle() * 20 - 10, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 34 - 13));
            if (i % 4 == 0)
            {
                go.transform.SetParent(scene.parents[rnd.Next(scene.parents.Count)].transform, worldPositionStays: false);
                go.transform.localPosition = new Vector3(rnd.NextSingle() * 4 - 2, 0, rnd.NextSingle() * 4 - 2);
            }
            else if (rnd.Next(3) == 0) go.AddComponent<Rigidbody>();
            int kind = rnd.Next(10);
            Collider c;
            if (kind < 5)
            {
                var s = go.AddComponent<SphereCollider>();
                s.radius = kind == 0 ? 3f + rnd.NextSingle() * 6 : 0.2f + rnd.NextSingle() * 1.2f;
                c = s;
            }
            else
            {
                var b = go.AddComponent<BoxCollider>();
                b.size = kind == 9
                    ? new Vector3(30, 4, 1 + rnd.NextSingle() * 3) // a boundary-like slab over many cells
                    : new Vector3(0.3f + rnd.NextSingle() * 3, 0.3f + rnd.NextSingle() * 2, 0.3f + rnd.NextSingle() * 3);
                if (kind >= 7) go.transform.rotation = Quat.Euler(rnd.NextSingle() * 40 - 20, rnd.NextSingle() * 360, 0);
                c = b;
            }
            if (rnd.Next(4) == 0) c.center = new Vector3(rnd.NextSingle() - 0.5f, 0, rnd.NextSingle() - 0.5f);
            c.isTrigger = rnd.Next(3) > 0;
            scene.colliders.Add(c);
        }
        return scene;
    }

    /// <summary>Moves, turns, resizes, switches off and on, as play does between queries.</summary>
    private static void Stir(Scene scene, Random rnd)
    {
        for (int k = 0; k < 12; k++)
        {
            var c = scene.colliders[rnd.Next(scene.colliders.Count)];
            var t = c.transform;
            switch (rnd.Next(8))
            {
                case 0: t.position += new Vector3(rnd.NextSingle() * 2 - 1, 0, rnd.NextSingle() * 2 - 1); break;
                case 1: t.Rotate(0, rnd.NextSingle() * 90, 0); break;
                case 2:
                    if (c is SphereCollider s) s.radius = 0.2f + rnd.NextSingle() * 2;
                    else ((BoxCollider)c).size = new Vector3(0.3f + rnd.NextSingle() * 3, 1, 0.3f + rnd.NextSingle() * 3);
                    break;
                case 3: c.enabled = !c.enabled; break;
                case 4: c.gameObject.SetActive(!c.gameObject.activeSelf); break;
                case 5: c.center = new Vector3(rnd.NextSingle() - 0.5f, 0, rnd.NextSingle() - 0.5f); break;
                default: break;
            }
        }
        var p = scene.parents[rnd.Next(scene.parents.Count)].transform;
        p.position += new Vector3(rnd.NextSingle() * 2 - 1, 0, rnd.NextSingle() * 2 - 1);
        p.Rotate(0, rnd.NextSingle() * 30, 0);
        if (rnd.Next(3) == 0) scene.parents[rnd.Next(scene.parents.Count)].SetActive(rnd.Next(2) == 0);
    }

    private static bool Live(Collider c) => c.enabled && c.gameObject.activeInHierarchy && !c.gameObject.IsDestroyed;

    private static (Vector3d centre, Quaternion rot, Vector3d half) Obb(BoxCollider b)
    {
        var t = b.transform;
        var s = t.lossyScale;
        var half = new Vector3d(Math.Abs(b.size.X * s.X), Math.Abs(b.size.Y * s.Y), Math.Abs(b.size.Z * s.Z)) * 0.5;
        return (new Vector3d(t.TransformPoint(b.center)), t.rotation, half);
    }

    private static (Vector3d centre, double radius) Ball(SphereCollider s)
    {
        var sc = s.transform.lossyScale;
        double r = s.radius * Math.Max(Math.Abs(sc.X), Math.Max(Math.Abs(sc.Y), Math.Abs(sc.Z)));
        return (new Vector3d(s.transform.TransformPoint(s.center)), r);
    }

    /// <summary>The reference hit distance along the ray (unit direction), or null; <paramref name="clear"/> false when
    /// the ray passes within a hair of the edge or the origin lies within a hair of the surface.</summary>
    private static double? RefRay(Collider c, Vector3d o, Vector3d d, double maxDistance, out bool clear)
    {
        clear = true;
        double? t;
        if (c is SphereCollider s)
        {
            var (centre, r) = Ball(s);
            var m = o - centre;
            double mm = m.Dot(m);
            if (Math.Abs(Math.Sqrt(mm) - r) < Hair) clear = false;
            if (mm <= r * r) return null;
            double b = m.Dot(d);
            double disc = b * b - (mm - r * r);
            if (Math.Abs(Math.Sqrt(Math.Abs(mm - b * b)) - r) < Hair) clear = false; // grazing
            if (disc < 0 || b > 0) return null;
            t = -b - Math.Sqrt(disc);
        }
        else
        {
            var (centre, rot, h) = Obb((BoxCollider)c);
            var inv = Quaternion.Inverse(rot);
            var lo = new Vector3d(Vector3.Transform((o - centre).ToSingle(), inv));
            var ld = new Vector3d(Vector3.Transform(d.ToSingle(), inv));
            double inside = Math.Max(Math.Abs(lo.x) - h.x, Math.Max(Math.Abs(lo.y) - h.y, Math.Abs(lo.z) - h.z));
            if (Math.Abs(inside) < Hair) clear = false;
            if (inside <= 0) return null;
            double tmin = 0, tmax = double.PositiveInfinity;
            for (int k = 0; k < 3; k++)
            {
                double oi = lo[k], di = ld[k], hi = h[k];
                if (Math.Abs(di) < 1e-12)
                {
                    if (Math.Abs(Math.Abs(oi) - hi) < Hair) clear = false;
                    if (Math.Abs(oi) > hi) return null;
                    continue;
                }
                double t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
                if (t1 > t2) (t1, t2) = (t2, t1);
                tmin = Math.Max(tmin, t1);
                tmax = Math.Min(tmax, t2);
            }
            if (Math.Abs(tmax - tmin) < Hair) clear = false; // through a corner or along an edge
            if (tmin > tmax) return null;
            t = tmin;
        }
        if (Math.Abs(t.Value - maxDistance) < Hair) clear = false;
        return t <= maxDistance ? t : null;
    }

    private static bool? RefOverlap(Collider c, Vector3d centre, double radius)
    {
        double gap; // distance from the query sphere's centre to the shape, minus the radius
        if (c is SphereCollider s)
        {
            var (sc, r) = Ball(s);
            gap = (sc - centre).Length() - r - radius;
        }
        else
        {
            var (bc, rot, h) = Obb((BoxCollider)c);
            var p = new Vector3d(Vector3.Transform((centre - bc).ToSingle(), Quaternion.Inverse(rot)));
            var q = new Vector3d(Math.Clamp(p.x, -h.x, h.x), Math.Clamp(p.y, -h.y, h.y), Math.Clamp(p.z, -h.z, h.z));
            gap = (p - q).Length() - radius;
        }
        if (Math.Abs(gap) < Hair) return null;
        return gap < 0;
    }

    private static Ray RandomRay(Random rnd, out double maxDistance)
    {
        maxDistance = rnd.Next(3) == 0 ? 5 + rnd.NextDouble() * 40 : double.PositiveInfinity;
        if (rnd.Next(2) == 0)
        {
            // From the camera through a point of the play field.
            var target = new Vector3(rnd.NextSingle() * 20 - 10, 0, rnd.NextSingle() * 34 - 13);
            var cam = new Vector3(0, 47, 4);
            return new Ray(cam, target - cam);
        }
        // Along the plane, as beams and feelers go.
        float a = rnd.NextSingle() * MathF.PI * 2;
        return new Ray(new Vector3(rnd.NextSingle() * 20 - 10, rnd.NextSingle() - 0.5f, rnd.NextSingle() * 34 - 13), new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Queries_find_what_a_collider_by_collider_reference_finds(int seed)
    {
        using var w = Kit.NewWorld();
        var rnd = new Random(seed);
        var scene = Build(rnd);
        var hits = new List<RaycastHit>();
        var overlaps = new List<Collider>();
        int compared = 0, hitsSeen = 0;
        for (int round = 0; round < 40; round++)
        {
            if (round % 5 == 4) w.Steps(1); // the step's bodies move some of them, and it uses the same shapes
            for (int q = 0; q < 10; q++)
            {
                var ray = RandomRay(rnd, out double maxDistance);
                float max = (float)maxDistance;
                var o = new Vector3d(ray.origin);
                var d = new Vector3d(Vector3.Normalize(ray.direction));
                var expected = new List<(Collider c, double t)>();
                var unclear = new HashSet<Collider>();
                foreach (var c in scene.colliders)
                {
                    if (!Live(c)) continue;
                    var t = RefRay(c, o, d, maxDistance, out bool clear);
                    if (!clear) unclear.Add(c);
                    else if (t != null) expected.Add((c, t.Value));
                }
                expected.Sort((x, y) => x.t.CompareTo(y.t));

                hits.Clear();
                int n = Physics.RaycastAll(ray, hits, max);
                Assert.Equal(n, hits.Count);
                var got = hits.Where(h => !unclear.Contains(h.collider)).ToList();
                Assert.Equal(expected.Select(e => e.c.name), got.Select(h => h.collider.name));
                for (int k = 0; k < got.Count; k++) Assert.Equal(expected[k].t, got[k].distance, 2e-3);
                for (int k = 1; k < hits.Count; k++) Assert.True(hits[k - 1].distance <= hits[k].distance, "nearest first");

                bool any = Physics.Raycast(ray, out var nearest, max);
                Assert.Equal(hits.Count > 0, any);
                if (any)
                {
                    Assert.Same(hits[0].collider, nearest.collider);
                    Assert.Equal(hits[0].distance, nearest.distance);
                    var body = nearest.collider.attachedRigidbody;
                    Assert.Same(body != null ? body.transform : nearest.collider.transform, nearest.transform);
                    hitsSeen++;
                }
                compared++;

                var centre = new Vector3(rnd.NextSingle() * 20 - 10, 0, rnd.NextSingle() * 34 - 13);
                float radius = 0.2f + rnd.NextSingle() * 5;
                overlaps.Clear();
                Physics.OverlapSphere(centre, radius, overlaps);
                Assert.Equal(overlaps.Count, overlaps.Distinct().Count());
                foreach (var c in scene.colliders)
                {
                    bool? touching = Live(c) ? RefOverlap(c, new Vector3d(centre), radius) : false;
                    if (touching == null) continue;
                    Assert.True(touching == overlaps.Contains(c), $"seed {seed} round {round}: {c.name} touching {touching}");
                }
            }
            Stir(scene, rnd);
        }
        Assert.True(hitsSeen > compared / 4, $"only {hitsSeen} of {compared} rays hit anything");
    }

    /// <summary>A small double-precision vector for the reference.</summary>
    private readonly record struct Vector3d(double x, double y, double z)
    {
        public Vector3d(Vector3 v) : this(v.X, v.Y, v.Z) { }
        public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
        public static Vector3d operator *(Vector3d a, double k) => new(a.x * k, a.y * k, a.z * k);
        public double Dot(Vector3d b) => x * b.x + y * b.y + z * b.z;
        public double Length() => Math.Sqrt(Dot(this));
        public double this[int i] => i == 0 ? x : i == 1 ? y : z;
        public Vector3 ToSingle() => new((float)x, (float)y, (float)z);
    }
}
