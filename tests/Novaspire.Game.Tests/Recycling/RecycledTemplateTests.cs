using System.Numerics;
using System.Reflection;
using Novaspire.Engine;
using Novaspire.Game.Scenes;
using EnemyTemplates = Novaspire.Game.Scenes.Enemies;

namespace Novaspire.Game.Tests.Recycling;

public class RecycledTemplateTests
{
    /// <summary>Every template of the scene content that is marked for recycling, found by reflection, so that a
    /// template marked later is covered too.</summary>
    public static IEnumerable<ObjectTemplate> RecycledTemplates()
    {
        var seen = new HashSet<ObjectTemplate>(ReferenceEqualityComparer.Instance);
        foreach (var type in typeof(GameScene).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            const BindingFlags S = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var values = new List<object?>();
            foreach (var f in type.GetFields(S))
                if (f.FieldType == typeof(ObjectTemplate) || f.FieldType == typeof(ObjectTemplate[])) values.Add(f.GetValue(null));
            foreach (var p in type.GetProperties(S))
                if (p.GetIndexParameters().Length == 0 && (p.PropertyType == typeof(ObjectTemplate) || p.PropertyType == typeof(ObjectTemplate[])))
                    values.Add(p.GetValue(null));
            foreach (var v in values)
            {
                if (v is ObjectTemplate t) seen.Add(t);
                else if (v is ObjectTemplate?[] ts) foreach (var x in ts) if (x != null) seen.Add(x);
            }
        }
        return seen.Where(t => t.recycled).OrderBy(t => t.name);
    }

    public static TheoryData<string> RecycledNames()
    {
        var d = new TheoryData<string>();
        foreach (var t in RecycledTemplates()) d.Add(t.name);
        return d;
    }

    private static ObjectTemplate Named(string name) => RecycledTemplates().Single(t => t.name == name);

    [Fact]
    public void The_scene_recycles_its_self_ending_blasts_and_the_nukes_effects()
    {
        var names = RecycledTemplates().Select(t => t.name).ToArray();
        Assert.Equal(new[] { "dust_spark", "enemy_blast", "enemy_blast_player", "muzzle_flare", "nuke_blast", "nuke_flash" }, names.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// One script run in a world with reuse and in one without: a copy lives for a while (its particles fly, its
    /// sound plays, its ring grows and fades, it is moved), is destroyed, and the template is instantiated again.
    /// With reuse that is the same object again; without, a fresh build. Returns the second copy.
    /// </summary>
    private static (World world, GameObject first, GameObject second) LiveDieAndAgain(ObjectTemplate t, bool recycling)
    {
        var w = new World(new WorldOptions { seed = 77, recycling = recycling });
        var first = w.Instantiate(t, new Vector3(1, 0, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        for (int i = 0; i < 40; i++) w.Frame(1f / 60f);
        first.transform.position = new Vector3(3, 0, -1);
        w.Frame(1f / 60f);
        GameObject.Destroy(first);
        w.Frame(1f / 60f);
        var second = w.Instantiate(t, new Vector3(-2, 0, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.1f));
        return (w, first, second);
    }

    [Theory]
    [MemberData(nameof(RecycledNames))]
    public void A_reused_copy_equals_a_fresh_build_field_by_field(string name)
    {
        var t = Named(name);
        var (wa, firstA, reused) = LiveDieAndAgain(t, recycling: true);
        var (wb, _, fresh) = LiveDieAndAgain(t, recycling: false);
        try
        {
            Assert.Same(firstA, reused);
            Assert.Empty(CopyComparison.Differences(reused, fresh));
            // And after living the same frames: start, emission, sound, ring.
            for (int i = 0; i < 5; i++)
            {
                wa.Frame(1f / 60f);
                wb.Frame(1f / 60f);
            }
            Assert.Empty(CopyComparison.Differences(reused, fresh));
        }
        finally
        {
            wa.Dispose();
            wb.Dispose();
        }
    }

    /// <summary>The templates whose copies are built ahead as spares in play: the recycled ones (the scene keeps
    /// spares of them) and the enemy guns' projectiles (their pools are made at the enemy's first spawn).</summary>
    public static TheoryData<string> SpareNames()
    {
        var d = new TheoryData<string>();
        foreach (var t in RecycledTemplates()) d.Add(t.name);
        foreach (var t in OtherSpares()) d.Add(t.name);
        return d;
    }

    private static ObjectTemplate[] OtherSpares() => new[]
    {
        EnemyTemplates.EnemyBolt, EnemyTemplates.DroneBolt, EnemyTemplates.BurstBolt, EnemyTemplates.BossBolt,
        EnemyTemplates.HomingMissile, EnemyTemplates.StraightMissile, EnemyTemplates.StingMissile, Effects.PlayerDeath,
    };

    private static ObjectTemplate AnySpare(string name)
        => RecycledTemplates().Concat(OtherSpares()).First(t => t.name == name);

    [Theory]
    [MemberData(nameof(SpareNames))]
    public void A_copy_handed_out_from_the_spares_equals_a_fresh_build_field_by_field(string name)
    {
        var t = AnySpare(name);
        using var wa = new World(new WorldOptions { seed = 78 });
        wa.Reserve(t, 1);
        var fromSpare = Script(wa);
        using var wb = new World(new WorldOptions { seed = 78, recycling = false });
        var fresh = Script(wb);
        Assert.Equal(0, wa.FreeCopies(t));
        Assert.Empty(CopyComparison.Differences(fromSpare, fresh));
        for (int i = 0; i < 5; i++)
        {
            wa.Frame(1f / 60f);
            wb.Frame(1f / 60f);
        }
        Assert.Empty(CopyComparison.Differences(fromSpare, fresh));

        GameObject Script(World w)
        {
            var other = new GameObject(w, "other");
            other.AddComponent<SphereCollider>();
            w.Frame(1f / 60f);
            w.MakeCurrent();
            return w.Instantiate(t, new Vector3(0, 0, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f));
        }
    }

    [Fact]
    public void The_comparison_sees_a_copy_that_has_lived()
    {
        // Guard for the tests above: two copies of one template, one of them a few frames older, differ.
        var t = Named("nuke_blast");
        using var wa = new World(new WorldOptions { seed = 5, recycling = false });
        var old = wa.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        using var wb = new World(new WorldOptions { seed = 5, recycling = false });
        var young = wb.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        for (int i = 0; i < 10; i++) wa.Frame(1f / 60f);
        var d = CopyComparison.Differences(old, young);
        Assert.Contains(d, s => s.Contains("_particles"));
        Assert.Contains(d, s => s.Contains("RingPulse._t"));
        Assert.Contains(d, s => s.Contains("localScale"));
    }
}
