using BenchmarkDotNet.Attributes;
using Novaspire.Engine;
using System.Numerics;

namespace Novaspire.Benchmarks;

/// <summary>
/// One physics step with 1,000 moving trigger colliders, 300 of which overlap a partner. The colliders sit one or two
/// to a cell of a 2-unit grid (34 × 25 cells, the play field and its margins); the pairs share their velocity, so
/// they keep overlapping, and every body sways about its cell so that the sort order keeps changing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private World _world = null!;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<float> _amplitude = new();
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { seed = 7 });
        var rng = new Random(7);
        int pairs = 150, made = 0;
        for (int row = 0; row < 25; row++)
            for (int col = 0; col < 34; col++)
            {
                var p = new Vector3(-33f + col * 2f, 0f, -24f + row * 2f);
                float amp = (float)(rng.NextDouble() * 0.3);
                Add(p, amp);
                made++;
                if (pairs > 0 && (row * 34 + col) % 5 == 0)
                {
                    Add(p + new Vector3(0.4f, 0f, 0.2f), amp);
                    pairs--;
                    made++;
                }
            }
        while (made < 1000) { Add(new Vector3(40f + made * 2f, 0, 0), 0.2f); made++; }
        for (int i = 0; i < 50; i++) Step();
        if (_world.physics.contactCount != 150) throw new InvalidOperationException($"expected 150 contacts, found {_world.physics.contactCount}");
    }

    private void Add(Vector3 p, float amp)
    {
        var go = new GameObject(_world, "c");
        go.transform.position = p;
        var rb = go.AddComponent<Rigidbody>();
        var c = go.AddComponent<SphereCollider>();
        c.isTrigger = true;
        _bodies.Add(rb);
        _amplitude.Add(amp);
    }

    [Benchmark]
    public int Step()
    {
        float phase = _step++ * 0.02f;
        float vx = MathF.Cos(phase), vz = MathF.Sin(phase);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].velocity = new Vector3(vx, 0, vz) * _amplitude[i];
        _world.physics.Step(0.02f);
        return _world.physics.contactCount;
    }
}

/// <summary>
/// One frame (exactly one physics step) of 1,300 objects of which 300 are active; each has a behaviour with
/// Update and FixedUpdate, a rigid body and a trigger collider (the pooled majority stays inactive).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private World _world = null!;

    public sealed class Mover : Behaviour
    {
        public Rigidbody? body;
        public float phase;
        public int updates;
        public override void Start() => body = GetComponent<Rigidbody>();
        public override void FixedUpdate()
        {
            phase += Time.deltaTime;
            if (body != null) body.velocity = new Vector3(MathF.Cos(phase), 0, MathF.Sin(phase)) * 0.5f;
        }
        public override void Update() => updates++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { seed = 3 });
        for (int i = 0; i < 1300; i++)
        {
            var go = new GameObject(_world, "pooled");
            go.SetActive(false);
            go.transform.position = new Vector3(-12f + (i % 25) * 1.1f, 0, -13f + (i / 25 % 30) * 1.1f);
            go.AddComponent<Rigidbody>();
            go.AddComponent<SphereCollider>().radius = 0.5f;
            go.AddComponent<Mover>().phase = i * 0.1f;
            if (i % 13 < 3) go.SetActive(true);
        }
        for (int i = 0; i < 50; i++) Frame();
    }

    [Benchmark]
    public void Frame() => _world.Frame(0.02f);
}
