using System.Numerics;

namespace Novaspire.Engine.Tests;

public class RecyclingTests
{
    /// <summary>A fire-and-forget effect part: counts its callbacks, changes its own fields and pose while it lives,
    /// runs a routine and an invocation. Only plain fields, so copies of it can be reset.</summary>
    private sealed class Spark : Behaviour
    {
        public bool pulse = true;
        public int built = 7;
        public int awakes, enables, starts, updates, ticks, steps;
        public float heat;
        public long startFrame = -1;
        public Vector3 seenPositionInAwake;
        private int _hidden = 3;
        public MeshRenderer? glow;

        public int hidden => _hidden;

        public override void Awake()
        {
            awakes++;
            seenPositionInAwake = transform.position;
            glow = GetComponentInChildren<MeshRenderer>();
        }

        public override void OnEnable() => enables++;

        public override void Start()
        {
            starts++;
            startFrame = Time.frameCount;
            if (pulse) StartCoroutine(Pulse());
            InvokeRepeating(nameof(Tick), 0.01f, 0.05f);
        }

        public override void Update()
        {
            updates++;
            heat += Time.deltaTime;
            built += 1;
            _hidden *= 2;
            transform.GetChild(0).localPosition += new Vector3(0, 0, 0.1f);
            if (glow != null) glow.material.color = new Color(1, 0, 0, heat);
        }

        public void Tick() => ticks++;

        private IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                steps++;
                yield return Wait.Frame;
            }
        }
    }

    private static int s_builds;

    private static ObjectTemplate SparkTemplate(bool recycled = true, bool pulse = true)
    {
        var t = new ObjectTemplate("spark", "Effect", root =>
        {
            s_builds++;
            var glow = new GameObject(root.world, "glow");
            glow.transform.SetParent(root.transform, false);
            glow.transform.localPosition = new Vector3(0, 1, 0);
            glow.AddComponent<MeshRenderer>().sharedMaterial = SharedGlow;
            var ps = glow.AddComponent<ParticleSystem>();
            ps.main.maxParticles = 16;
            ps.emission.burstCount = 8;
            ps.emission.rateOverTime = 30f;
            var src = root.AddComponent<AudioSource>();
            src.clip = Clip;
            src.playOnAwake = true;
            root.AddComponent(new Spark { pulse = pulse });
        });
        return recycled ? t.RecycleCopies() : t;
    }

    private static readonly Material SharedGlow = new("Standard", new Color(0, 1, 0, 1));
    private static readonly AudioClip Clip = new("blip", new float[2205]);

    [Fact]
    public void A_destroyed_copy_is_reused_and_lives_its_creation_and_start_again_from_its_state_as_built()
    {
        using var w = Kit.NewWorld();
        var t = SparkTemplate();
        var first = w.Instantiate(t, new Vector3(1, 0, 0), Quaternion.Identity);
        var spark = first.GetComponent<Spark>()!;
        var ps = first.GetComponentInChildren<ParticleSystem>()!;
        w.Frames(10);
        first.transform.position = new Vector3(5, 0, 5);
        first.GetComponent<AudioSource>()!.PlayOneShot(Clip);
        Assert.True(spark.updates > 0 && spark.ticks > 0 && spark.steps > 0 && ps.particleCount > 0);
        GameObject.Destroy(first);
        w.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, w.FreeCopies(t));

        var again = w.Instantiate(t, new Vector3(-2, 0, 3), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        // Creation ran again, on the state as built (its own fields, including private ones, are back).
        Assert.Equal((1, 1, 0), (spark.awakes, spark.enables, spark.starts));
        Assert.Equal(7, spark.built);
        Assert.Equal(3, spark.hidden);
        Assert.Equal(0f, spark.heat);
        Assert.Equal(new Vector3(-2, 0, 3), spark.seenPositionInAwake);
        Assert.Equal(new Vector3(0, 1, 0), again.transform.GetChild(0).localPosition);
        Assert.Equal(SharedGlow.color, spark.glow!.sharedMaterial.color);
        Assert.Equal(8, ps.particleCount); // the burst of a new copy, not the old particles
        Assert.Equal(0, again.GetComponent<AudioSource>()!.oneShotCount);
        Assert.Equal(1, again.GetComponent<AudioSource>()!.playCount);
        w.Frames(1);
        Assert.Equal(1, spark.starts);
        Assert.Equal(w.time.frames, spark.startFrame);
        Assert.Equal(1, spark.steps); // its routine started from scratch
        w.Frames(2);
        Assert.True(spark.ticks > 0);
    }

    [Fact]
    public void A_reused_copy_takes_the_ordering_of_a_new_object()
    {
        using var w = Kit.NewWorld();
        var t = SparkTemplate();
        var a = w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        var b = w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        w.Frames(2);
        GameObject.Destroy(a);
        w.Frames(1);
        var other = Kit.Obj("other");
        var reused = w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        Assert.Same(a, reused);

        // Ids, the object list and the name index: after everything made before it.
        Assert.True(reused.id > other.id && reused.transform.GetChild(0).gameObject.id > reused.id);
        Assert.Same(reused.transform.GetChild(0).gameObject, w.objects[^1]);
        Assert.Same(reused, w.objects[^2]);
        Assert.Same(b, w.FindByName("spark"));
        b.SetActive(false);
        Assert.Same(reused, w.FindByName("spark"));
        b.SetActive(true);

        // Update order: the reused copy's component runs after the older copy's.
        var order = new List<GameObject>();
        var sb = b.GetComponent<Spark>()!;
        var sr = reused.GetComponent<Spark>()!;
        Assert.True(sr.activeOrder > sb.activeOrder);
        var psB = b.GetComponentInChildren<ParticleSystem>()!;
        var psR = reused.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(psR.activeOrder > psB.activeOrder);
        int ib = w.render.particles.IndexOf(psB), ir = w.render.particles.IndexOf(psR);
        Assert.True(ib >= 0 && ir > ib);
        Assert.Single(w.render.particles, p => ReferenceEquals(p, psR));
    }

    [Fact]
    public void Instantiating_and_destroying_a_recycled_template_allocates_nothing_after_the_first_round()
    {
        using var w = Kit.NewWorld();
        // Without the component's own iterator, which would be a new object at every start.
        var t = SparkTemplate(pulse: false);
        void Round()
        {
            var go = w.Instantiate(t, new Vector3(1, 0, 2), Quaternion.Identity);
            w.Frames(3);
            GameObject.Destroy(go);
            w.Frames(1);
        }
        for (int i = 0; i < 3; i++) Round();
        Assert.Equal(0, SteadyAllocation.Fewest(() => { for (int i = 0; i < 20; i++) Round(); }));
    }

    [Fact]
    public void A_spare_is_built_ahead_but_is_nobody_until_it_is_handed_out()
    {
        using var w = Kit.NewWorld();
        var t = SparkTemplate(recycled: false);
        int builds = s_builds, objects = w.ObjectCount;
        w.Reserve(t, 2);
        Assert.Equal(builds + 2, s_builds);
        Assert.Equal(objects, w.ObjectCount);
        Assert.Null(w.FindByName("spark"));
        Assert.Equal(2, w.FreeCopies(t));

        var before = Kit.Obj("before");
        var go = w.Instantiate(t, new Vector3(0, 0, 4), Quaternion.Identity);
        Assert.Equal(builds + 2, s_builds);
        var spark = go.GetComponent<Spark>()!;
        Assert.Equal(1, spark.awakes);
        Assert.Equal(new Vector3(0, 0, 4), spark.seenPositionInAwake);
        Assert.True(go.id > before.id);
        Assert.Same(go, w.FindByName("spark"));
        Assert.Equal(1, w.FreeCopies(t));

        // Not recycled: its destroy is final, and the spare stock does not grow back.
        GameObject.Destroy(go);
        w.Frames(1);
        Assert.Equal(1, w.FreeCopies(t));
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_spare_copy_with_physics_gets_its_collider_registration_when_handed_out()
    {
        using var w = Kit.NewWorld();
        var bolt = new ObjectTemplate("bolt", "Bolt", root =>
        {
            root.AddComponent<Rigidbody>().velocity = new Vector3(0, 0, 1);
            root.AddComponent<SphereCollider>().radius = 0.5f;
        });
        w.Reserve(bolt, 1);
        var wall = Kit.Obj("wall", new Vector3(0, 0, 2));
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(10, 1, 1);
        var hits = wall.AddRec();
        var go = w.Instantiate(bolt, Vector3.Zero, Quaternion.Identity);
        Assert.True(go.GetComponent<SphereCollider>()!.colliderId > box.colliderId);
        w.Steps(100);
        Assert.Equal(1, hits.enters);
    }

    private sealed class WithList : Behaviour
    {
        public List<int> seen = new();
    }

    public static TheoryData<string, Action<GameObject>> UnresettableParts => new()
    {
        { "rigid body", root => root.AddComponent<Rigidbody>() },
        { "collider", root => root.AddComponent<SphereCollider>() },
        { "component owning a list", root => root.AddComponent<WithList>() },
    };

    [Theory]
    [MemberData(nameof(UnresettableParts))]
    public void A_recycled_template_with_a_part_that_cannot_be_reset_is_refused_at_its_first_build(string what, Action<GameObject> part)
    {
        using var w = Kit.NewWorld();
        var t = new ObjectTemplate("odd", root => part(root)).RecycleCopies();
        var e = Assert.Throws<InvalidOperationException>(() => w.Instantiate(t, Vector3.Zero, Quaternion.Identity));
        Assert.Contains("recycled", e.Message);
        Assert.NotEmpty(what);
    }

    public static TheoryData<string, Action<World, GameObject>> Tampering => new()
    {
        { "a part destroyed on its own", (w, go) => { GameObject.Destroy(go.transform.GetChild(0).gameObject); w.Frames(1); } },
        { "a part moved to another parent", (w, go) => go.transform.GetChild(0).SetParent(Kit.Obj("elsewhere").transform) },
        { "a component added in play", (w, go) => go.AddComponent<Rec>() },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_copy_that_is_no_longer_as_built_is_not_reused(string what, Action<World, GameObject> change)
    {
        using var w = Kit.NewWorld();
        var t = SparkTemplate();
        var go = w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        w.Frames(2);
        change(w, go);
        Assert.NotEmpty(what);
        GameObject.Destroy(go);
        w.Frames(1);
        Assert.Equal(0, w.FreeCopies(t));
        Assert.NotSame(go, w.Instantiate(t, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_delayed_destroy_of_the_earlier_life_does_not_reach_the_reused_copy()
    {
        using var w = Kit.NewWorld();
        var t = SparkTemplate();
        var go = w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        GameObject.Destroy(go, 0.5f);
        w.Frames(2);
        GameObject.Destroy(go);
        w.Frames(1);
        var again = w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        Assert.Same(go, again);
        w.Frames(60);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void Without_recycling_every_copy_is_built_anew()
    {
        using var w = new World(new WorldOptions { seed = 1, recycling = false });
        var t = SparkTemplate();
        w.Reserve(t, 3);
        Assert.Equal(0, w.FreeCopies(t));
        var go = w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        w.Frames(2);
        GameObject.Destroy(go);
        w.Frames(1);
        Assert.NotSame(go, w.Instantiate(t, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_scene_change_drops_the_waiting_copies()
    {
        using var w = Kit.NewWorld();
        var t = SparkTemplate();
        w.scenes.Register("a", world => world.Reserve(t, 2));
        w.scenes.Register("b", _ => { });
        w.scenes.LoadImmediately("a");
        Assert.Equal(2, w.FreeCopies(t));
        var go = w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        w.Frames(2);
        w.scenes.LoadScene("b");
        w.Frames(1);
        Assert.True(go.IsDestroyed);
        Assert.Equal(0, w.FreeCopies(t));
    }
}
