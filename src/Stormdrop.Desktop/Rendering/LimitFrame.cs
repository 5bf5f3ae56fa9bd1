using System.Numerics;
using Raylib_cs;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// The rasteriser's floor for a frame: every triangle one frame of the scene handed to the GL, gathered in world
/// space into a single mesh and drawn again from the same eye with one draw call, no interface, no game step.
/// On a software GL the triangles themselves cost most of a frame, so the window's frame is measured against
/// this (`--limit-frame`) rather than against an empty one.
/// </summary>
sealed class LimitFrame : IDisposable
{
    Vector3[] _positions = new Vector3[16384];
    Raylib_cs.Color[] _colors = new Raylib_cs.Color[16384];
    Vector3[] _normals = new Vector3[16384];
    int _count;
    Mesh _mesh;
    int _capacity;

    /// <summary>Triangles gathered by the last capture (and drawn by <see cref="Mesh"/>).</summary>
    public int Triangles => _count / 3;

    /// <summary>The merged mesh of the last capture; valid after <see cref="Upload"/>.</summary>
    public Mesh Mesh => _mesh;

    /// <summary>Starts gathering a new frame's triangles.</summary>
    public void Begin() => _count = 0;

    /// <summary>
    /// Adds a mesh's triangles moved by <paramref name="world"/> and tinted; <paramref name="flip"/> turns their
    /// winding round (for meshes the scene draws with the other faces culled), so that one cull mode fits all.
    /// </summary>
    public unsafe void Add(in Mesh mesh, in Matrix4x4 world, Raylib_cs.Color tint, bool lit, bool flip = false)
    {
        if (mesh.Vertices == null) return;
        int corners = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount - mesh.VertexCount % 3;
        Reserve(corners);
        bool swap = flip ^ Geometry.Mirrors(world);
        float* v = mesh.Vertices;
        byte* c = mesh.Colors;
        ushort* idx = mesh.Indices;
        for (int t = 0; t + 2 < corners; t += 3)
        {
            int i0 = idx != null ? idx[t] : t, i1 = idx != null ? idx[t + 1] : t + 1, i2 = idx != null ? idx[t + 2] : t + 2;
            var a = Vector3.Transform(new Vector3(v[i0 * 3], v[i0 * 3 + 1], v[i0 * 3 + 2]), world);
            var b = Vector3.Transform(new Vector3(v[i1 * 3], v[i1 * 3 + 1], v[i1 * 3 + 2]), world);
            var last = Vector3.Transform(new Vector3(v[i2 * 3], v[i2 * 3 + 1], v[i2 * 3 + 2]), world);
            if (swap) (a, b) = (b, a);
            int to = _count + t;
            _positions[to] = a; _positions[to + 1] = b; _positions[to + 2] = last;
            var colour = c == null ? tint : new Raylib_cs.Color(Mul(c[i2 * 4], tint.R), Mul(c[i2 * 4 + 1], tint.G), Mul(c[i2 * 4 + 2], tint.B), Mul(c[i2 * 4 + 3], tint.A));
            _colors[to] = _colors[to + 1] = _colors[to + 2] = colour;
            _normals[to] = _normals[to + 1] = _normals[to + 2] = lit ? Geometry.FaceNormal(a, b, last) : Vector3.Zero;
        }
        _count += corners;
    }

    void Reserve(int more)
    {
        if (_count + more <= _positions.Length) return;
        int size = Math.Max(_positions.Length * 2, _count + more);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _colors, size);
        Array.Resize(ref _normals, size);
    }

    static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);

    /// <summary>Sends the gathered triangles to the GL as one mesh.</summary>
    public unsafe void Upload()
    {
        if (_count > _capacity)
        {
            if (_capacity > 0) Raylib.UnloadMesh(_mesh);
            _capacity = Math.Max(_count * 3 / 2, 16384);
            _mesh = new Mesh { VertexCount = _capacity, TriangleCount = _capacity / 3 };
            _mesh.Vertices = (float*)Raylib.MemAlloc((uint)(_capacity * 3 * sizeof(float)));
            _mesh.Colors = (byte*)Raylib.MemAlloc((uint)(_capacity * 4));
            _mesh.Normals = (float*)Raylib.MemAlloc((uint)(_capacity * 3 * sizeof(float)));
            Raylib.UploadMesh(ref _mesh, true);
        }
        fixed (Vector3* p = _positions) Raylib.UpdateMeshBuffer(_mesh, 0, p, _count * sizeof(Vector3), 0);
        fixed (Raylib_cs.Color* c = _colors) Raylib.UpdateMeshBuffer(_mesh, 3, c, _count * 4, 0);
        fixed (Vector3* n = _normals) Raylib.UpdateMeshBuffer(_mesh, 2, n, _count * sizeof(Vector3), 0);
        _mesh.VertexCount = _count;
        _mesh.TriangleCount = _count / 3;
    }

    public void Dispose()
    {
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        _capacity = 0;
    }
}
