/*
 * Runs one world through sixty frames and reads a single log to see that lifecycle calls, physics
 * triggers, a coroutine and a repeating call all happen. The probe only appends words; the test
 * builds two spheres, starts the routine and the timer, steps the world, then searches the list.
 * The objects name no world, so the world is made before them.
 */
using Novaspire.Engine;
using System.Numerics;

namespace Novaspire.Engine.Tests;

public class SmokeTests
{
    private sealed class Probe : Behaviour
    {
        public List<string> log = new();
        public override void Awake() => log.Add("awake");
        public override void Start() => log.Add("start");
        public override void FixedUpdate() => log.Add("fixed");
        public override void Update() => log.Add("update");
        public override void OnTriggerEnter(Collider other) => log.Add("enter:" + other.gameObject.name);
        public override void OnTriggerExit(Collider other) => log.Add("exit:" + other.gameObject.name);
        public IEnumerator<Wait> Routine()
        {
            log.Add("r0");
            yield return Wait.Seconds(0.1f);
            log.Add("r1");
        }
        public void Tick() => log.Add("tick");
    }

    [Fact]
    public void Basic_loop_runs_lifecycle_physics_routines_and_invocations()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        var a = new GameObject("a");
        var rb = a.AddComponent<Rigidbody>();
        a.AddComponent<SphereCollider>();
        var p = a.AddComponent<Probe>();
        var b = new GameObject("b");
        b.transform.position = new Vector3(0, 0, 5);
        b.AddComponent<SphereCollider>();
        // At 10 units a second for one second, a goes from z 0 past b at z 5, so enter and exit
        // both fall inside the run.
        rb.velocity = new Vector3(0, 0, 10);
        p.StartCoroutine(nameof(Probe.Routine));
        p.InvokeRepeating(nameof(Probe.Tick), 0.05f, 0.05f);
        for (int i = 0; i < 60; i++) w.Frame(1f / 60f);
        Assert.Equal("awake", p.log[0]);
        Assert.Contains("start", p.log);
        Assert.Contains("enter:b", p.log);
        Assert.Contains("exit:b", p.log);
        Assert.Contains("r1", p.log);
        // One second at 0.05 s gives about 20 ticks; 18 leaves room for rounding at frame edges.
        Assert.True(p.log.FindAll(s => s == "tick").Count >= 18);
    }
}
