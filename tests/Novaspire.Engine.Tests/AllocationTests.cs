/*
 * Checks that a busy scene runs its steady frames without allocating managed memory, and that the
 * allocation trace ties what is allocated to the right callback. The first test fills a world with
 * mostly inactive objects, runs warm-up frames, then measures the same frame loop again and
 * confirms from counters that the scene was really at work. The second runs an allocating and a
 * quiet component under a trace that is first paused and then stopped.
 */
using System.Numerics;

namespace Novaspire.Engine.Tests;

public class AllocationTests
{
    /// <summary>An enemy-like component: moves its body in FixedUpdate, counts contacts, runs a routine and an invocation.</summary>
    private sealed class Busy : Behaviour
    {
        public Rigidbody? body;
        public float phase;
        public int contacts, ticks, steps;
        public TextMesh? text;
        public int score = 0;

        public override void Start()
        {
            body = GetComponent<Rigidbody>();
            StartCoroutine(nameof(Evade));
            StartCoroutine(Blink());
            InvokeRepeating(nameof(Shoot), 0.05f, 0.1f);
        }

        public override void FixedUpdate()
        {
            // The heading turns by 3 radians per second at a fixed speed of 2, so a body circles
            // with a radius of about 2/3 and keeps moving into and out of its neighbours.
            phase += Time.deltaTime * 3f;
            if (body != null) body.velocity = new Vector3(MathF.Cos(phase), 0, MathF.Sin(phase)) * 2f;
        }

        public override void Update()
        {
            // Number and text go in as separate parts, so no string is joined here; with score 0
            // the text reads "0 / 1200", which the test compares at the end.
            text?.SetText(score, " / ", 1200);
            if (text != null) PlayerPrefs.SetInt("highscore", 1200);
        }

        public override void OnTriggerEnter(Collider other)
        {
            if (other.gameObject.CompareTag("Bolt")) contacts++;
        }

        public override void OnTriggerExit(Collider other) => contacts++;

        public void Shoot() => ticks++;

        public IEnumerator<Wait> Evade()
        {
            while (true)
            {
                steps++;
                yield return Wait.Seconds(0.07f);
            }
        }

        private IEnumerator<Wait> Blink()
        {
            while (true)
            {
                steps++;
                yield return Wait.Frame;
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_frames_allocate_nothing_on_the_main_thread(bool prefsOnDisk)
    {
        using var dir = new TempDir();
        var prefs = prefsOnDisk ? Preferences.AtFile(dir.File("p.json")) : Preferences.InMemory();
        using var w = new World(new WorldOptions { seed = 1, preferences = prefs });
        var all = new List<Busy>();
        for (int i = 0; i < 900; i++)
        {
            var go = new GameObject(i % 2 == 0 ? "drone" : "bolt") { tag = i % 2 == 0 ? "Enemy_pool" : "Bolt" };
            if (i % 3 != 0) go.SetActive(false); // the pooled majority
            go.transform.position = new Vector3(-12f + (i % 24), 0, -12f + (i / 24 % 30) * 1.2f);
            go.AddComponent<Rigidbody>();
            go.AddComponent<SphereCollider>().radius = 0.6f;
            var b = go.AddComponent<Busy>();
            b.phase = i;
            // Index 0 is divisible by 3 and so stays active; the text and the stored highscore
            // checked at the end come from it alone.
            if (i == 0) b.text = go.AddComponent<TextMesh>();
            all.Add(b);
        }
        var box = Kit.Obj("boundary", new Vector3(0, 0, 0));
        box.AddComponent<BoxCollider>().size = new Vector3(30, 1, 0.5f);
        var hits = new List<RaycastHit>(64);
        var overlaps = new List<Collider>(64);

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                w.Frame(1f / 60f);
                hits.Clear();
                Physics.RaycastAll(new Vector3(0, 0, -20), Vec.Forward, hits);
                Physics.Raycast(new Vector3(0, 0, -20), Vec.Forward, out _);
                overlaps.Clear();
                Physics.OverlapSphere(Vector3.Zero, 3f, overlaps);
            }
        }

        Frames(600); // warm-up: lists, dictionaries and the JIT settle
        // Baselines are taken before the measured run and compared after it, because the LINQ sums
        // can allocate themselves.
        int contacts0 = all.Sum(b => b.contacts), ticks0 = all.Sum(b => b.ticks), steps0 = all.Sum(b => b.steps);
        long allocated = SteadyAllocation.Fewest(() => Frames(600));
        Assert.Equal(0, allocated);
        // The frames did the work they were meant to measure.
        Assert.True(all.Sum(b => b.contacts) > contacts0 + 100);
        // Ten simulated seconds at one shot per 0.1 s give about 100 ticks per active object,
        // roughly 30,000 for the 300 of them, so this bound catches a scene that has nearly
        // stopped.
        Assert.True(all.Sum(b => b.ticks) > ticks0 + 1000);
        Assert.True(all.Sum(b => b.steps) > steps0 + 1000);
        Assert.Equal("0 / 1200", all[0].text!.text);
        prefs.Flush();
        Assert.Equal(1200, prefs.GetInt("highscore"));
    }
}

public class CallbackAllocationTraceTests
{
    private sealed class Wasteful : Behaviour
    {
        public object? kept;
        public override void Update() => kept = new byte[100];
        public override void FixedUpdate() { }
    }

    [Fact]
    public void A_trace_names_the_callbacks_that_allocated_and_only_while_it_records()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        new GameObject(w, "waster").AddComponent<Wasteful>();
        new GameObject(w, "quiet").AddComponent<Busy0>();
        for (int i = 0; i < 3; i++) w.Frame(1f / 60f);

        var trace = CallbackAllocationTrace.StartOnThisThread();
        try
        {
            for (int i = 0; i < 10; i++) w.Frame(1f / 60f);
            // Recording ends while the trace is still in place; the next ten frames allocate too,
            // yet the call count must stay 10, not reach 20.
            trace.recording = false;
            for (int i = 0; i < 10; i++) w.Frame(1f / 60f);
        }
        finally
        {
            trace.Stop();
        }
        for (int i = 0; i < 5; i++) w.Frame(1f / 60f); // stopped: nothing more is noted

        var lines = trace.Lines();
        // The quiet component and the empty FixedUpdate ran as well but allocated nothing, so just
        // one line is expected.
        var waste = Assert.Single(lines);
        Assert.Equal(("Wasteful", "waster", "Update"), (waste.component, waste.obj, waste.callback));
        Assert.Equal(10, waste.calls);
        // Each call allocates 100 bytes of data plus the array's header and padding, so ten calls
        // land between 1000 and 2000 bytes.
        Assert.InRange(waste.bytes, 10 * 100, 10 * 200);
        Assert.Equal(waste.bytes, waste.topBytes);
    }

    private sealed class Busy0 : Behaviour
    {
        public int n;
        public override void Update() => n++;
    }
}
