using System.Numerics;

namespace Novaspire.Engine.Tests;

public class FrameTests
{
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0.2f, 10)]
    [InlineData(0f, 0)]
    public void Physics_steps_follow_the_time_scale(float scale, int stepsPerRealSecond)
    {
        using var w = Kit.NewWorld();
        w.time.timeScale = scale;
        var rec = Kit.Obj("a").AddRec();
        w.Frames(120);
        Assert.InRange(rec.fixeds, 2 * stepsPerRealSecond - 1, 2 * stepsPerRealSecond + 1);
        Assert.Equal(2f * scale, Time.time, 3);
        Assert.Equal(2f * scale, Time.timeSinceLevelLoad, 3);
    }

    [Fact]
    public void Inside_a_physics_step_time_is_the_fixed_clock_and_delta_the_step()
    {
        using var w = Kit.NewWorld();
        var times = new List<float>();
        var deltas = new List<float>();
        var rec = Kit.Obj("a").AddRec();
        rec.onFixed = r => { times.Add(Time.time); deltas.Add(Time.deltaTime); };
        w.Frames(60);
        Assert.All(deltas, d => Assert.Equal(0.02f, d));
        for (int i = 1; i < times.Count; i++) Assert.Equal(0.02f, times[i] - times[i - 1], 4);
        Assert.InRange(Time.time - Time.fixedTime, 0f, 0.02f);
    }

    [Fact]
    public void A_long_frame_is_capped_and_the_clocks_stay_together()
    {
        using var w = Kit.NewWorld();
        var rec = Kit.Obj("a").AddRec();
        w.Frames(5);
        float t0 = Time.time;
        int f0 = rec.fixeds;
        w.Frame(5f); // a stall
        float gained = Time.time - t0;
        Assert.InRange(gained, 0.19f, 1f / 3f + 1e-4f);
        Assert.Equal(10, rec.fixeds - f0); // at most ten steps
        // The frame clock never runs ahead of the fixed clock by a step or more, so timers read in either agree.
        Assert.InRange(Time.time - Time.fixedTime, 0f, 0.02f);
        int f1 = rec.fixeds;
        w.Frame(1f / 60f);
        Assert.InRange(rec.fixeds - f1, 0, 1); // the debt was dropped, no burst follows
        Assert.InRange(Time.time - Time.fixedTime, 0f, 0.02f);
    }

    [Fact]
    public void Max_steps_per_frame_drops_the_remaining_debt()
    {
        using var w = Kit.NewWorld();
        w.time.maxStepsPerFrame = 3;
        var rec = Kit.Obj("a").AddRec();
        w.Frame(0.2f);
        Assert.Equal(3, rec.fixeds);
        w.Frame(0f);
        Assert.Equal(3, rec.fixeds);
        w.Frame(0.02f);
        Assert.Equal(4, rec.fixeds);
        Assert.InRange(Time.time - Time.fixedTime, 0f, 0.02f);
    }

    [Fact]
    public void A_destroyed_object_is_found_and_runs_until_the_end_of_the_frame()
    {
        using var w = Kit.NewWorld();
        var trace = new List<string>();
        var killer = Kit.Obj("killer").AddRec();
        var victimGo = Kit.Obj("victim", tag: "Enemy");
        var victim = victimGo.AddRec(trace);
        victim.InvokeRepeating(nameof(Rec.Tick), 0f, 0.001f);
        var counter = 0;
        IEnumerator<Wait> Loop() { while (true) { counter++; yield return Wait.Frame; } }
        victim.StartCoroutine(Loop());
        w.Steps(2);
        bool foundByName = false, foundByTag = false;
        int updatesAtDestroy = 0, ticksAtDestroy = 0, stepsAtDestroy = 0;
        killer.onUpdate = r =>
        {
            if (Time.frameCount != 3) return;
            GameObject.Destroy(victimGo);
            updatesAtDestroy = victim.updates;
            ticksAtDestroy = victim.ticks;
            stepsAtDestroy = counter;
        };
        var checker = Kit.Obj("checker").AddRec();
        checker.onUpdate = r =>
        {
            if (Time.frameCount != 3) return;
            foundByName = GameObject.Find("victim") == victimGo;
            foundByTag = GameObject.FindWithTag("Enemy") == victimGo;
        };
        w.Steps(1);
        Assert.True(foundByName);
        Assert.True(foundByTag);
        Assert.Equal(updatesAtDestroy + 1, victim.updates); // its Update still ran later in the frame
        Assert.True(victim.ticks > ticksAtDestroy);
        Assert.Equal(stepsAtDestroy + 1, counter);
        Assert.True(victimGo.IsDestroyed);
        Assert.Equal(1, victim.destroys);
        Assert.Null(GameObject.Find("victim"));
        Assert.Null(GameObject.FindWithTag("Enemy"));
        w.Steps(2);
        Assert.Equal(updatesAtDestroy + 1, victim.updates);
        Assert.Equal(stepsAtDestroy + 1, counter);
        Assert.Equal(0, w.RoutineCount);
        Assert.Equal(0, w.InvocationCount);
    }

    [Fact]
    public void A_delayed_destroy_takes_effect_at_the_end_of_the_frame_in_which_it_is_due()
    {
        using var w = Kit.NewWorld();
        var go = Kit.Obj("explosion");
        var rec = go.AddRec();
        GameObject.Destroy(go, 0.5f);
        w.Frames(29);
        Assert.False(go.IsDestroyed);
        w.Frames(2);
        Assert.True(go.IsDestroyed);
        Assert.Equal(1, rec.destroys);
        Assert.InRange(rec.updates, 29, 31);
    }

    [Fact]
    public void A_delayed_destroy_waits_in_game_time()
    {
        using var w = Kit.NewWorld();
        w.time.timeScale = 0.5f;
        var go = Kit.Obj("explosion");
        GameObject.Destroy(go, 0.5f);
        w.Frames(58);
        Assert.False(go.IsDestroyed);
        w.Frames(4);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_scene_load_takes_effect_at_the_end_of_the_frame()
    {
        using var w = Kit.NewWorld();
        var built = new List<string>();
        w.scenes.Register("Menu", world => { built.Add("Menu"); Kit.Obj("menu_thing").AddRec(); });
        w.scenes.Register("Game", world => { built.Add("Game"); Kit.Obj("game_thing").AddRec(); });
        w.scenes.LoadImmediately("Menu");
        var old = GameObject.Find("menu_thing")!;
        var oldRec = old.GetComponent<Rec>()!;
        w.time.timeScale = 0.5f;
        w.Frames(60);
        float before = Time.time;
        Assert.Equal(0.5f, Time.timeSinceLevelLoad, 3);
        bool stillThere = false;
        var loader = old.GetComponent<Rec>()!;
        loader.onUpdate = r =>
        {
            SceneLoader.LoadScene(1);
            stillThere = GameObject.Find("menu_thing") != null && GameObject.Find("game_thing") == null;
        };
        var late = Kit.Obj("late").AddRec();
        bool lateSawOld = false;
        late.onUpdate = r => lateSawOld = GameObject.Find("menu_thing") != null;
        w.Frames(1);
        Assert.True(stillThere);
        Assert.True(lateSawOld);
        Assert.True(old.IsDestroyed);
        Assert.True(late.gameObject.IsDestroyed);
        Assert.Equal(1, oldRec.destroys);
        Assert.Equal("Game", SceneLoader.activeSceneName);
        Assert.Equal(new[] { "Menu", "Game" }, built);
        Assert.NotNull(GameObject.Find("game_thing"));
        Assert.Equal(0f, Time.timeSinceLevelLoad, 4);
        Assert.True(Time.time > before);
        Assert.Equal(0.5f, Time.timeScale);
        w.Frames(60);
        Assert.Equal(0.5f, Time.timeSinceLevelLoad, 3);
        Assert.Equal(before + 0.5f + 1f / 120f, Time.time, 3);
    }

    [Fact]
    public void Objects_made_while_a_scene_is_torn_down_go_with_it()
    {
        using var w = Kit.NewWorld();
        var template = new ObjectTemplate("debris", go => go.AddRec());
        w.scenes.Register("A", world => Kit.Obj("a").AddComponent(new SpawnOnDestroy { template = template }));
        w.scenes.Register("B", world => Kit.Obj("b"));
        w.scenes.LoadImmediately("A");
        w.scenes.LoadScene("B");
        w.Frames(1);
        Assert.Equal(new[] { "b" }, w.objects.Select(o => o.name));
        Assert.Null(GameObject.Find("debris"));
    }

    private sealed class SpawnOnDestroy : Behaviour
    {
        public ObjectTemplate? template;
        public override void OnDestroy() => GameObject.Instantiate(template!);
    }

    private sealed class Thrower : Behaviour
    {
        public int calls;
        public override void Update()
        {
            calls++;
            throw new InvalidOperationException("bad state");
        }
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_component_and_object_and_the_frame_goes_on()
    {
        using var w = Kit.NewWorld();
        using var log = new LogCapture();
        var thrower = Kit.Obj("boom").AddComponent<Thrower>();
        var after = Kit.Obj("after").AddRec();
        after.InvokeRepeating(nameof(Rec.Tick), 0f, 0.01f);
        w.Frames(3);
        Assert.Equal(3, thrower.calls);
        Assert.Equal(3, after.updates);
        Assert.True(after.ticks >= 3);
        var errors = log.Lines.FindAll(l => l.level == LogLevel.Error);
        Assert.Equal(3, errors.Count);
        Assert.Contains("Thrower", errors[0].text);
        Assert.Contains("'boom'", errors[0].text);
        Assert.Contains("Update", errors[0].text);
        Assert.Contains("bad state", errors[0].text);
    }

    private sealed class ThrowsIn : Behaviour
    {
        public string where = "";
        private void Maybe(string w) { if (w == where) throw new InvalidOperationException("broken " + w); }
        public override void Awake() => Maybe("Awake");
        public override void Start()
        {
            Maybe("Start");
            if (where == "invoke") InvokeRepeating(nameof(Fire), 0f, 0.02f);
            if (where == "routine") StartCoroutine(Run());
        }
        public override void FixedUpdate() => Maybe("FixedUpdate");
        public override void Update() => Maybe("Update");
        public override void OnTriggerEnter(Collider other) => Maybe("OnTriggerEnter");
        public override void OnGUI() => Maybe("OnGUI");
        public void Fire() => Maybe("invoke");
        private IEnumerator<Wait> Run()
        {
            yield return Wait.Frame;
            Maybe("routine");
        }
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("OnTriggerEnter")]
    [InlineData("OnGUI")]
    [InlineData("invoke")]
    [InlineData("routine")]
    public void A_throw_in_any_callback_is_logged_with_its_component_and_object(string where)
    {
        using var w = Kit.NewWorld();
        using var log = new LogCapture();
        var go = Kit.Obj("faulty");
        go.AddComponent<Rigidbody>();
        go.AddComponent<SphereCollider>();
        Kit.Zone("zone", new Vector3(0, 0, 0.3f));
        go.AddComponent(new ThrowsIn { where = where });
        var other = Kit.Obj("other").AddRec();
        w.Steps(5);
        Assert.Equal(5, other.updates);
        Assert.Equal(5, other.fixeds);
        var errors = log.Lines.FindAll(l => l.level == LogLevel.Error);
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains("[ThrowsIn on 'faulty']", e.text));
        Assert.Contains("broken " + where, errors[0].text);
        if (where == "Start") Assert.Single(errors); // start is not retried
    }
}

public class IndexTests
{
    [Fact]
    public void Find_keeps_creation_order_through_destroys_renames_and_retags()
    {
        using var w = Kit.NewWorld();
        var parent = Kit.Obj("parent");
        var bolts = new List<GameObject>();
        for (int i = 0; i < 50; i++)
        {
            var b = Kit.Obj("bolt", tag: "Bolt");
            b.transform.SetParent(parent.transform);
            bolts.Add(b);
        }
        GameObject.Destroy(bolts[0]);
        GameObject.Destroy(bolts[49]);
        bolts[1].SetActive(false);
        w.Frames(1);
        Assert.Same(bolts[2], GameObject.Find("bolt"));
        Assert.Same(bolts[2], GameObject.FindWithTag("Bolt"));
        Assert.Equal(48, parent.transform.childCount);
        Assert.Same(bolts[1].transform, parent.transform.GetChild(0));
        bolts[2].tag = "Spent";
        bolts[3].name = "other";
        Assert.Same(bolts[3], GameObject.FindWithTag("Bolt")); // renamed, still tagged
        Assert.Same(bolts[2], GameObject.Find("bolt")); // retagged, still named
        Assert.Same(bolts[3], GameObject.Find("other"));
        Assert.Same(bolts[2], GameObject.FindWithTag("Spent"));
        var found = new List<GameObject>();
        Assert.Equal(46, GameObject.FindGameObjectsWithTag("Bolt", found));
        GameObject.Destroy(parent);
        w.Frames(1);
        Assert.Null(GameObject.Find("bolt"));
        Assert.Empty(w.AllWithTag("Bolt"));
    }
}
