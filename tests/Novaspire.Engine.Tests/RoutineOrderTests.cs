namespace Novaspire.Engine.Tests;

/// <summary>
/// The routine pass wakes only the routines that are due. These tests run randomized routines (waits of seconds,
/// none, negative, NaN, frames and finished requests; routines that start, stop and end others from inside their
/// steps, hosts switched off and on, time scale changes) and check every resume against a plain model: at each
/// pass, every live routine that did not step in this frame and whose wait is over resumes, in order of starting,
/// and no other.
/// </summary>
public class RoutineOrderTests
{
    private sealed class Entry
    {
        public long seq;
        public Behaviour host = null!;
        public RoutineHandle handle;
        public bool alive = true;
        public int kind; // 0 frame, 1 seconds, 2 request, 3 NaN seconds (never)
        public double resumeAt;
        public long lastStep = -1;
    }

    private sealed class Model
    {
        public readonly World world;
        public readonly Random rnd;
        public readonly List<Rec> hosts = new();
        public readonly List<Entry> entries = new();
        private readonly List<Entry> _expected = new();
        private int _next;
        private long _seq;
        public Exception? failure;
        public int resumes;

        public Model(World world, int seed)
        {
            this.world = world;
            rnd = new Random(seed);
        }

        public void Start(Rec host)
        {
            if (!host.isActiveAndEnabled) return;
            var e = new Entry { seq = ++_seq, host = host };
            entries.Add(e);
            e.handle = host.StartCoroutine(Body(e));
        }

        private IEnumerator<Wait> Body(Entry e)
        {
            while (true)
            {
                Resumed(e);
                if (rnd.Next(10) == 0)
                {
                    e.alive = false;
                    yield break;
                }
                double now = world.time.timeD;
                switch (rnd.Next(8))
                {
                    case 0:
                        e.kind = 0;
                        yield return Wait.Frame;
                        break;
                    case 1:
                        e.kind = 2;
                        yield return Wait.For(WebRequest.Completed("http://localhost/", ""));
                        break;
                    case 2:
                        e.kind = rnd.Next(4) == 0 ? 3 : 1;
                        float odd = e.kind == 3 ? float.NaN : rnd.Next(2) == 0 ? 0f : -1f;
                        e.resumeAt = now + odd;
                        yield return Wait.Seconds(odd);
                        break;
                    default:
                        float s = rnd.NextSingle() * 0.2f;
                        e.kind = 1;
                        e.resumeAt = now + s;
                        yield return Wait.Seconds(s);
                        break;
                }
            }
        }

        private void Resumed(Entry e)
        {
            try
            {
                long frame = world.time.frames;
                if (e.lastStep >= 0)
                {
                    // A resume, in the routine pass: the first live routine still expected.
                    while (_next < _expected.Count && !_expected[_next].alive) _next++;
                    Assert.True(_next < _expected.Count, "a routine resumed that was not due");
                    Assert.Same(_expected[_next], e);
                    _next++;
                    resumes++;
                }
                e.lastStep = frame;
                Meddle(e);
            }
            catch (Exception x)
            {
                failure ??= x;
                throw;
            }
        }

        /// <summary>What a step may do to other routines: start one, stop one, stop a host's, switch a host off.</summary>
        private void Meddle(Entry self)
        {
            switch (rnd.Next(12))
            {
                case 0:
                    Start(hosts[rnd.Next(hosts.Count)]);
                    break;
                case 1:
                    var victim = entries[rnd.Next(entries.Count)];
                    if (victim == self || !victim.alive) break;
                    victim.host.StopCoroutine(victim.handle);
                    victim.alive = false;
                    break;
                case 2:
                case 3:
                    var host = hosts[rnd.Next(hosts.Count)];
                    if (host == self.host) break;
                    if (rnd.Next(2) == 0) host.StopAllCoroutines();
                    else host.gameObject.SetActive(false);
                    foreach (var e in entries)
                        if (e.host == host) e.alive = false;
                    break;
            }
        }

        /// <summary>Before the routine pass: which routines must resume in it, in order of starting.</summary>
        public void Expect()
        {
            try
            {
                for (int i = _next; i < _expected.Count; i++)
                    Assert.False(_expected[i].alive, "a due routine did not resume");
                _expected.Clear();
                _next = 0;
                long frame = world.time.frames;
                double now = world.time.timeD;
                foreach (var e in entries)
                {
                    if (!e.alive || e.lastStep >= frame) continue;
                    bool due = e.kind switch { 0 or 2 => true, 1 => now >= e.resumeAt, _ => false };
                    if (due) _expected.Add(e);
                }
                _expected.Sort((a, b) => a.seq.CompareTo(b.seq));
            }
            catch (Exception x)
            {
                failure ??= x;
                throw;
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(42)]
    [InlineData(777)]
    [InlineData(2024)]
    public void Due_routines_resume_in_order_of_starting_and_no_others(int seed)
    {
        using var w = Kit.NewWorld();
        var model = new Model(w, seed);
        for (int i = 0; i < 6; i++) model.hosts.Add(Kit.Obj("host" + i).AddRec());
        // The last behaviour's update runs after every other's, just before the invocations and the routine pass.
        // Routines started in the frame (which have stepped in it) wait for the next pass.
        Kit.Obj("driver").AddRec().onUpdate = _ =>
        {
            if (model.rnd.Next(3) == 0) model.Start(model.hosts[model.rnd.Next(model.hosts.Count)]);
            model.Expect();
        };
        for (int i = 0; i < 40; i++) model.Start(model.hosts[i % model.hosts.Count]);
        for (int frame = 0; frame < 400; frame++)
        {
            var host = model.hosts[model.rnd.Next(model.hosts.Count)];
            if (!host.gameObject.activeSelf) host.gameObject.SetActive(true);
            else if (w.RoutineCount < 150)
                for (int k = 0; k < 3; k++) model.Start(model.hosts[model.rnd.Next(model.hosts.Count)]);
            w.time.timeScale = frame % 97 < 10 ? 0f : frame % 53 < 5 ? 0.3f : 1f;
            w.Frame(frame % 13 == 0 ? 0.1f : 1f / 60f);
            Assert.Null(model.failure);
        }
        model.Expect();
        Assert.Null(model.failure);
        Assert.True(model.resumes > 800, $"only {model.resumes} resumes");
    }
}
