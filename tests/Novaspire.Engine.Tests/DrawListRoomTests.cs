using System.Numerics;

namespace Novaspire.Engine.Tests;

/// <summary>Drawables that join the draw lists only later (spares handed out, objects built asleep and first shown)
/// find room kept for them, so their joining in play does not grow the lists.</summary>
public class DrawListRoomTests
{
    private static readonly ObjectTemplate Puff = new ObjectTemplate("puff", root =>
    {
        root.AddComponent<ParticleSystem>();
        new GameObject(root.world, "glow").transform.SetParent(root.transform, false);
        root.transform.GetChild(0).gameObject.AddComponent<MeshRenderer>();
    }).RecycleCopies();

    [Fact]
    public void Handing_out_every_spare_and_waking_every_sleeper_keeps_the_lists_capacity()
    {
        using var w = new World(new WorldOptions { seed = 1 });
        w.MakeCurrent();
        const int spares = 1500, sleepers = 1200;
        var asleep = new List<GameObject>();
        w.BeginBuild();
        w.Reserve(Puff, spares);
        for (int i = 0; i < sleepers; i++)
        {
            var go = new GameObject(w, "sleeper");
            go.AddComponent<MeshRenderer>();
            go.AddComponent<ParticleSystem>();
            go.SetActive(false);
            asleep.Add(go);
        }
        w.EndBuild();
        w.Frame(0.02f);
        int meshCap = w.render.meshes.Capacity, emitterCap = w.render.particles.Capacity;

        for (int i = 0; i < spares; i++) GameObject.Instantiate(Puff, Vector3.Zero, Quaternion.Identity);
        foreach (var go in asleep) go.SetActive(true);
        w.Frame(0.02f);

        Assert.Equal(spares + sleepers, w.render.meshes.Count);
        Assert.Equal(spares + sleepers, w.render.particles.Count);
        Assert.Equal(meshCap, w.render.meshes.Capacity);
        Assert.Equal(emitterCap, w.render.particles.Capacity);
    }
}
