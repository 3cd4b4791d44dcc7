/*
 * Runs small worlds frame by frame and checks when routines and named invocations run, and what
 * ends them. Iterators and components record their steps in counters and lists that the test reads
 * between frames. StartCoroutine runs the first step at once, so a routine waiting by frame has
 * stepped n + 1 times after n frames. Waits and invocation delays follow the world's scaled time,
 * at about sixty frames a second here.
 */
using System.Numerics;

namespace Novaspire.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// The count sits in a one-element array because an iterator cannot take a ref parameter, and
    /// the test must see it change between steps.
    /// </summary>
    private static IEnumerator<Wait> Count(int[] counter)
    {
        while (true)
        {
            counter[0]++;
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// Records the frame number of each step. A negative wait selects Wait.Frame, while zero still
    /// goes through Wait.Seconds, so both kinds of shortest wait can be tested.
    /// </summary>
    private static IEnumerator<Wait> Stamps(List<long> frames, float seconds)
    {
        while (true)
        {
            frames.Add(Time.frameCount);
            if (seconds < 0) yield return Wait.Frame;
            else yield return Wait.Seconds(seconds);
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate-parent")]
    [InlineData("destroy")]
    public void A_routine_ends_when_its_host_is_deactivated_or_destroyed(string how)
    {
        using var w = Kit.NewWorld();
        var parent = Kit.Obj("parent");
        var go = Kit.Obj("host");
        go.transform.SetParent(parent.transform);
        var host = go.AddRec();
        var counter = new int[1];
        var h = host.StartCoroutine(Count(counter));
        Assert.Equal(1, counter[0]); // the first step runs inside StartCoroutine
        w.Frames(3);
        Assert.Equal(4, counter[0]);
        switch (how)
        {
            case "deactivate": go.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "destroy": GameObject.Destroy(go); break;
        }
        w.Frames(1);
        // A destroy takes effect at the end of the frame: the routine still ran in it.
        Assert.Equal(how == "destroy" ? 5 : 4, counter[0]);
        Assert.False(w.routines.IsRunning(h));
        if (how != "destroy")
        {
            // Switching both objects on covers either deactivation case. The unchanged count then
            // shows that reactivation does not revive the routine.
            go.SetActive(true);
            parent.SetActive(true);
            w.Frames(3);
            Assert.Equal(4, counter[0]); // ended for good
        }
        Assert.Equal(0, w.RoutineCount);
    }

    [Fact]
    public void A_routine_hosted_by_another_objects_component_outlives_that_objects_deactivation()
    {
        using var w = Kit.NewWorld();
        var controller = Kit.Obj("GameController").AddRec();
        var enemy = Kit.Obj("drone");
        int moves = 0;
        IEnumerator<Wait> Evade()
        {
            while (true)
            {
                // The routine moves the drone but is hosted by the controller, so the drone's own
                // active state must not matter to it.
                enemy.transform.position += new Vector3(1, 0, 0);
                moves++;
                yield return Wait.Seconds(0.1f);
            }
        }
        controller.StartCoroutine("Evade", Evade());
        w.Frames(13);
        int before = moves;
        // Thirteen frames are about 0.22 seconds, enough for the step at the start and those near
        // 0.1 and 0.2. The bound of 2 leaves room for rounding.
        Assert.True(before >= 2);
        enemy.SetActive(false);
        w.Frames(30);
        // Thirty more frames are half a second, or about five moves, so more than three proves
        // that the routine kept going.
        Assert.True(moves > before + 3);
    }

    [Fact]
    public void Stop_by_name_ends_only_that_hosts_routines_of_that_name()
    {
        using var w = Kit.NewWorld();
        var a = Kit.Obj("a").AddRec();
        var b = Kit.Obj("b").AddRec();
        var ca = new int[1];
        var ca2 = new int[1];
        var cb = new int[1];
        var other = new int[1];
        a.StartCoroutine("Evade", Count(ca));
        a.StartCoroutine("Evade", Count(ca2));
        a.StartCoroutine("Other", Count(other));
        b.StartCoroutine("Evade", Count(cb));
        w.Frames(2);
        // All four counters stand at 3 here: the first step and two frames. The two stopped ones
        // must stay there while the others gain three more and reach 6.
        a.StopCoroutine("Evade");
        w.Frames(3);
        Assert.Equal(3, ca[0]);
        Assert.Equal(3, ca2[0]);
        Assert.Equal(6, other[0]);
        Assert.Equal(6, cb[0]);
    }

    [Fact]
    public void Routine_methods_start_by_name_and_stop_by_that_name()
    {
        using var w = Kit.NewWorld();
        var a = Kit.Obj("a").AddRec();
        a.StartCoroutine(nameof(Rec.Loop));
        w.Frames(2);
        Assert.Equal(3, a.routineSteps);
        a.StopCoroutine(nameof(Rec.Loop));
        w.Frames(2);
        Assert.Equal(3, a.routineSteps);
    }

    [Fact]
    public void A_stale_handle_never_stops_a_later_routine()
    {
        using var w = Kit.NewWorld();
        var a = Kit.Obj("a").AddRec();
        // Ends at its first resume, so the three frames below are enough for its slot to become
        // free.
        static IEnumerator<Wait> Short() { yield return Wait.Frame; }
        var first = a.StartCoroutine(Short());
        w.Frames(3);
        Assert.False(w.routines.IsRunning(first));
        var counter = new int[1];
        var second = a.StartCoroutine(Count(counter));
        // Without a shared slot the next stop would prove nothing, since the old handle could not
        // be mistaken for the new one.
        Assert.Equal(first.slot, second.slot); // the slot was reused
        a.StopCoroutine(first);
        w.Frames(2);
        // The first step plus two frames make 3, so the stale handle did not stop the routine.
        Assert.Equal(3, counter[0]);
        a.StopCoroutine(second);
        w.Frames(2);
        Assert.Equal(3, counter[0]);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_does_nothing_and_warns()
    {
        using var w = Kit.NewWorld();
        using var log = new LogCapture();
        var go = Kit.Obj("sleeper");
        var a = go.AddRec();
        go.SetActive(false);
        var counter = new int[1];
        var h = a.StartCoroutine(Count(counter));
        Assert.False(h.IsValid);
        // Not even the first step, which otherwise runs inside StartCoroutine, may happen.
        Assert.Equal(0, counter[0]);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Contains("sleeper", log.Lines[0].text);
    }

    /// <summary>
    /// The expected frames are seconds / scale * 60: at scale 0.5, one game second takes two real
    /// ones, or 120 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(0.5f, 1f, 120)]
    [InlineData(0.2f, 1f, 300)]
    [InlineData(2f, 1f, 30)]
    public void Wait_seconds_counts_scaled_game_time(float scale, float seconds, int expectedFrames)
    {
        using var w = Kit.NewWorld();
        w.time.timeScale = scale;
        var a = Kit.Obj("a").AddRec();
        var frames = new List<long>();
        a.StartCoroutine(Stamps(frames, seconds));
        w.Frames(expectedFrames + 5);
        // The five spare frames let the first wait finish but are too few for a second: at scale 2
        // the stamps fall near frames 0 and 30, and the next would come near 60.
        Assert.Equal(2, frames.Count);
        // One frame either way allows for rounding in the summed frame times.
        Assert.InRange(frames[1] - frames[0], expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void Time_scale_zero_freezes_waits_and_invocations()
    {
        using var w = Kit.NewWorld();
        var a = Kit.Obj("a").AddRec();
        var frames = new List<long>();
        a.StartCoroutine(Stamps(frames, 0.1f));
        a.InvokeRepeating(nameof(Rec.Tick), 0.1f, 0.1f);
        // Three frames are about 0.05 seconds, so the freeze catches both the wait and the
        // invocation halfway to their 0.1 seconds.
        w.Frames(3);
        w.time.timeScale = 0f;
        int seen = frames.Count, ticks = a.ticks;
        float t0 = Time.time;
        w.Frames(120);
        Assert.Equal(seen, frames.Count);
        Assert.Equal(ticks, a.ticks);
        Assert.Equal(t0, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        w.time.timeScale = 1f;
        w.Frames(30);
        Assert.True(frames.Count > seen);
        Assert.True(a.ticks > ticks);
    }

    /// <summary>
    /// Starts the same routine from different phases of a frame, chosen by where: an invocation set
    /// up in Start, Update or FixedUpdate. The phase decides whether a routine pass may still
    /// follow in that frame, which is when a frame wait could wrongly resume too early.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        public readonly List<long> frames = new();
        public string where = "";
        public override void Start()
        {
            if (where == "invoke") Invoke(nameof(Go), 0f);
        }
        public override void Update()
        {
            if (where == "update" && Time.frameCount == 3) Go();
        }
        public override void FixedUpdate()
        {
            if (where == "fixed" && Time.frameCount == 3) Go();
        }
        public void Go() => StartCoroutine(Stamps(frames, where == "seconds0" ? 0f : -1f));
    }

    [Theory]
    [InlineData("update")]
    [InlineData("fixed")]
    [InlineData("invoke")]
    public void Wait_frame_never_resumes_in_the_same_frame(string where)
    {
        using var w = Kit.NewWorld();
        var s = Kit.Obj("s").AddComponent(new Starter { where = where });
        w.Steps(6);
        // Makes sure that the loop below has at least two gaps to check.
        Assert.True(s.frames.Count >= 3);
        // A resume in the same frame would give a gap of 0, and a missed frame a gap of 2.
        for (int i = 1; i < s.frames.Count; i++) Assert.Equal(s.frames[i - 1] + 1, s.frames[i]);
    }

    [Fact]
    public void Wait_seconds_zero_resumes_in_the_next_frame()
    {
        using var w = Kit.NewWorld();
        var a = Kit.Obj("a").AddRec();
        var frames = new List<long>();
        a.StartCoroutine(Stamps(frames, 0f));
        w.Frames(3);
        // The stamp 0 comes from the step inside StartCoroutine, before any frame has run. Each of
        // the three frames then adds one, so a zero wait neither repeats within a frame nor skips
        // one.
        Assert.Equal(new long[] { 0, 1, 2, 3 }, frames);
    }

    [Fact]
    public void A_routine_that_stops_itself_or_throws_ends_cleanly()
    {
        using var w = Kit.NewWorld();
        using var log = new LogCapture();
        var a = Kit.Obj("thrower").AddRec();
        int after = 0;
        IEnumerator<Wait> Throws()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("boom");
        }
        IEnumerator<Wait> StopsItself()
        {
            yield return Wait.Frame;
            // Stopping from inside a step cannot cut that step short: it runs on to its next
            // yield, so after becomes 1. The second increment is never reached.
            a.StopAllCoroutines();
            after++;
            yield return Wait.Frame;
            after++;
        }
        // The throwing routine starts first and so resumes first. The other one's count then shows
        // that an exception does not break off the pass for the routines behind it.
        a.StartCoroutine(Throws());
        a.StartCoroutine(StopsItself());
        w.Frames(4);
        Assert.Equal(1, after);
        Assert.Equal(0, w.RoutineCount);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("boom") && l.text.Contains("thrower"));
    }

    [Fact]
    public void Due_routines_resume_in_order_of_starting_even_in_reused_slots()
    {
        using var w = Kit.NewWorld();
        var a = Kit.Obj("a").AddRec();
        var order = new List<string>();
        IEnumerator<Wait> Tagged(string t)
        {
            while (true)
            {
                order.Add(t);
                yield return Wait.Frame;
            }
        }
        var first = a.StartCoroutine(Tagged("x"));
        a.StartCoroutine(Tagged("y"));
        w.Frames(1);
        a.StopCoroutine(first);
        // If z takes the slot that x left, resuming by slot would put z before y. Order of
        // starting must win.
        a.StartCoroutine(Tagged("z"));
        // Drops the tags of the first steps, including the one z added inside StartCoroutine, so
        // that the list holds the next pass alone.
        order.Clear();
        w.Frames(1);
        Assert.Equal(new[] { "y", "z" }, order);
    }
}

public class InvocationTests
{
    [Fact]
    public void Two_invocations_of_one_name_add_up_and_one_cancel_removes_both()
    {
        using var w = Kit.NewWorld();
        var a = Kit.Obj("a").AddRec();
        var b = Kit.Obj("b").AddRec();
        a.InvokeRepeating(nameof(Rec.Tick), 0.1f, 0.1f);
        a.InvokeRepeating(nameof(Rec.Tick), 0.1f, 0.1f);
        b.InvokeRepeating(nameof(Rec.Tick), 0.1f, 0.1f);
        // Calls fall due at 0.1, 0.2 and so on to 1.0 seconds, ten per schedule. The 61st frame
        // makes sure that rounding does not leave the last one out. Two schedules on a give 20.
        w.Frames(61);
        Assert.Equal(20, a.ticks);
        Assert.Equal(10, b.ticks);
        a.CancelInvoke(nameof(Rec.Tick));
        Assert.False(a.IsInvoking(nameof(Rec.Tick)));
        Assert.True(b.IsInvoking(nameof(Rec.Tick)));
        w.Frames(60);
        Assert.Equal(20, a.ticks);
        Assert.Equal(20, b.ticks);
    }

    [Fact]
    public void Invocations_run_while_inactive_and_end_on_destroy()
    {
        using var w = Kit.NewWorld();
        var go = Kit.Obj("shooter");
        var a = go.AddRec();
        a.InvokeRepeating(nameof(Rec.Tick), 0f, 0.1f);
        w.Frames(10);
        int t = a.ticks;
        go.SetActive(false);
        w.Frames(60);
        // Sixty frames are one second, or about ten calls, and 9 allows for one falling just
        // outside.
        Assert.True(a.ticks >= t + 9);
        GameObject.Destroy(go);
        int atDestroy = a.ticks;
        w.Frames(1);
        w.Frames(60);
        // A destroy takes effect at the end of the frame, so one more call may still come in the
        // frame after the request.
        Assert.InRange(a.ticks, atDestroy, atDestroy + 1);
        Assert.Equal(0, w.InvocationCount);
    }

    [Fact]
    public void A_stalled_schedule_catches_up_at_most_eight_calls_and_drops_the_rest()
    {
        using var w = Kit.NewWorld();
        var a = Kit.Obj("a").AddRec();
        a.InvokeRepeating(nameof(Rec.Tick), 0.01f, 0.01f);
        // About thirty calls of 0.01 seconds fall due within this one long frame, but the limit
        // lets eight through.
        w.Frame(0.3f);
        Assert.Equal(8, a.ticks);
        w.Frame(0.01f);
        // Had the rest been kept, this frame would add up to eight more and reach 16. One or two
        // new calls show that they were dropped.
        Assert.InRange(a.ticks, 9, 10);
    }

    [Fact]
    public void Invoke_once_runs_once_and_an_unknown_name_warns()
    {
        using var w = Kit.NewWorld();
        using var log = new LogCapture();
        var a = Kit.Obj("a").AddRec();
        a.Invoke(nameof(Rec.Tick), 0.05f);
        // The name matches no method, so it must warn once and leave no schedule behind, or the
        // final count would not be 0.
        a.InvokeRepeating("NoSuchMethod", 0f, 1f);
        w.Frames(60);
        Assert.Equal(1, a.ticks);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Equal(0, w.InvocationCount);
    }
}
