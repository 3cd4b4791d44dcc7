using BenchmarkDotNet.Attributes;
using Novaspire.Engine;
using System.Numerics;

namespace Novaspire.Benchmarks;

/// <summary>
/// One physics step with 1,000 moving trigger colliders, 300 of which overlap a partner (and, to show that the cost
/// grows linearly, four times as many). The colliders sit one or two to a cell of a 2-unit layout (34 × 25 cells for
/// 1,000: the play field and its margins); the pairs share their velocity, so they keep overlapping, and every body
/// sways about its place so that the sort order keeps changing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private World _world = null!;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<float> _amplitude = new();
    private int _step;

    [Params(1000, 4000)]
    public int colliders = 1000;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { seed = 7 });
        var rng = new Random(7);
        int pairs = colliders * 15 / 100;
        int places = colliders - pairs;
        int columns = (int)MathF.Round(34f * MathF.Sqrt(colliders / 1000f));
        int made = 0, left = pairs;
        for (int k = 0; k < places; k++)
        {
            int row = k / columns, col = k % columns;
            var p = new Vector3(-columns + 1f + col * 2f, 0f, -24f + row * 2f);
            float amp = (float)(rng.NextDouble() * 0.3);
            Add(p, amp);
            made++;
            if (left > 0 && k % 5 == 0)
            {
                Add(p + new Vector3(0.4f, 0f, 0.2f), amp);
                left--;
                made++;
            }
        }
        if (made != colliders || left != 0) throw new InvalidOperationException("layout");
        for (int i = 0; i < 50; i++) Step();
        if (_world.physics.contactCount != pairs) throw new InvalidOperationException($"expected {pairs} contacts, found {_world.physics.contactCount}");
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
