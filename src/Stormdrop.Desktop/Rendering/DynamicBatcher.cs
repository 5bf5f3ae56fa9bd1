using System.Numerics;
using Raylib_cs;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// Draws the small opaque meshes that move (characters' parts, the bobbing loot) as one mesh per surface kind
/// each frame: their vertices are moved into world space and tinted on the CPU and sent in one buffer, since a
/// draw call costs far more than the few hundred vertices of a box or a cylinder, above all on a software GL.
/// Translucent meshes go through one as well, flushed at each change of surface so that their order holds.
/// Each flush of a frame writes a buffer of its own: a buffer the frame has drawn from is not written again
/// until the next frame, as the GL would have to finish drawing it first.
/// </summary>
sealed class DynamicBatcher : IDisposable
{
    /// <summary>Meshes with more vertices than this are drawn on their own.</summary>
    public const int MaxVerticesPerMesh = 1024;

    sealed class Group
    {
        public Vector3[] Positions = new Vector3[4096];
        public Raylib_cs.Color[] Colors = new Raylib_cs.Color[4096];
        public Vector3[] Normals = new Vector3[4096];
        public int Count;
        public readonly List<(Mesh Mesh, int Capacity)> Buffers = new();
        public int Used;
    }

    // By surface: scrolling or not. Lit and unlit shapes share a group: an unlit one's vertices have no normal,
    // which the shader takes as unlit.
    readonly Group[] _groups = { new(), new() };

    static int Index(bool scrolling) => scrolling ? 1 : 0;

    public static bool Fits(in Mesh mesh) => mesh.VertexCount <= MaxVerticesPerMesh;

    /// <summary>Adds a mesh's triangles, moved by the world matrix and tinted (vertex colour times tint).</summary>
    public unsafe void Add(in Mesh mesh, in Matrix4x4 world, Raylib_cs.Color tint, bool lit, bool scrolling)
    {
        var g = _groups[Index(scrolling)];
        int n = mesh.VertexCount;
        if (g.Count + n > g.Positions.Length)
        {
            int size = Math.Max(g.Positions.Length * 2, g.Count + n);
            Array.Resize(ref g.Positions, size);
            Array.Resize(ref g.Colors, size);
            Array.Resize(ref g.Normals, size);
        }
        float* v = mesh.Vertices;
        byte* c = mesh.Colors;
        // A mirroring matrix turns the winding round: each triangle's first two corners swap places, so that its
        // front stays in front. The last corner stays last: a flat triangle takes its colour and normal from it,
        // so the other two carry the same.
        bool mirrors = Geometry.Mirrors(world);
        fixed (Vector3* positions = g.Positions, normals = g.Normals)
        fixed (Raylib_cs.Color* colours = g.Colors)
        {
            for (int i = 0; i + 2 < n; i += 3)
            {
                var a = Vector3.Transform(new Vector3(v[i * 3], v[i * 3 + 1], v[i * 3 + 2]), world);
                var b = Vector3.Transform(new Vector3(v[i * 3 + 3], v[i * 3 + 4], v[i * 3 + 5]), world);
                var last = Vector3.Transform(new Vector3(v[i * 3 + 6], v[i * 3 + 7], v[i * 3 + 8]), world);
                if (mirrors) (a, b) = (b, a);
                int to = g.Count + i;
                positions[to] = a; positions[to + 1] = b; positions[to + 2] = last;
                int k = (i + 2) * 4;
                var colour = c == null ? tint : new Raylib_cs.Color(Mul(c[k], tint.R), Mul(c[k + 1], tint.G), Mul(c[k + 2], tint.B), Mul(c[k + 3], tint.A));
                colours[to] = colours[to + 1] = colours[to + 2] = colour;
                // The triangle's own normal, from where its corners ended up (so any scale or mirror is taken care of).
                normals[to] = normals[to + 1] = normals[to + 2] = lit ? Geometry.FaceNormal(a, b, last) : Vector3.Zero;
            }
        }
        g.Count += n;
    }

    static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);

    /// <summary>Uploads and draws what was added since the last flush, one draw call per surface kind.</summary>
    public unsafe void Flush(Action<bool, bool, Mesh> draw)
    {
        for (int k = 0; k < _groups.Length; k++)
        {
            var g = _groups[k];
            if (g.Count == 0) continue;
            var mesh = NextBuffer(g);
            fixed (Vector3* p = g.Positions) Raylib.UpdateMeshBuffer(mesh, 0, p, g.Count * sizeof(Vector3), 0);
            fixed (Raylib_cs.Color* c = g.Colors) Raylib.UpdateMeshBuffer(mesh, 3, c, g.Count * 4, 0);
            fixed (Vector3* nm = g.Normals) Raylib.UpdateMeshBuffer(mesh, 2, nm, g.Count * sizeof(Vector3), 0);
            mesh.VertexCount = g.Count;
            mesh.TriangleCount = g.Count / 3;
            draw(true, k == 1, mesh);
            g.Count = 0;
        }
    }

    /// <summary>Once per frame after drawing: the buffers may be written again.</summary>
    public void EndFrame()
    {
        foreach (var g in _groups) g.Used = 0;
    }

    /// <summary>The group's next buffer this frame, with room for its vertices.</summary>
    static Mesh NextBuffer(Group g)
    {
        if (g.Used == g.Buffers.Count) g.Buffers.Add(Allocate(g.Count));
        else if (g.Buffers[g.Used].Capacity < g.Count)
        {
            Raylib.UnloadMesh(g.Buffers[g.Used].Mesh);
            g.Buffers[g.Used] = Allocate(g.Count);
        }
        return g.Buffers[g.Used++].Mesh;
    }

    /// <summary>A GPU mesh with room for this many vertices (and some to spare), made for updates every frame.</summary>
    static unsafe (Mesh Mesh, int Capacity) Allocate(int count)
    {
        int capacity = Math.Max(count * 3 / 2, 4096);
        var mesh = new Mesh { VertexCount = capacity, TriangleCount = capacity / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(capacity * 4));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
        Raylib.UploadMesh(ref mesh, true);
        return (mesh, capacity);
    }

    public void Dispose()
    {
        foreach (var g in _groups)
        {
            foreach (var (mesh, _) in g.Buffers) Raylib.UnloadMesh(mesh);
            g.Buffers.Clear();
        }
    }
}
