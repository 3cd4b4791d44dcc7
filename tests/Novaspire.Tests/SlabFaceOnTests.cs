using System.Numerics;
using Novaspire.Rendering;

namespace Novaspire.Tests;

/// <summary>Which translucent boxes are drawn as their near face alone: only a thin one seen face on, whose far face
/// lies under the near one.</summary>
public class SlabFaceOnTests
{
    // The camera looks down the field.
    private static readonly Vector3 Down = new(0, -1, 0);

    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "the HUD's plate", new(40f, 0.05f, 3.6f), Vector3.Zero, true },
        { "mirrored", new(40f, -0.05f, 3.6f), Vector3.Zero, true },
        { "thin across the view, seen edge on", new(0.05f, 3f, 3f), Vector3.Zero, false },
        { "a thin bar: thin two ways", new(40f, 0.05f, 0.06f), Vector3.Zero, false },
        { "not thin enough", new(4f, 0.5f, 4f), Vector3.Zero, false },
        { "tilted 5 degrees", new(40f, 0.05f, 3.6f), new(5f, 0f, 0f), false },
        { "turned about the view axis", new(40f, 0.05f, 3.6f), new(0f, 30f, 0f), true },
        { "turned over: thin axis along the view again", new(0.05f, 3f, 3f), new(0f, 0f, 90f), true },
        { "flattened away", new(2f, 0f, 2f), Vector3.Zero, true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Only_a_thin_box_seen_face_on_is_a_slab(string box, Vector3 scale, Vector3 eulerDegrees, bool expected)
    {
        var r = eulerDegrees * (MathF.PI / 180f);
        var rotation = Quaternion.CreateFromYawPitchRoll(r.Y, r.X, r.Z);
        Assert.True(expected == SceneRenderer.IsSlabFaceOn(scale, rotation, Down), box);
    }
}
