using System.Numerics;

namespace Novaspire.Engine.Tests;

/// <summary>
/// The physics step, the queries and the particle simulation walk only the components on active objects; these
/// tests pin down that pooled copies switched on and off behave as if every copy were walked.
/// </summary>
public class ActiveListTests
{
    private static List<GameObject> Pool(int n, float z)
    {
        var pool = new List<GameObject>();
        for (int i = 0; i < n; i++)
        {
            var go = Kit.Zone("p" + i, new Vector3(0, 0, z));
            go.SetActive(false);
            pool.Add(go);
        }
        return pool;
    }

    [Fact]
    public void Switching_off_disabling_and_destroying_take_copies_out_of_the_queries_and_back()
    {
        using var w = Kit.NewWorld();
        var pool = Pool(4, 4f);
        foreach (var go in pool) go.SetActive(true);
        var hits = new List<RaycastHit>();
        int Count() { hits.Clear(); return Physics.RaycastAll(Vector3.Zero, Vec.Forward, hits); }
        Assert.Equal(4, Count());
        pool[1].SetActive(false);
        pool[2].GetComponent<SphereCollider>()!.enabled = false;
        GameObject.Destroy(pool[3]);
        w.Frame(Kit.Step);
        Assert.Equal(1, Count());
        pool[1].SetActive(true);
        pool[2].GetComponent<SphereCollider>()!.enabled = true;
        Assert.Equal(3, Count());
        Assert.Equal(new[] { "p0", "p1", "p2" }, hits.Select(h => h.collider.name));
        // A disabled collider on an object that is switched off and on again stays out.
        pool[2].GetComponent<SphereCollider>()!.enabled = false;
        pool[2].SetActive(false);
        pool[2].SetActive(true);
        Assert.Equal(2, Count());
    }

    [Fact]
    public void Contacts_begin_for_a_pooled_copy_activated_into_an_overlap()
    {
        using var w = Kit.NewWorld();
        var trace = new List<string>();
        var pool = Pool(50, 0f);
        var mover = Kit.Mover("ship", Vector3.Zero, Vector3.Zero);
        var rec = mover.AddRec();
        rec.onEnter = (_, other) => trace.Add("enter:" + other.gameObject.name);
        w.Steps(2);
        Assert.Empty(trace);
        pool[40].SetActive(true);
        pool[7].SetActive(true);
        w.Steps(1);
        Assert.Equal(new[] { "enter:p7", "enter:p40" }, trace);
        pool[7].SetActive(false);
        w.Steps(1);
        // Deactivation ends the contact silently; the other goes on.
        Assert.Equal(2, trace.Count);
        Assert.Equal(1, w.physics.contactCount);
    }

    [Theory]
    [InlineData(true, 0.1f)]   // activated before the step: the force acts in it
    [InlineData(false, 0f)]    // a step passed while inactive: the force is dropped
    public void A_force_added_to_an_inactive_body_acts_only_if_it_is_active_at_the_next_step(bool activateFirst, float expected)
    {
        using var w = Kit.NewWorld();
        var go = Kit.Mover("rock", Vector3.Zero, Vector3.Zero);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.mass = 2f;
        go.SetActive(false);
        rb.AddForce(new Vector3(10, 0, 0));
        if (!activateFirst) w.Steps(1);
        go.SetActive(true);
        w.Steps(1);
        Assert.Equal(expected, rb.velocity.X, 4);
    }

    [Fact]
    public void A_disabled_body_on_an_active_object_still_moves_and_inactive_ones_stand_still()
    {
        using var w = Kit.NewWorld();
        var a = Kit.Mover("a", Vector3.Zero, new Vector3(1, 0, 0));
        a.GetComponent<Rigidbody>()!.enabled = false;
        var b = Kit.Mover("b", Vector3.Zero, new Vector3(1, 0, 0));
        b.SetActive(false);
        w.Steps(10);
        Assert.Equal(0.2f, a.transform.position.X, 4);
        Assert.Equal(0f, b.transform.position.X, 4);
        b.SetActive(true);
        w.Steps(10);
        Assert.Equal(0.2f, b.transform.position.X, 4);
    }

    private sealed class Waker : Behaviour
    {
        public GameObject? wake;
        public int hits;
        public override void OnParticleCollision(GameObject other)
        {
            hits++;
            wake?.SetActive(true);
        }
    }

    [Fact]
    public void An_emitter_woken_by_a_collision_callback_is_simulated_in_the_same_pass_when_made_later()
    {
        using var w = Kit.NewWorld();
        var gun = Kit.Obj("gun");
        var first = Kit.PointEmitter(gun, speed: 30f, rate: 60f, collide: true);
        var waker = gun.AddComponent<Waker>();
        Kit.Zone("wall", new Vector3(0, 0, 1f), 0.5f);
        var later = Kit.Obj("later", new Vector3(20, 0, 0));
        var second = Kit.PointEmitter(later, speed: 30f, rate: 60f, collide: false);
        later.SetActive(false);
        waker.wake = later;
        for (int i = 0; i < 30 && waker.hits == 0; i++) w.Frame(1f / 60f);
        Assert.True(waker.hits > 0);
        // Woken inside the pass, after the colliding emitter: it has already taken one simulation step.
        Assert.True(second.isPlaying);
        Assert.True(second.particleCount > 0);
        Assert.Same(gun, first.gameObject);
    }

    [Fact]
    public void An_update_pass_follows_switches_made_by_earlier_callbacks_in_order_of_adding()
    {
        using var w = Kit.NewWorld();
        var trace = new List<string>();
        var first = Kit.Obj("first").AddRec(trace, "first");
        var pool = new List<Rec>();
        for (int i = 0; i < 4; i++) pool.Add(Kit.Obj("p" + i).AddRec(trace, "p" + i));
        w.Frames(1);
        pool[1].gameObject.SetActive(false);
        pool[3].gameObject.SetActive(false);
        w.Frames(1);
        trace.Clear();
        // In one pass: the first switches on p3 (later: runs now), switches off p2 (later: skipped) and p0's own
        // update switches p1 on again (later: runs now).
        first.onUpdate = _ => { pool[3].gameObject.SetActive(true); pool[2].gameObject.SetActive(false); };
        pool[0].onUpdate = _ => pool[1].gameObject.SetActive(true);
        w.Frames(1);
        Assert.Equal(new[] { "first:update", "p0:update", "p1:update", "p3:update" }, trace.FindAll(t => t.EndsWith(":update")));
        // One switched off by a later callback has already had its turn.
        trace.Clear();
        first.onUpdate = null;
        pool[0].onUpdate = null;
        pool[3].onUpdate = _ => pool[0].gameObject.SetActive(false);
        w.Frames(1);
        Assert.Equal(new[] { "first:update", "p0:update", "p1:update", "p3:update" }, trace.FindAll(t => t.EndsWith(":update")));
    }

    private sealed class Spinner : Behaviour
    {
        public int updates, fixeds;
        public override void Update() => updates++;
        public override void FixedUpdate() => fixeds++;
    }

    [Fact]
    public void Spawning_and_retiring_pooled_copies_every_frame_allocates_nothing_once_warm()
    {
        using var w = Kit.NewWorld();
        var pool = new List<GameObject>();
        var spinners = new List<Spinner>();
        for (int i = 0; i < 400; i++)
        {
            var go = Kit.Mover("e" + i, new Vector3(-10 + i % 20, 0, i / 20), new Vector3(0, 0, -1));
            var ps = new ParticleSystem();
            ps.main.loop = true;
            ps.emission.rateOverTime = 30f;
            go.AddComponent(ps);
            spinners.Add(go.AddComponent<Spinner>());
            go.SetActive(false);
            pool.Add(go);
        }
        int next = 0;
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                // One spawn and one retirement a frame, some thirty copies in play, out of creation order.
                pool[(next * 7) % pool.Count].SetActive(true);
                pool[((next - 30) * 7 % pool.Count + pool.Count) % pool.Count].SetActive(false);
                next++;
                w.Frame(1f / 60f);
            }
        }
        Frames(900); // every copy has been in play: lists have their size, the JIT has settled
        int updates = spinners.Sum(s => s.updates), fixeds = spinners.Sum(s => s.fixeds);
        int measured = 0;
        Assert.Equal(0, SteadyAllocation.Fewest(() => { Frames(600); measured += 600; }));
        // About thirty in play each frame: their callbacks ran.
        Assert.InRange(spinners.Sum(s => s.updates) - updates, measured * 25, measured * 31);
        Assert.True(spinners.Sum(s => s.fixeds) - fixeds > measured * 20);
    }

    // The picture walks only the meshes on active objects: pinned against the whole draw list through every way a
    // mesh comes and goes, so that it draws what walking every mesh would, in the same order.
    [Fact]
    public void The_shown_meshes_are_the_draw_lists_visible_ones_in_its_order_through_switches_destroys_and_reuse()
    {
        using var w = Kit.NewWorld();
        var t = new ObjectTemplate("glow", "Effect", root =>
        {
            root.AddComponent<MeshRenderer>();
            var inner = new GameObject(root.world, "inner");
            inner.transform.SetParent(root.transform, false);
            inner.AddComponent<MeshRenderer>();
        }).RecycleCopies();
        void Check(string step)
        {
            var shown = w.render.shownMeshes.ToArray();
            Assert.True(shown.All(m => m.gameObject.activeInHierarchy && !m.gameObject.IsDestroyed), $"{step}: a mesh off screen is listed");
            Assert.True(w.render.meshes.Where(m => m.isVisible).SequenceEqual(shown.Where(m => m.isVisible)),
                $"{step}: the visible meshes differ from the draw list's");
        }

        var plain = Kit.Obj("plain");
        plain.AddComponent<MeshRenderer>();
        var sleeper = Kit.Obj("sleeper");
        sleeper.AddComponent<MeshRenderer>();
        sleeper.SetActive(false);
        var copies = Enumerable.Range(0, 3).Select(_ => w.Instantiate(t, Vector3.Zero, Quaternion.Identity)).ToList();
        w.Frames(1);
        Check("built");
        copies[0].transform.GetChild(0).gameObject.SetActive(false);
        Check("a child switched off");
        copies[1].GetComponent<MeshRenderer>()!.enabled = false;
        Check("a renderer disabled");
        GameObject.Destroy(copies[2]);
        w.Frames(1);
        Check("a copy destroyed");
        sleeper.SetActive(true);
        Check("a sleeper woken");
        var again = w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        Assert.Same(copies[2], again);
        w.Frames(1);
        Check("a copy reused (it joins the list again, at its end)");
        copies[1].GetComponent<MeshRenderer>()!.enabled = true;
        copies[0].transform.GetChild(0).gameObject.SetActive(true);
        Check("enabled and switched on again");
        plain.SetActive(false);
        plain.SetActive(true);
        Check("off and on");
        Assert.Equal(8, w.render.shownMeshes.Length);
    }
}
