using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Novaspire.Rendering;

/// <summary>
/// Opaque solids gathered into one draw: each mesh's vertices moved into the world on the processor, with its
/// colour, glow and glow weight as vertex data instead of uniforms, and only the triangles that face the eye. On
/// software GL every draw call costs its state checks, uniform uploads and setup on the drawing thread, and every
/// triangle its setup even when the GL culls it: a busy frame has 150-odd small solids, half of whose triangles
/// face away.
/// <para>What is batched must be order-free: opaque, depth-written and depth-tested, its colour and weight
/// replacing what is there. The caller draws the batch before anything that blends or skips the depth buffer, and
/// before a change of draw order.</para>
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>A batch's size: vertex indices are 16-bit.</summary>
    internal const int MaxVertices = 16384, MaxTriangles = 32768;

    internal readonly Vector3[] positions = new Vector3[MaxVertices];
    internal readonly Vector3[] normals = new Vector3[MaxVertices];
    internal readonly RlColor[] colours = new RlColor[MaxVertices];
    /// <summary>x: the glow; y: how many of the frame's point lights reach the mesh.</summary>
    internal readonly Vector2[] texcoords = new Vector2[MaxVertices];
    internal readonly ushort[] indices = new ushort[MaxTriangles * 3];
    /// <summary>Per vertex of the mesh being added: whether it is in the batch yet (this add's mark), and where.</summary>
    private int[] _stamp = new int[2048];
    private ushort[] _remap = new ushort[2048];
    private int _mark;

    private Mesh _mesh;
    private Raylib_cs.Material _material;
    private int _indexBuffer = -1;
    private bool _uploaded;

    /// <summary>Vertices and triangles in the batch now.</summary>
    public int vertexCount { get; private set; }
    public int triangleCount { get; private set; }
    /// <summary>Meshes in the batch now.</summary>
    public int count { get; private set; }

    /// <summary>GPU buffers for the batch, drawn with <paramref name="shader"/>; false when the GL cannot keep them
    /// (each mesh is then drawn by itself).</summary>
    public bool Upload(Shader shader)
    {
        _mesh = new Mesh(MaxVertices, MaxTriangles);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        _mesh.AllocTexCoords();
        _mesh.AllocIndices();
        Raylib.UploadMesh(ref _mesh, true);
        _uploaded = true;
        // The index buffer's slot among the mesh's buffers (after positions, texture coordinates, normals, colours).
        for (int i = 4; i < 9 && _indexBuffer < 0; i++) if (_mesh.VboId[i] != 0) _indexBuffer = i;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        return _indexBuffer >= 0 && _mesh.VaoId != 0;
    }

    /// <summary>
    /// Adds a closed mesh: <paramref name="model"/> takes it into the world (row vectors), <paramref name="flip"/>
    /// turns its triangles over (for a transform that mirrors it an odd number of times). <paramref name="colour"/>'s
    /// alpha is the glow weight the picture keeps; <paramref name="lights"/> how many point lights the shader looks at. Only the triangles whose outer side faces <paramref name="eye"/>
    /// (in the same world) and the vertices they use are added. False when it would not fit (draw the batch first).
    /// </summary>
    public bool Add(ShapeMesh mesh, in Matrix4x4 model, Vector3 eye, bool flip, RlColor colour, float glow, int lights = 0)
    {
        var src = mesh.positions;
        var planes = mesh.planes;
        int nv = src.Length, nt = planes.Length;
        if (vertexCount + nv > MaxVertices || triangleCount + nt > MaxTriangles) return false;
        if (_stamp.Length < nv)
        {
            _stamp = new int[nv];
            _remap = new ushort[nv];
            _mark = 0;
        }
        if (++_mark == int.MaxValue)
        {
            Array.Clear(_stamp);
            _mark = 1;
        }
        count++;
        // A flattened-away mesh shows nothing.
        if (!Matrix4x4.Invert(model, out var inverse)) return true;
        // Normals go by the inverse transpose (a squashed sphere's normals lean the other way than its points).
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // Which side of a face the eye is on does not change with the transform: tested in the mesh's own space.
        var eyeHere = Vector3.Transform(eye, inverse);
        // Only what is plainly turned away goes: an edge-on sliver the GL might still draw stays.
        float margin = -1e-5f * (1f + eyeHere.Length());
        var srcN = mesh.normals;
        var srcI = mesh.indices;
        var stamp = _stamp;
        var remap = _remap;
        int mark = _mark, next = vertexCount, at = triangleCount * 3;
        var uv = new Vector2(glow, lights);
        for (int t = 0; t < nt; t++)
        {
            var p = planes[t];
            if (p.X * eyeHere.X + p.Y * eyeHere.Y + p.Z * eyeHere.Z - p.W < margin) continue;
            for (int k = 0; k < 3; k++)
            {
                int v = srcI[3 * t + k];
                if (stamp[v] == mark) continue;
                stamp[v] = mark;
                remap[v] = (ushort)next;
                positions[next] = Vector3.Transform(src[v], model);
                normals[next] = Vector3.TransformNormal(srcN[v], normalMatrix);
                colours[next] = colour;
                texcoords[next] = uv;
                next++;
            }
            ushort a = remap[srcI[3 * t]], b = remap[srcI[3 * t + 1]], c = remap[srcI[3 * t + 2]];
            indices[at] = a;
            indices[at + 1] = flip ? c : b;
            indices[at + 2] = flip ? b : c;
            at += 3;
        }
        vertexCount = next;
        triangleCount = at / 3;
        return true;
    }

    /// <summary>Draws what was added (in the current 3D mode, with the current blending and culling) and empties the batch.</summary>
    public void Draw()
    {
        if (_uploaded && _indexBuffer >= 0 && triangleCount > 0)
        {
            fixed (Vector3* p = positions) Raylib.UpdateMeshBuffer(_mesh, 0, p, vertexCount * sizeof(Vector3), 0);
            fixed (Vector2* p = texcoords) Raylib.UpdateMeshBuffer(_mesh, 1, p, vertexCount * sizeof(Vector2), 0);
            fixed (Vector3* p = normals) Raylib.UpdateMeshBuffer(_mesh, 2, p, vertexCount * sizeof(Vector3), 0);
            fixed (RlColor* p = colours) Raylib.UpdateMeshBuffer(_mesh, 3, p, vertexCount * sizeof(RlColor), 0);
            fixed (ushort* p = indices) Raylib.UpdateMeshBuffer(_mesh, _indexBuffer, p, triangleCount * 3 * sizeof(ushort), 0);
            var used = _mesh;
            used.VertexCount = vertexCount;
            used.TriangleCount = triangleCount;
            Raylib.DrawMesh(used, _material, Matrix4x4.Identity);
        }
        vertexCount = triangleCount = count = 0;
    }

    public void Dispose()
    {
        if (!_uploaded) return;
        _uploaded = false;
        Raylib.UnloadMesh(_mesh);
        // The shader belongs to the renderer; only the material's own maps go.
        Raylib.MemFree(_material.Maps);
    }
}
