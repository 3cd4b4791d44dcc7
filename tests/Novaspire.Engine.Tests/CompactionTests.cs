using System.Numerics;

namespace Novaspire.Engine.Tests;

/// <summary>
/// The end-of-frame compaction looks at the object list and the mesh and particle lists only from the first
/// destroyed member's place on. Randomized destroys (of reused copies, of old scene objects, of parts), reuses and
/// late additions check that after every frame no destroyed object or component is left and every list keeps its
/// order, with every live member still listed.
/// </summary>
public class CompactionTests
{
    private static readonly Material Glow = new("Standard", new Color(1, 1, 1, 1));

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(31)]
    [InlineData(500)]
    public void After_each_frame_the_lists_hold_exactly_the_live_members_in_order(int seed)
    {
        var rnd = new Random(seed);
        using var w = Kit.NewWorld();
        var blast = new ObjectTemplate("blast", root =>
        {
            root.AddComponent<MeshRenderer>().sharedMaterial = Glow;
            var spark = new GameObject(root.world, "spark");
            spark.transform.SetParent(root.transform, false);
            spark.AddComponent<ParticleSystem>();
        }).RecycleCopies();
        var live = new List<GameObject>();
        for (int i = 0; i < 40; i++)
        {
            var go = Kit.Obj("old" + i);
            if (i % 3 == 0) go.AddComponent<MeshRenderer>();
            live.Add(go);
        }
        for (int frame = 0; frame < 200; frame++)
        {
            for (int k = rnd.Next(6); k > 0; k--)
            {
                switch (rnd.Next(5))
                {
                    case 0:
                    case 1:
                        live.Add(w.Instantiate(blast, Vector3.Zero, Quaternion.Identity));
                        break;
                    case 2:
                        if (live.Count == 0) break;
                        int i = rnd.Next(live.Count);
                        // Sometimes only a part: that copy is not reused.
                        var victim = rnd.Next(4) == 0 && live[i].transform.childCount > 0 ? live[i].transform.GetChild(0).gameObject : live[i];
                        GameObject.Destroy(victim);
                        if (victim == live[i]) live.RemoveAt(i);
                        break;
                    case 3:
                        // An old object gains a renderer late: it joins the list at its end.
                        if (live.Count > 0) live[rnd.Next(live.Count)].AddComponent<MeshRenderer>();
                        break;
                    default:
                        live.Add(Kit.Obj("new"));
                        break;
                }
            }
            w.Frame(1f / 60f);
            Check(w);
        }
    }

    private static void Check(World w)
    {
        var objects = w.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            Assert.False(objects[i].IsDestroyed);
            if (i > 0) Assert.True(objects[i - 1].id < objects[i].id);
        }
        CheckList(w.render.meshes, objects);
        CheckList(w.render.particles, objects);
    }

    private static void CheckList<T>(List<T> list, IReadOnlyList<GameObject> objects) where T : Component
    {
        var listed = new HashSet<T>();
        for (int i = 0; i < list.Count; i++)
        {
            Assert.False(list[i].gameObject.IsDestroyed);
            if (i > 0) Assert.True(list[i - 1].renderOrder < list[i].renderOrder);
            listed.Add(list[i]);
        }
        var found = new List<T>();
        foreach (var go in objects)
        {
            found.Clear();
            go.GetComponents(found);
            foreach (var c in found) Assert.Contains(c, listed);
        }
    }
}
