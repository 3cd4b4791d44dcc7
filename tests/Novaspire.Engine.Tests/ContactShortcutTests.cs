using System.Numerics;

namespace Novaspire.Engine.Tests;

/// <summary>
/// Contacts with an unrotated box are decided from the bounds alone, and a ray skips a box whose bounding sphere it
/// misses; a rotated box still takes the exact tests.
/// </summary>
public class ContactShortcutTests
{
    private static GameObject Box(string name, Vector3 position, Vector3 size, Vector3 euler = default)
    {
        var go = Kit.Obj(name, position);
        go.transform.eulerAngles = euler;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
        return go;
    }

    public static TheoryData<string, Vector3, Vector3, bool> Cases => new()
    {
        // A sphere deep inside a large unrotated volume, one on its rim, one just outside.
        { "inside", new Vector3(3, 0, 5), default, true },
        { "rim", new Vector3(10.4f, 0, 0), default, true },
        { "outside", new Vector3(10.6f, 0, 0), default, false },
        // Near the corner of a box turned 45 degrees: inside its bounds, outside the box itself.
        { "corner of a turned box", new Vector3(8.5f, 0, 8.5f), new Vector3(0, 45, 0), false },
        { "centre of a turned box", new Vector3(1, 0, 1), new Vector3(0, 45, 0), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shot_touches_a_boundary_volume_only_where_the_volume_is(string what, Vector3 at, Vector3 euler, bool touches)
    {
        using var w = Kit.NewWorld();
        var volume = Box("boundary", Vector3.Zero, new Vector3(20, 4, 20), euler);
        int enters = 0;
        volume.AddRec().onEnter = (_, _) => enters++;
        Kit.Mover("shot", at, Vector3.Zero, 0.5f);
        w.Steps(1);
        Assert.True(touches == (enters == 1), what);
    }

    [Theory]
    [InlineData(0f, 1.9f, true)]    // two unrotated boxes: overlapping bounds are a contact
    [InlineData(0f, 2.1f, false)]
    [InlineData(45f, 2.3f, false)]  // turned: the bounds overlap, the boxes do not
    public void Two_boxes_touch_when_their_shapes_do(float turn, float apart, bool touches)
    {
        using var w = Kit.NewWorld();
        var a = Box("a", Vector3.Zero, new Vector3(2, 2, 2), new Vector3(0, turn, 0));
        int enters = 0;
        a.AddRec().onEnter = (_, _) => enters++;
        var b = Box("b", new Vector3(apart, 0, apart), new Vector3(2, 2, 2), new Vector3(0, turn, 0));
        b.AddComponent<Rigidbody>();
        w.Steps(1);
        Assert.Equal(touches, enters == 1);
    }

    [Theory]
    [InlineData(0f, 0.95f, true)]    // just inside a face
    [InlineData(0f, 1.05f, false)]   // just outside it
    [InlineData(45f, 1.35f, true)]   // a turned box reaches out to its corner (1.41)
    [InlineData(45f, 1.45f, false)]
    [InlineData(0f, 1.3f, false)]    // inside the bounding sphere (1.73), outside the box
    public void A_ray_down_past_a_box_hits_it_only_where_the_box_is(float turn, float x, bool hits)
    {
        using var w = Kit.NewWorld();
        Box("crate", Vector3.Zero, new Vector3(2, 2, 2), new Vector3(0, turn, 0));
        bool hit = Physics.Raycast(new Vector3(x, 10, 0), new Vector3(0, -1, 0), out var h);
        Assert.Equal(hits, hit);
        if (hits) Assert.Equal(9f, h.distance, 3);
    }
}
