using System.Numerics;
using Novaspire.Rendering;
using RlColor = Raylib_cs.Color;

namespace Novaspire.Tests;

/// <summary>The processor's side of the mesh batch: which triangles it keeps, where it puts them, how they wind.</summary>
public class MeshBatchTests
{
    private static readonly RlColor Teal = new(20, 200, 180, 77);

    /// <summary>The kept triangles in the batch's world: corners a, b, c in drawing order.</summary>
    private static List<(Vector3 a, Vector3 b, Vector3 c)> Triangles(MeshBatch batch)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < batch.triangleCount * 3; i += 3)
            list.Add((batch.positions[batch.indices[i]], batch.positions[batch.indices[i + 1]], batch.positions[batch.indices[i + 2]]));
        return list;
    }

    [Fact]
    public void A_cube_seen_from_above_keeps_its_top_face_only()
    {
        var batch = new MeshBatch();
        Assert.True(batch.Add(ShapeMeshes.Cube(), Matrix4x4.Identity, new Vector3(0, 10, 0), false, Teal, 0.5f, lights: 3));
        Assert.Equal(2, batch.triangleCount);
        Assert.Equal(4, batch.vertexCount);
        for (int i = 0; i < batch.vertexCount; i++)
        {
            Assert.Equal(0.5f, batch.positions[i].Y, 5);
            Assert.Equal(Teal, batch.colours[i]);
            Assert.Equal(new Vector2(0.5f, 3f), batch.texcoords[i]);
        }
    }

    public static TheoryData<string, Vector3, bool> Transforms => new()
    {
        { "turned and squashed", new Vector3(1.5f, 0.4f, 2.2f), false },
        { "mirrored once", new Vector3(-1.2f, 0.8f, 1.0f), true },
        { "mirrored twice", new Vector3(-1.0f, -0.6f, 1.7f), false },
    };

    /// <summary>
    /// Under any transform, the batch keeps exactly the triangles whose outer side faces the eye, and each kept
    /// triangle winds outwards (counter-clockwise seen from outside) once flipped as the renderer asks for a mirrored one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transforms))]
    public void Only_the_triangles_facing_the_eye_are_kept_and_they_wind_outwards(string name, Vector3 scale, bool flip)
    {
        var sphere = ShapeMeshes.Sphere(0.5f, 20, 14);
        var centre = new Vector3(3f, -2f, 5f);
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f) * Matrix4x4.CreateTranslation(centre);
        var eye = new Vector3(-4f, 9f, 1f);
        var batch = new MeshBatch();
        Assert.True(batch.Add(sphere, model, eye, flip, Teal, 1f));

        // The same question asked in the world, triangle by triangle, of the untouched mesh.
        int facing = 0, slivers = 0;
        for (int t = 0; t < sphere.indices.Length; t += 3)
        {
            var a = Vector3.Transform(sphere.positions[sphere.indices[t]], model);
            var b = Vector3.Transform(sphere.positions[sphere.indices[t + 1]], model);
            var c = Vector3.Transform(sphere.positions[sphere.indices[t + 2]], model);
            var n = Vector3.Cross(b - a, c - a);
            // A pole's (nearly) empty triangle may go either way: it draws nothing.
            if (n.LengthSquared() < 1e-10f) { slivers++; continue; }
            // An odd number of mirrors turns the mesh's outward winding inwards.
            if (scale.X * scale.Y * scale.Z < 0) n = -n;
            if (Vector3.Dot(n, eye - a) >= 0f) facing++;
        }
        Assert.True(facing > 0 && facing < sphere.indices.Length / 3, name);
        Assert.InRange(batch.triangleCount, facing, facing + slivers);

        foreach (var (a, b, c) in Triangles(batch))
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-10f) continue;
            // Outwards: away from the centre, and towards the eye.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > 0f, name);
            Assert.True(Vector3.Dot(n, eye - a) > -1e-4f, name);
        }
        // Only the vertices the kept triangles use are moved.
        Assert.True(batch.vertexCount < sphere.positions.Length, name);
    }

    [Fact]
    public void Meshes_follow_each_other_and_a_full_batch_refuses_without_changing()
    {
        var cube = ShapeMeshes.Cube();
        var batch = new MeshBatch();
        var eye = new Vector3(0, 10, 0);
        Assert.True(batch.Add(cube, Matrix4x4.Identity, eye, false, Teal, 0f));
        Assert.True(batch.Add(cube, Matrix4x4.CreateTranslation(0, -3, 0), eye, false, Teal, 0f));
        Assert.Equal(2, batch.count);
        Assert.Equal(8, batch.vertexCount);
        // The second cube's triangles index its own vertices.
        for (int i = 6; i < 12; i++) Assert.InRange(batch.indices[i], 4, 7);

        var big = ShapeMeshes.Sphere(0.5f, 48, 32);
        while (batch.Add(big, Matrix4x4.Identity, eye, false, Teal, 0f)) { }
        int vertices = batch.vertexCount, triangles = batch.triangleCount, count = batch.count;
        Assert.False(batch.Add(big, Matrix4x4.Identity, eye, false, Teal, 0f));
        Assert.Equal((vertices, triangles, count), (batch.vertexCount, batch.triangleCount, batch.count));
        Assert.True(vertices + big.positions.Length > MeshBatch.MaxVertices || triangles + big.planes.Length > MeshBatch.MaxTriangles);

        // Without GPU buffers a draw only empties it.
        batch.Draw();
        Assert.Equal((0, 0, 0), (batch.vertexCount, batch.triangleCount, batch.count));
    }

    [Fact]
    public void A_mesh_flattened_to_nothing_adds_no_triangles()
    {
        var batch = new MeshBatch();
        Assert.True(batch.Add(ShapeMeshes.Cube(), Matrix4x4.CreateScale(1f, 0f, 1f), new Vector3(0, 10, 0), false, Teal, 0f));
        Assert.Equal(0, batch.triangleCount);
    }

    public static TheoryData<float, int> Reaches => new()
    {
        // Lights at x = 0, 10 and 20, each of range 3; a mesh of radius 1 at x = ...
        { -5f, 0 },   // beyond the first light's reach (4)
        { -3.9f, 1 }, // just inside it
        { 10f, 2 },   // on the second: the loop must go as far as it, so it looks at the first too
        { 16.5f, 3 }, // in the third's reach only
        { 30f, 0 },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void A_mesh_looks_as_far_as_the_last_point_light_that_reaches_it(float x, int expected)
    {
        Vector4[] lights = [new(0, 0, 0, 3), new(10, 0, 0, 3), new(20, 0, 0, 3)];
        Assert.Equal(expected, SceneRenderer.LightsReaching(lights, new Vector3(x, 0, 0), 1f));
    }
}
