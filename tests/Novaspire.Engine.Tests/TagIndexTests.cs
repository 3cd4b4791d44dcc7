using System.Numerics;

namespace Novaspire.Engine.Tests;

/// <summary>
/// The tag queries read a list of the active objects of each tag that is kept up to date as objects come and go.
/// These tests drive randomized life cycles (template copies, spares and reused copies, activation through the
/// hierarchy, destroys, tag changes, scene changes; between frames and from inside the callbacks of a frame) and
/// compare every answer with a walk over all objects of the tag, filtered as the queries are defined; the name
/// look-up is checked against a walk over all objects beside it.
/// </summary>
public class TagIndexTests
{
    private static readonly string[] Tags = ["A", "B", "C", "Untagged"];
    private static readonly string[] Names = ["shot", "tip", "pod", "core", "plain", "loose", "renamed", "other", "debris"];

    /// <summary>Random operations on a world, callable between frames and from the callbacks of a frame.</summary>
    private sealed class Chaos
    {
        [ThreadStatic] public static Chaos? current;

        public readonly World world;
        public readonly Random rnd;
        public readonly ObjectTemplate shot, pod, plain;
        public int checks;
        // Taken once: they must stay current through every change, scene changes included. The late tag is not
        // asked for at all before frame 60: its list is kept from its first query on.
        private readonly TaggedObjects?[] _kept;
        private const int LateTag = 2;

        public Chaos(World world, int seed)
        {
            this.world = world;
            rnd = new Random(seed);
            _kept = new TaggedObjects?[Tags.Length];
            for (int k = 0; k < Tags.Length; k++) if (k != LateTag) _kept[k] = world.ActiveWithTag(Tags[k]);
            // Recycled (destroyed copies come back), with a tagged child.
            shot = new ObjectTemplate("shot", "A", root =>
            {
                var tip = new GameObject(root.world, "tip") { tag = "B" };
                tip.transform.SetParent(root.transform, false);
                root.AddComponent<Agent>();
            }).RecycleCopies();
            // Built anew each time, with a child that starts inactive.
            pod = new ObjectTemplate("pod", "B", root =>
            {
                var core = new GameObject(root.world, "core") { tag = "C" };
                core.transform.SetParent(root.transform, false);
                core.SetActive(false);
                core.AddComponent<Agent>();
            });
            plain = new ObjectTemplate("plain", "C", root => root.AddComponent<Agent>());
        }

        private GameObject? AnyLive()
        {
            var all = world.objects;
            for (int tries = 0; tries < 8 && all.Count > 0; tries++)
            {
                var go = all[rnd.Next(all.Count)];
                if (!go.IsDestroyed) return go;
            }
            return null;
        }

        /// <summary>One random change; <paramref name="inFrame"/> leaves out what only a host does between frames.</summary>
        public void Act(bool inFrame)
        {
            var go = AnyLive();
            switch (rnd.Next(inFrame ? 9 : 11))
            {
                case 0:
                case 1:
                    var t = rnd.Next(3) switch { 0 => shot, 1 => pod, _ => plain };
                    world.Instantiate(t, new Vector3(rnd.Next(10), 0, rnd.Next(10)), Quaternion.Identity);
                    break;
                case 2:
                case 3:
                    go?.SetActive(!go.activeSelf);
                    break;
                case 4:
                    if (go != null) GameObject.Destroy(go, rnd.Next(3) == 0 ? 0.05f : 0f);
                    break;
                case 5:
                    if (go != null) go.tag = Tags[rnd.Next(Tags.Length)];
                    break;
                case 6:
                    var parent = AnyLive();
                    if (go == null) break;
                    bool loop = false;
                    for (var p = parent?.transform; p != null; p = p.parent) loop |= p == go.transform;
                    if (!loop) go.transform.SetParent(rnd.Next(4) == 0 ? null : parent?.transform, false);
                    break;
                case 7:
                    _ = new GameObject(world, "loose") { tag = Tags[rnd.Next(Tags.Length)] };
                    break;
                case 8:
                    if (go != null) go.name = rnd.Next(2) == 0 ? "renamed" : "other";
                    break;
                case 9:
                    world.Reserve(shot, 1 + rnd.Next(2));
                    break;
                default:
                    if (rnd.Next(6) == 0) world.scenes.LoadScene("next");
                    break;
            }
            Check();
        }

        /// <summary>The first mismatch, also one found inside a callback (where the engine logs what a callback throws).</summary>
        public Exception? failure;

        public void Check()
        {
            checks++;
            try
            {
                Compare();
            }
            catch (Exception e)
            {
                failure ??= e;
                throw;
            }
        }

        /// <summary>Every tag's answers against the filtered walk: same objects, same order.</summary>
        private void Compare()
        {
            var found = new List<GameObject>();
            for (int k = 0; k < Tags.Length; k++)
            {
                if (k == LateTag && world.time.frames < 60) continue;
                string tag = Tags[k];
                var expected = new List<GameObject>();
                foreach (var go in world.AllWithTag(tag))
                    if (go.activeInHierarchy && !go.IsDestroyed) expected.Add(go);
                found.Clear();
                found.Add(null!); // appended after what the caller's list holds
                int n = world.FindAllWithTag(tag, found);
                Assert.Equal(expected.Count, n);
                Assert.Equal(expected, found.GetRange(1, n));
                Assert.Same(expected.Count > 0 ? expected[0] : null, world.FindWithTag(tag));
                var kept = _kept[k] ??= world.ActiveWithTag(tag);
                Assert.Same(kept, world.ActiveWithTag(tag));
                Assert.Equal(expected.Count, kept.Count);
                for (int i = 0; i < expected.Count; i++) Assert.Same(expected[i], kept[i]);
                // Membership also against every object of the world, whatever list it took its tag from.
                int live = 0;
                foreach (var go in world.objects)
                    if (go.tag == tag && go.activeInHierarchy && !go.IsDestroyed) live++;
                Assert.Equal(live, n);
            }
            // Names too (their look-ups are kept by the string asked with, and dropped at a scene change).
            foreach (var name in Names)
            {
                var f = world.FindByName(name);
                bool any = false;
                foreach (var go in world.objects) any |= go.name == name && go.activeInHierarchy && !go.IsDestroyed;
                Assert.Equal(any, f != null);
                if (f != null) Assert.True(f.name == name && f.activeInHierarchy && !f.IsDestroyed);
            }
        }
    }

    /// <summary>Acts and checks from inside the frame's callbacks, a scene teardown's destroys included.</summary>
    private sealed class Agent : Behaviour
    {
        public override void Update() => Chaos.current?.Act(inFrame: true);
        public override void OnDisable() => Chaos.current?.Check();

        public override void OnDestroy()
        {
            var c = Chaos.current;
            if (c == null) return;
            c.Check();
            // Sometimes leave something behind, as an explosion would.
            if (c.rnd.Next(8) == 0) _ = new GameObject(c.world, "debris") { tag = "A" };
            c.Check();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(99)]
    [InlineData(1234)]
    public void The_tag_queries_match_a_walk_over_the_tagged_objects_through_random_life_cycles(int seed)
    {
        using var w = Kit.NewWorld();
        var chaos = new Chaos(w, seed);
        w.scenes.Register("first", world =>
        {
            for (int i = 0; i < 6; i++) world.Instantiate(chaos.shot, Vector3.Zero, Quaternion.Identity);
            world.Reserve(chaos.shot, 4);
        });
        w.scenes.Register("next", world =>
        {
            world.Instantiate(chaos.pod, Vector3.Zero, Quaternion.Identity);
            world.Reserve(chaos.shot, 2);
        });
        Chaos.current = chaos;
        try
        {
            w.scenes.LoadImmediately("first");
            for (int frame = 0; frame < 150; frame++)
            {
                // Agents act in their own callbacks too; keep their number in bounds.
                int acts = w.ObjectCount > 120 ? 1 : 4;
                for (int i = 0; i < acts; i++) chaos.Act(inFrame: false);
                w.Frame(1f / 60f);
                chaos.Check();
                Assert.Null(chaos.failure);
                if (w.ObjectCount > 200) w.scenes.LoadScene("first");
            }
        }
        finally
        {
            Chaos.current = null;
        }
        Assert.Null(chaos.failure);
        Assert.True(chaos.checks > 1000 && w.scenes.loadCount > 3);
    }

    [Fact]
    public void A_child_follows_its_parent_and_a_retagged_object_comes_last_among_its_new_tag()
    {
        using var w = Kit.NewWorld();
        var first = Kit.Obj("first", tag: "A");
        var parent = Kit.Obj("parent", tag: "B");
        var child = Kit.Obj("child", tag: "A");
        child.transform.SetParent(parent.transform);
        var last = Kit.Obj("last", tag: "A");
        var found = new List<GameObject>();

        parent.SetActive(false);
        w.FindAllWithTag("A", found);
        Assert.Equal([first, last], found);

        parent.SetActive(true);
        found.Clear();
        w.FindAllWithTag("A", found);
        Assert.Equal([first, child, last], found);

        // Leaving a tag and taking it again puts the object at the end, as it joins the tag's list anew.
        first.tag = "B";
        first.tag = "A";
        found.Clear();
        w.FindAllWithTag("A", found);
        Assert.Equal([child, last, first], found);
        Assert.Same(child, w.FindWithTag("A"));
    }

    [Fact]
    public void A_destroyed_object_is_found_until_the_end_of_the_frame_and_a_reused_copy_is_found_again()
    {
        using var w = Kit.NewWorld();
        var t = new ObjectTemplate("shot", "A", _ => { }).RecycleCopies();
        var go = w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        var other = Kit.Obj("other", tag: "A");
        GameObject.Destroy(go);
        Assert.Same(go, w.FindWithTag("A"));
        w.Frame(1f / 60f);
        Assert.Same(other, w.FindWithTag("A"));
        var again = w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        Assert.Same(go, again);
        var found = new List<GameObject>();
        w.FindAllWithTag("A", found);
        Assert.Equal([other, again], found);
    }

    [Fact]
    public void After_a_scene_change_a_name_finds_only_the_new_scene_objects_also_once_many_other_names_passed()
    {
        using var w = Kit.NewWorld();
        w.scenes.Register("a", world => new GameObject(world, "probe"));
        w.scenes.Register("b", _ => { });
        w.scenes.LoadImmediately("a");
        Assert.NotNull(w.FindByName("probe"));
        w.scenes.LoadImmediately("b");
        Assert.Null(w.FindByName("probe"));
        var again = new GameObject(w, "probe");
        // More names than the index remembers by reference, so that "probe" is looked up again.
        for (int i = 0; i < 40; i++) _ = new GameObject(w, "name " + i);
        Assert.Same(again, w.FindByName("probe"));
        Assert.NotNull(w.FindByName("name 3"));
    }
}
