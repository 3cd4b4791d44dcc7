/*
 * Steps small worlds by fixed counts and checks when a component is created, started and updated.
 * Creation waits until its object is active in the hierarchy, and start follows in a later pass,
 * once, ahead of the component's first fixed or frame update. Each test opens its world before its
 * first object, since Kit.Obj and GameObject.Instantiate take no world argument, then builds
 * objects, calls Steps and reads the counters and snapshots kept by Rec. Activator and
 * ContactProbe are local behaviours that activate a target from a chosen callback or watch the
 * order of start and contact.
 */
using System.Numerics;

namespace Novaspire.Engine.Tests;

public class LifeCycleTests
{
    /// <summary>Activates a pooled target from one of the engine's call sites and writes a field right after.</summary>
    private sealed class Activator : Behaviour
    {
        /// <summary>
        /// Picks the one callback that fires. The five names tested below match the theory's
        /// InlineData, and a value that matches none of them leaves the target untouched.
        /// </summary>
        public string where = "";
        public GameObject? target;
        public bool done;

        private void Fire()
        {
            // Update and FixedUpdate keep calling once frame 3 is reached, so done limits the
            // activation to the first call; a later one would write 7 over the value the test sets
            // afterwards.
            if (done || target == null) return;
            done = true;
            // The order matters: SetActive runs the target's creation before it returns, so
            // creation sees the old value 1, while the write of 7 below is visible only to a start
            // that runs later.
            target.SetActive(true);
            target.GetComponent<Rec>()!.value = 7;
        }

        public override void Start()
        {
            if (where == "routine") StartCoroutine(Later());
            // Invoke takes a method name, and nameof keeps that string correct when FireNow is
            // renamed.
            if (where == "invoke") Invoke(nameof(FireNow), 0.05f);
        }

        /// <summary>
        /// Waiting for frame 3 makes the activation happen in a world that is already running, not
        /// during its first frame.
        /// </summary>
        public override void Update() { if (where == "update" && Time.frameCount >= 3) Fire(); }
        public override void FixedUpdate() { if (where == "fixed" && Time.frameCount >= 3) Fire(); }
        public override void OnTriggerEnter(Collider other) { if (where == "trigger") Fire(); }
        public void FireNow() => Fire();

        private IEnumerator<Wait> Later()
        {
            yield return Wait.Seconds(0.05f);
            Fire();
        }
    }

    [Theory]
    [InlineData("update")]
    [InlineData("fixed")]
    [InlineData("routine")]
    [InlineData("invoke")]
    [InlineData("trigger")]
    public void Start_runs_once_after_the_activating_code_and_before_the_first_step(string where)
    {
        using var w = Kit.NewWorld();
        var trace = new List<string>();
        var target = Kit.Obj("target");
        // Deactivated before the component is added, so creation is held back until Activator
        // fires and the value 1 set below is in place by then.
        target.SetActive(false);
        var rec = target.AddRec(trace);
        rec.value = 1;
        var host = Kit.Obj("host");
        // Only the trigger case needs physics: the body and sphere collider on the host meet a
        // zone half a unit away, which produces the OnTriggerEnter call.
        if (where == "trigger")
        {
            host.AddComponent<Rigidbody>();
            host.AddComponent<SphereCollider>();
            Kit.Zone("zone", new Vector3(0, 0, 0.5f));
        }
        var act = host.AddComponent(new Activator { where = where, target = target });

        // Ten steps have to cover both the wait for frame 3 and the 0.05 second delays; the check
        // of done fails the test if the call site never fired.
        w.Steps(10);
        Assert.True(act.done);
        Assert.Equal(1, rec.awakes);
        Assert.Equal(1, rec.seenInAwake); // creation ran inside SetActive, before the write
        Assert.Equal(1, rec.starts);
        Assert.Equal(7, rec.seenInStart); // start ran after the activating code had finished
        // IndexOf gives -1 when start was never traced, so the check for more than 0 also demands
        // at least one earlier entry. The two range checks then look only at entries before start.
        int start = trace.IndexOf("start");
        Assert.True(start > 0);
        Assert.DoesNotContain("update", trace.GetRange(0, start));
        Assert.DoesNotContain("fixed", trace.GetRange(0, start));
        Assert.Contains("fixed", trace);
        Assert.Contains("update", trace);

        // Re-activation never runs start again; the pool's later writes stay in force.
        target.SetActive(false);
        rec.value = 9;
        target.SetActive(true);
        w.Steps(3);
        Assert.Equal(1, rec.starts);
        Assert.Equal(1, rec.awakes);
        // One enable comes from the first activation and one from this second one; only the enable
        // repeats.
        Assert.Equal(2, rec.enables);
        Assert.Equal(9, rec.value);
    }

    [Fact]
    public void Start_precedes_the_first_physics_step_of_an_object_activated_in_update()
    {
        using var w = Kit.NewWorld();
        var target = Kit.Obj("target");
        target.SetActive(false);
        var rec = target.AddRec();
        var host = Kit.Obj("host").AddRec();
        // Runs inside the update of frame 2, after which no further step follows until the count
        // of 0 starts has been checked. The start is therefore due in frame 3.
        host.onUpdate = r => { if (Time.frameCount == 2) target.SetActive(true); };
        w.Steps(2);
        Assert.Equal(0, rec.starts);
        w.Steps(1);
        Assert.Equal(1, rec.starts);
        Assert.Equal(3, rec.startFrame);
        Assert.Equal(rec.physicsStepAtStart, rec.firstFixedStep); // started before that step's FixedUpdate ran
        Assert.Equal(3, rec.firstUpdateFrame);
    }

    /// <summary>Records whether its start had run when its first contact arrived.</summary>
    private sealed class ContactProbe : Behaviour
    {
        public bool started;
        /// <summary>
        /// Set once and never cleared, so a single early contact is enough to fail the test.
        /// </summary>
        public bool contactBeforeStart;
        public int contacts;
        public override void Start() => started = true;
        public override void OnTriggerEnter(Collider other)
        {
            contacts++;
            if (!started) contactBeforeStart = true;
        }
    }

    [Fact]
    public void An_object_activated_in_a_physics_step_starts_before_that_steps_contacts()
    {
        using var w = Kit.NewWorld();
        Kit.Zone("zone", Vector3.Zero, 1f);
        var shot = Kit.Mover("shot", Vector3.Zero, Vector3.Zero);
        var probe = shot.AddComponent<ContactProbe>();
        // Deactivated before any step has run, so no contact can be reported until the gun
        // activates it. It already sits at the zone's centre and touches as soon as it takes part.
        shot.SetActive(false);
        var gun = Kit.Obj("gun").AddRec();
        // Activates the shot from within a fixed update, and the activeSelf test keeps a second
        // fixed update in the same frame from repeating it.
        gun.onFixed = r => { if (Time.frameCount == 3 && !shot.activeSelf) shot.SetActive(true); };
        w.Steps(5);
        // Without this count the check below would also pass if no contact had ever arrived.
        Assert.Equal(1, probe.contacts);
        Assert.False(probe.contactBeforeStart);
    }

    [Fact]
    public void Activated_and_deactivated_before_the_pass_starts_when_next_active()
    {
        using var w = Kit.NewWorld();
        var go = Kit.Obj("pooled");
        go.SetActive(false);
        var rec = go.AddRec();
        // No step lies between these two calls. Creation runs at once, which gives the one awake,
        // but the pending start must be held while the object is inactive instead of being run or
        // dropped.
        go.SetActive(true);
        go.SetActive(false);
        w.Steps(5);
        Assert.Equal(1, rec.awakes);
        Assert.Equal(0, rec.starts);
        Assert.Equal(0, rec.updates);
        go.SetActive(true);
        // Written after the activation and before the step, so seeing 3 in start shows that start
        // waits for the step.
        rec.value = 3;
        w.Steps(1);
        Assert.Equal(1, rec.starts);
        Assert.Equal(3, rec.seenInStart);
        Assert.Equal(1, rec.updates);
    }

    [Fact]
    public void A_disabled_component_starts_when_enabled()
    {
        using var w = Kit.NewWorld();
        var go = Kit.Obj("a");
        // Disabled before it is added. The object is active, so creation still runs, while start
        // and updates wait for enabled.
        var rec = new Rec { enabled = false };
        go.AddComponent(rec);
        w.Steps(3);
        Assert.Equal(1, rec.awakes);
        Assert.Equal(0, rec.starts);
        Assert.Equal(0, rec.updates);
        rec.enabled = true;
        w.Steps(1);
        Assert.Equal(1, rec.starts);
        Assert.Equal(1, rec.updates);
    }

    [Fact]
    public void Template_copies_are_created_after_the_builder_set_every_field()
    {
        using var w = Kit.NewWorld();
        // Instantiate runs this builder. Creation must wait until it returns, otherwise awake
        // would miss the 42 written after AddRec, and the child's 5.
        var template = new ObjectTemplate("drone", "Enemy_pool", go =>
        {
            var r = go.AddRec();
            r.value = 42;
            var child = new GameObject("muzzle");
            child.transform.SetParent(go.transform, false);
            child.AddRec().value = 5;
        });
        var copy = GameObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var rec = copy.GetComponent<Rec>()!;
        // Read before any step: Instantiate itself finishes creation with position, name and tag
        // applied, and leaves start to the next step.
        Assert.Equal(1, rec.awakes);
        Assert.Equal(42, rec.seenInAwake);
        Assert.Equal(new Vector3(1, 2, 3), rec.positionInAwake);
        Assert.Equal("drone", rec.nameInAwake);
        Assert.Equal("Enemy_pool", rec.tagInAwake);
        Assert.Equal(5, copy.transform.GetChild(0).gameObject.GetComponent<Rec>()!.seenInAwake);
        Assert.Equal(0, rec.starts);
        w.Steps(1);
        Assert.Equal(1, rec.starts);
    }

    [Fact]
    public void Objects_created_inactive_are_created_at_their_first_activation()
    {
        using var w = Kit.NewWorld();
        var template = new ObjectTemplate("pooled", go =>
        {
            go.SetActive(false);
            go.AddRec().value = 11;
        });
        var copy = GameObject.Instantiate(template);
        var rec = copy.GetComponent<Rec>()!;
        w.Steps(3);
        Assert.Equal(0, rec.awakes);
        Assert.Equal(0, rec.enables);
        // Find skips inactive objects, so the same lookup succeeds only after the activation
        // below.
        Assert.Null(GameObject.Find("pooled"));
        copy.SetActive(true);
        Assert.Equal(1, rec.awakes);
        Assert.Equal(11, rec.seenInAwake);
        Assert.Equal(1, rec.enables);
        Assert.Same(copy, GameObject.Find("pooled"));

        // Outside a build, too: a component added to an inactive object waits for the activation.
        var loose = Kit.Obj("loose");
        loose.SetActive(false);
        var r2 = loose.AddRec();
        Assert.Equal(0, r2.awakes);
        loose.SetActive(true);
        Assert.Equal(1, r2.awakes);
    }

    [Fact]
    public void Children_of_an_inactive_parent_wake_when_the_parent_is_activated()
    {
        using var w = Kit.NewWorld();
        var parent = Kit.Obj("parent");
        parent.SetActive(false);
        var child = Kit.Obj("child");
        child.transform.SetParent(parent.transform);
        // Added after the child was put under the inactive parent. Added earlier, while the child
        // was still active by itself, the component would have been created at once.
        var rec = child.AddRec();
        Assert.False(child.activeInHierarchy);
        Assert.Equal(0, rec.awakes);
        parent.SetActive(true);
        Assert.True(child.activeInHierarchy);
        Assert.Equal(1, rec.awakes);
        w.Steps(1);
        Assert.Equal(1, rec.starts);
    }

    [Fact]
    public void A_scene_builder_sets_fields_before_creation()
    {
        using var w = Kit.NewWorld();
        Rec? rec = null;
        // Registering only stores the builder; rec stays null until LoadImmediately runs it. The
        // value is written after AddRec on an active object, yet awake sees 8, so creation waits
        // for the end of the build.
        w.scenes.Register("Game", world =>
        {
            var go = new GameObject("GameController") { tag = "GameController" };
            rec = go.AddRec();
            rec.value = 8;
        });
        w.scenes.LoadImmediately("Game");
        Assert.NotNull(rec);
        Assert.Equal(8, rec!.seenInAwake);
        Assert.Equal("GameController", rec.tagInAwake);
    }

    [Fact]
    public void Awake_that_deactivates_its_object_keeps_its_children_inactive()
    {
        using var w = Kit.NewWorld();
        var template = new ObjectTemplate("p", go =>
        {
            // The parent turns itself off in the middle of the creation pass. The child must
            // follow that new state and get no updates, although its own flag was never changed.
            go.AddRec().onAwake = r => r.gameObject.SetActive(false);
            var child = new GameObject("c");
            child.transform.SetParent(go.transform, false);
            child.AddRec();
        });
        var copy = GameObject.Instantiate(template);
        var child = copy.transform.GetChild(0).gameObject;
        Assert.False(copy.activeInHierarchy);
        Assert.False(child.activeInHierarchy);
        w.Steps(2);
        Assert.Equal(0, child.GetComponent<Rec>()!.updates);
    }
}
