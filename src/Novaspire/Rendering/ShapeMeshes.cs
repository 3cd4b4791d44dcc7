using Raylib_cs;

namespace Novaspire.Rendering;

/// <summary>
/// GPU meshes of the engine's primitive shapes, in the engine's units and axes: cube edge 1, sphere diameter 1,
/// cylinder, cone and capsule 2 high along y with diameter 1 (the cone's tip at +y; turn it by (90, 0, 0) to point
/// it up the screen), quad 1 × 1 in the x–y plane, torus and ring lying in the x–z plane with outer diameter 1,
/// diamond an octahedron 1 across. Built by hand so that every shape is centred on its origin.
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    private readonly ShapeMesh[] _meshes = new ShapeMesh[Enum.GetValues<MeshShape>().Length];
    private readonly ShapeMesh _smallSphere, _mediumSphere, _fineSphere, _largeSphere, _coarseCapsule, _coarseTorus, _coarseCylinder;

    public ShapeMeshes()
    {
        _meshes[(int)MeshShape.Cube] = Upload(Cube());
        _meshes[(int)MeshShape.Sphere] = Upload(Sphere(0.5f, 20, 14));
        _smallSphere = Upload(Sphere(0.5f, 8, 6));
        _mediumSphere = Upload(Sphere(0.5f, 12, 9));
        _coarseCapsule = Upload(Capsule(10, 4));
        _coarseTorus = Upload(Torus(0.375f, 0.125f, 16, 6));
        _coarseCylinder = Upload(Lathe([new(0.5f, -1f), new(0.5f, 1f)], 12, capBottom: true, capTop: true));
        _fineSphere = Upload(Sphere(0.5f, 32, 22));
        _largeSphere = Upload(Sphere(0.5f, 48, 32));
        _meshes[(int)MeshShape.Cylinder] = Upload(Lathe([new(0.5f, -1f), new(0.5f, 1f)], 24, capBottom: true, capTop: true));
        _meshes[(int)MeshShape.Cone] = Upload(Cone());
        _meshes[(int)MeshShape.Capsule] = Upload(Capsule(20, 7));
        _meshes[(int)MeshShape.Quad] = Upload(Quad());
        _meshes[(int)MeshShape.Torus] = Upload(Torus(0.375f, 0.125f, 32, 12));
        _meshes[(int)MeshShape.Diamond] = Upload(Diamond());
        _meshes[(int)MeshShape.Ring] = Upload(Ring(0.5f, 0.4f, 40));
    }

    public ShapeMesh this[MeshShape s] => _meshes[(int)s];

    /// <summary>Whether the shape is a closed solid (its inner faces never show when it is opaque): all but the
    /// flat quad and ring.</summary>
    public static bool IsClosed(MeshShape s) => s is not (MeshShape.Quad or MeshShape.Ring);

    /// <summary>The radius of a sphere round the shape's centre that holds it all, at scale 1.</summary>
    public static float BoundingRadius(MeshShape s) => s switch
    {
        // Two high along y, half a unit round: the corner of the bounding box.
        MeshShape.Cylinder or MeshShape.Capsule or MeshShape.Cone => 1.119f,
        MeshShape.Cube => 0.867f,
        MeshShape.Quad => 0.708f,
        _ => 0.5f,
    };

    /// <summary>Below this opacity a translucent mesh is a haze (see <see cref="For"/>).</summary>
    public const float FaintAlpha = 0.15f;

    /// <summary>Below this many pixels across a round shape gets its coarse mesh.</summary>
    private const float CoarseBelow = 40f;

    /// <summary>The mesh for a shape drawn <paramref name="pixels"/> across: small round shapes (stars, sparks, shots,
    /// small ships' parts) get coarser ones, which look the same at that size and cost a fraction (on software GL
    /// every triangle's setup is paid on the drawing thread); planets get a fine one. A sphere's outline strays at
    /// most about 0.8 of a pixel from the circle in every band.</summary>
    /// <param name="faint">A haze (see <see cref="FaintAlpha"/>): never finer than the standard mesh. Its edge fades
    /// into what lies behind, so a stray of a few pixels there does not show, and the fine meshes' triangles, each set
    /// up on the drawing thread, cost a large haze a millisecond a frame on software GL.</param>
    public ShapeMesh For(MeshShape s, float pixels, bool faint = false) => s switch
    {
        MeshShape.Sphere => pixels < 14f ? _smallSphere : pixels < CoarseBelow ? _mediumSphere : pixels <= 120f || faint ? _meshes[(int)s]
            : pixels <= 240f ? _fineSphere : _largeSphere,
        MeshShape.Capsule when pixels < CoarseBelow => _coarseCapsule,
        MeshShape.Torus when pixels < CoarseBelow => _coarseTorus,
        MeshShape.Cylinder when pixels < CoarseBelow => _coarseCylinder,
        _ => _meshes[(int)s],
    };

    public void Dispose()
    {
        Raylib.UnloadMesh(_smallSphere.gpu);
        Raylib.UnloadMesh(_mediumSphere.gpu);
        Raylib.UnloadMesh(_fineSphere.gpu);
        Raylib.UnloadMesh(_coarseCapsule.gpu);
        Raylib.UnloadMesh(_coarseTorus.gpu);
        Raylib.UnloadMesh(_coarseCylinder.gpu);
        Raylib.UnloadMesh(_largeSphere.gpu);
        foreach (var m in _meshes) Raylib.UnloadMesh(m.gpu);
    }

    // ---- Builders ----

    private sealed class Builder
    {
        public readonly List<Vector3> positions = new();
        public readonly List<Vector3> normals = new();
        public readonly List<ushort> indices = new();

        public int Vertex(Vector3 p, Vector3 n)
        {
            positions.Add(p);
            normals.Add(Vector3.Normalize(n));
            return positions.Count - 1;
        }

        /// <summary>A triangle, turned if need be so that it winds counter-clockwise seen from the side its
        /// normals point to (outside, for the closed shapes): the renderer culls the inner faces of opaque solids.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0f) (b, c) = (c, b);
            indices.Add((ushort)a);
            indices.Add((ushort)b);
            indices.Add((ushort)c);
        }

        /// <summary>A flat triangle with its own vertices (faceted shapes).</summary>
        public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            Triangle(Vertex(a, n), Vertex(b, n), Vertex(c, n));
        }

        public ShapeMesh Finish()
        {
            var planes = new Vector4[indices.Count / 3];
            for (int t = 0; t < planes.Length; t++)
            {
                Vector3 a = positions[indices[3 * t]], b = positions[indices[3 * t + 1]], c = positions[indices[3 * t + 2]];
                var face = Vector3.Cross(b - a, c - a);
                float len = face.Length();
                face = len > 0f ? face / len : Vector3.Zero;
                planes[t] = new Vector4(face, Vector3.Dot(face, a));
            }
            return new ShapeMesh(positions.ToArray(), normals.ToArray(), indices.ToArray(), planes);
        }
    }

    /// <summary>Puts a shape's mesh on the GPU.</summary>
    private static ShapeMesh Upload(ShapeMesh shape)
    {
        var positions = shape.positions;
        var normals = shape.normals;
        var indices = shape.indices;
        {
            var mesh = new Mesh(positions.Length, indices.Length / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>();
            var n = mesh.NormalsAs<Vector3>();
            var i = mesh.IndicesAs<ushort>();
            for (int k = 0; k < positions.Length; k++) { v[k] = positions[k]; n[k] = normals[k]; }
            for (int k = 0; k < indices.Length; k++) i[k] = indices[k];
            Raylib.UploadMesh(ref mesh, false);
            shape.gpu = mesh;
            return shape;
        }
    }

    internal static ShapeMesh Cube()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int a = 0; a < 3; a++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                var n = axes[a] * s;
                var u = axes[(a + 1) % 3] * 0.5f;
                var w = axes[(a + 2) % 3] * 0.5f;
                var c = n * 0.5f;
                int i0 = b.Vertex(c - u - w, n), i1 = b.Vertex(c + u - w, n), i2 = b.Vertex(c + u + w, n), i3 = b.Vertex(c - u + w, n);
                b.Triangle(i0, i1, i2);
                b.Triangle(i0, i2, i3);
            }
        }
        return b.Finish();
    }

    internal static ShapeMesh Sphere(float r, int slices, int stacks)
    {
        var b = new Builder();
        AddSphere(b, Vector3.Zero, r, slices, stacks, 0f, MathF.PI);
        return b.Finish();
    }

    /// <summary>A sphere (or a band of it between two polar angles) around a centre.</summary>
    private static void AddSphere(Builder b, Vector3 centre, float r, int slices, int stacks, float theta0, float theta1)
    {
        int start = b.positions.Count;
        for (int i = 0; i <= stacks; i++)
        {
            float th = theta0 + (theta1 - theta0) * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float ph = MathF.PI * 2f * j / slices;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                b.Vertex(centre + n * r, n);
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * (slices + 1) + j, c = a + slices + 1;
                b.Triangle(a, c, a + 1);
                b.Triangle(a + 1, c, c + 1);
            }
    }

    /// <summary>A surface of revolution around y through the given (radius, y) profile points.</summary>
    internal static ShapeMesh Lathe(Vector2[] profile, int slices, bool capBottom, bool capTop)
    {
        var b = new Builder();
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            var p0 = profile[k];
            var p1 = profile[k + 1];
            var edge = p1 - p0;
            var n2 = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            int start = b.positions.Count;
            for (int j = 0; j <= slices; j++)
            {
                float ph = MathF.PI * 2f * j / slices;
                float c = MathF.Cos(ph), s = MathF.Sin(ph);
                var n = new Vector3(n2.X * c, n2.Y, n2.X * s);
                b.Vertex(new Vector3(p0.X * c, p0.Y, p0.X * s), n);
                b.Vertex(new Vector3(p1.X * c, p1.Y, p1.X * s), n);
            }
            for (int j = 0; j < slices; j++)
            {
                int a = start + j * 2;
                b.Triangle(a, a + 1, a + 2);
                b.Triangle(a + 2, a + 1, a + 3);
            }
        }
        if (capBottom) Cap(b, profile[0], slices, -1f);
        if (capTop) Cap(b, profile[^1], slices, 1f);
        return b.Finish();
    }

    private static void Cap(Builder b, Vector2 p, int slices, float facing)
    {
        if (p.X <= 0f) return;
        var n = new Vector3(0, facing, 0);
        int centre = b.Vertex(new Vector3(0, p.Y, 0), n);
        int start = b.positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            float ph = MathF.PI * 2f * j / slices;
            b.Vertex(new Vector3(p.X * MathF.Cos(ph), p.Y, p.X * MathF.Sin(ph)), n);
        }
        for (int j = 0; j < slices; j++) b.Triangle(centre, start + j, start + j + 1);
    }

    internal static ShapeMesh Cone()
    {
        var b = new Builder();
        const int slices = 24;
        var tip = new Vector3(0, 1, 0);
        float slope = 0.5f / 2f;
        int start = b.positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            float ph = MathF.PI * 2f * j / slices;
            float c = MathF.Cos(ph), s = MathF.Sin(ph);
            var n = Vector3.Normalize(new Vector3(c, slope, s));
            b.Vertex(new Vector3(0.5f * c, -1f, 0.5f * s), n);
            b.Vertex(tip, n);
        }
        for (int j = 0; j < slices; j++)
        {
            int a = start + j * 2;
            b.Triangle(a, a + 1, a + 2);
        }
        Cap(b, new Vector2(0.5f, -1f), slices, -1f);
        return b.Finish();
    }

    internal static ShapeMesh Capsule(int slices, int stacks)
    {
        var b = new Builder();
        AddSphere(b, new Vector3(0, 0.5f, 0), 0.5f, slices, stacks, 0f, MathF.PI / 2f);
        AddSphere(b, new Vector3(0, -0.5f, 0), 0.5f, slices, stacks, MathF.PI / 2f, MathF.PI);
        int start = b.positions.Count;
        for (int j = 0; j <= slices; j++)
        {
            float ph = MathF.PI * 2f * j / slices;
            var n = new Vector3(MathF.Cos(ph), 0, MathF.Sin(ph));
            b.Vertex(n * 0.5f + new Vector3(0, -0.5f, 0), n);
            b.Vertex(n * 0.5f + new Vector3(0, 0.5f, 0), n);
        }
        for (int j = 0; j < slices; j++)
        {
            int a = start + j * 2;
            b.Triangle(a, a + 1, a + 2);
            b.Triangle(a + 2, a + 1, a + 3);
        }
        return b.Finish();
    }

    internal static ShapeMesh Quad()
    {
        var b = new Builder();
        var n = new Vector3(0, 0, -1);
        int a = b.Vertex(new(-0.5f, -0.5f, 0), n), c = b.Vertex(new(0.5f, -0.5f, 0), n), d = b.Vertex(new(0.5f, 0.5f, 0), n), e = b.Vertex(new(-0.5f, 0.5f, 0), n);
        b.Triangle(a, c, d);
        b.Triangle(a, d, e);
        return b.Finish();
    }

    internal static ShapeMesh Torus(float major, float minor, int ringSegments, int tubeSegments)
    {
        var b = new Builder();
        for (int i = 0; i <= ringSegments; i++)
        {
            float u = MathF.PI * 2f * i / ringSegments;
            var dir = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (int j = 0; j <= tubeSegments; j++)
            {
                float v = MathF.PI * 2f * j / tubeSegments;
                var n = dir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                b.Vertex(dir * major + n * minor, n);
            }
        }
        for (int i = 0; i < ringSegments; i++)
            for (int j = 0; j < tubeSegments; j++)
            {
                int a = i * (tubeSegments + 1) + j, c = a + tubeSegments + 1;
                b.Triangle(a, a + 1, c);
                b.Triangle(a + 1, c + 1, c);
            }
        return b.Finish();
    }

    internal static ShapeMesh Diamond()
    {
        var b = new Builder();
        Vector3 top = new(0, 0.5f, 0), bottom = new(0, -0.5f, 0);
        Span<Vector3> ring = [new(0.5f, 0, 0), new(0, 0, 0.5f), new(-0.5f, 0, 0), new(0, 0, -0.5f)];
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i];
            var c = ring[(i + 1) % 4];
            b.FlatTriangle(top, c, a);
            b.FlatTriangle(bottom, a, c);
        }
        return b.Finish();
    }

    internal static ShapeMesh Ring(float outer, float inner, int segments)
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        for (int i = 0; i <= segments; i++)
        {
            float u = MathF.PI * 2f * i / segments;
            var dir = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            b.Vertex(dir * inner, n);
            b.Vertex(dir * outer, n);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            b.Triangle(a, a + 1, a + 2);
            b.Triangle(a + 2, a + 1, a + 3);
        }
        return b.Finish();
    }
}

/// <summary>
/// A shape's mesh on the GPU, with its data kept here for batching: vertices, normals, triangles (wound
/// counter-clockwise seen from outside) and each triangle's plane, its unit normal pointing out and its distance
/// from the origin (a point p is on the outer side when dot(normal, p) > distance).
/// </summary>
internal sealed class ShapeMesh(Vector3[] positions, Vector3[] normals, ushort[] indices, Vector4[] planes)
{
    /// <summary>On the GPU (set once uploaded).</summary>
    public Mesh gpu;
    public readonly Vector3[] positions = positions;
    public readonly Vector3[] normals = normals;
    public readonly ushort[] indices = indices;
    public readonly Vector4[] planes = planes;
}
