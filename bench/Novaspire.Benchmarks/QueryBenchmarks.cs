using BenchmarkDotNet.Attributes;
using Novaspire.Engine;
using System.Numerics;

namespace Novaspire.Benchmarks;

/// <summary>
/// Ray casts and overlap queries as play makes them: the tap ray from a camera 47 units above the play field (six a
/// frame while a finger is down), a beam along the plane, a shock wave's sphere. The scene is a play field's worth of
/// colliders: boundary volumes, level pieces, spheres of enemies and shots (some on compound bodies), and a few that
/// move between queries as enemies do. <see cref="colliders"/> 40 is the count seen in play; 1,000 a crowded field.
/// </summary>
[MemoryDiagnoser]
public class QueryBenchmark
{
    private World _world = null!;
    private readonly List<Transform> _movers = new();
    private readonly List<RaycastHit> _hits = new(64);
    private readonly List<Collider> _overlaps = new(64);
    private Ray _tap, _beam;
    private int _frame;

    [Params(40, 1000)]
    public int colliders = 40;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { seed = 5 });
        var rng = new Random(5);
        // Boundary volumes round the field and two long level pieces.
        Box(new Vector3(0, 0, 4), new Vector3(22, 4, 40), Quaternion.Identity);
        Box(new Vector3(0, 0, -16), new Vector3(30, 4, 2), Quaternion.Identity);
        Box(new Vector3(0, 0, 24), new Vector3(30, 4, 2), Quaternion.Identity);
        Box(new Vector3(-6, 0, 10), new Vector3(8, 1, 1), Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0));
        Box(new Vector3(5, 0, -2), new Vector3(1, 1, 9), Quaternion.Identity);
        for (int made = 5; made < colliders; made++)
        {
            var p = new Vector3(rng.NextSingle() * 20 - 10, 0, rng.NextSingle() * 34 - 13);
            var go = new GameObject(_world, "c" + made);
            go.transform.position = p;
            if (made % 3 == 0)
            {
                go.AddComponent<Rigidbody>().isKinematic = true;
                var part = new GameObject(_world, "part");
                part.transform.SetParent(go.transform, false);
                part.transform.localPosition = new Vector3(0.6f, 0, 0);
                part.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.5f, 0.8f);
            }
            go.AddComponent<SphereCollider>().radius = 0.2f + rng.NextSingle() * 0.6f;
            if (made % 4 == 0) _movers.Add(go.transform);
        }
        _tap = new Ray(new Vector3(0, 47, 4), Vector3.Normalize(new Vector3(0.06f, -1, 0.1f)));
        _beam = new Ray(new Vector3(0, 0, -12), Vec.Forward);
    }

    private void Box(Vector3 at, Vector3 size, Quaternion rotation)
    {
        var go = new GameObject(_world, "box");
        go.transform.position = at;
        go.transform.rotation = rotation;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>A frame's worth of movement: a quarter of the colliders drift a little.</summary>
    private void Move()
    {
        float d = (_frame++ & 1) == 0 ? 0.05f : -0.05f;
        for (int i = 0; i < _movers.Count; i++) _movers[i].position += new Vector3(d, 0, d);
    }

    /// <summary>Six tap rays after a frame's movement.</summary>
    [Benchmark]
    public int TapRays()
    {
        Move();
        int found = 0;
        for (int k = 0; k < 6; k++)
            if (_world.physics.Raycast(_tap, out _)) found++;
        return found;
    }

    [Benchmark]
    public int BeamRaycastAll()
    {
        Move();
        _hits.Clear();
        return _world.physics.RaycastAll(_beam, _hits, 30f);
    }

    [Benchmark]
    public int ShockWaveOverlap()
    {
        Move();
        _overlaps.Clear();
        return _world.physics.OverlapSphere(new Vector3(1, 0, 3), 4f, _overlaps);
    }
}
