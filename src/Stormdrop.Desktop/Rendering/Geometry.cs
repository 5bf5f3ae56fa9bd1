using System.Numerics;
using Raylib_cs;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// A triangle list built on the CPU in engine space (each triangle owns its three vertices, so colours stay
/// flat per face), then uploaded as a Raylib mesh.
/// </summary>
sealed class Geometry
{
    readonly List<Vector3> _positions = new();
    readonly List<Color> _colors = new();

    public int VertexCount => _positions.Count;

    /// <summary>The corners, three to a triangle.</summary>
    public IReadOnlyList<Vector3> Positions => _positions;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _colors.Add(color); _colors.Add(color); _colors.Add(color);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
    {
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _colors.Add(ca); _colors.Add(cb); _colors.Add(cc);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>The sphere around the middle of the triangles' bounding box that holds them all, for culling.</summary>
    public (Vector3 Centre, float Radius) BoundingSphere()
    {
        if (_positions.Count == 0) return (Vector3.Zero, 0f);
        Vector3 min = _positions[0], max = _positions[0];
        foreach (var p in _positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var centre = (min + max) * 0.5f;
        float r2 = 0f;
        foreach (var p in _positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, centre));
        return (centre, MathF.Sqrt(r2));
    }

    /// <summary>Uploads the triangles and keeps their bounding sphere with the mesh.</summary>
    public GpuMesh UploadWithBounds()
    {
        var (centre, radius) = BoundingSphere();
        return new GpuMesh(Upload(), centre, radius);
    }

    /// <summary>Copies the triangles into memory owned by Raylib (freed by UnloadMesh) and uploads them.</summary>
    public unsafe Mesh Upload()
    {
        int n = _positions.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = n / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        for (int i = 0; i + 2 < n; i += 3)
        {
            var normal = FaceNormal(_positions[i], _positions[i + 1], _positions[i + 2]);
            for (int k = i; k < i + 3; k++)
            {
                mesh.Normals[k * 3] = normal.X; mesh.Normals[k * 3 + 1] = normal.Y; mesh.Normals[k * 3 + 2] = normal.Z;
            }
        }
        for (int i = 0; i < n; i++)
        {
            var p = _positions[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            var c = _colors[i];
            mesh.Colors[i * 4] = c.R;
            mesh.Colors[i * 4 + 1] = c.G;
            mesh.Colors[i * 4 + 2] = c.B;
            mesh.Colors[i * 4 + 3] = c.A;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static readonly Color White = new(255, 255, 255, 255);

    /// <summary>The unit normal of a triangle (either side: the shader turns it to the eye); up for a sliver.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float length = n.Length();
        return length > 1e-12f ? n / length : Vector3.UnitY;
    }

    /// <summary>Whether a matrix mirrors what it moves (turning the winding of its triangles round).</summary>
    public static bool Mirrors(in Matrix4x4 m) => m.GetDeterminant() < 0f;

    public static Geometry Box()
    {
        var g = new Geometry();
        const float h = 0.5f;
        Vector3 P(float x, float y, float z) => new(x * h, y * h, z * h);
        g.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), White);
        g.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), White);
        g.Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), White);
        g.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), White);
        g.Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), White);
        g.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), White);
        return g;
    }

    public static Geometry Plane()
    {
        var g = new Geometry();
        g.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), White);
        return g;
    }

    /// <summary>A sphere of diameter 1 around the origin.</summary>
    public static Geometry Sphere(int rings = 9, int slices = 16)
    {
        var g = new Geometry();
        AddSphereBand(g, 0f, rings, slices, 0, rings);
        return g;
    }

    /// <summary>A capsule of diameter 1 and total height <paramref name="height"/> (at least 1) along y.</summary>
    public static Geometry Capsule(float height, int rings = 8, int slices = 16)
    {
        var g = new Geometry();
        float half = MathF.Max(0f, height - 1f) / 2f;
        // Upper cap, side, lower cap: the sphere's rings split at the equator and pulled apart.
        int halfRings = rings / 2;
        AddSphereBand(g, half, rings, slices, 0, halfRings);
        AddSphereBand(g, -half, rings, slices, halfRings, rings);
        if (half > 0) AddSide(g, slices, 0.5f, 0.5f, -half, half);
        return g;
    }

    /// <summary>A cylinder of diameter 1 and height 1 around the origin.</summary>
    public static Geometry Cylinder(int slices = 16)
    {
        var g = new Geometry();
        AddSide(g, slices, 0.5f, 0.5f, -0.5f, 0.5f);
        AddDisc(g, slices, 0.5f, 0.5f, up: true);
        AddDisc(g, slices, 0.5f, -0.5f, up: false);
        return g;
    }

    /// <summary>A cone of base diameter 1 at y = −0.5 and apex at y = 0.5.</summary>
    public static Geometry Cone(int slices = 16)
    {
        var g = new Geometry();
        AddSide(g, slices, 0.5f, 0f, -0.5f, 0.5f);
        AddDisc(g, slices, 0.5f, -0.5f, up: false);
        return g;
    }

    static Vector3 Ring(int slice, int slices, float radius, float y)
    {
        float a = slice * MathF.Tau / slices;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    static void AddSide(Geometry g, int slices, float bottomRadius, float topRadius, float y0, float y1)
    {
        for (int s = 0; s < slices; s++)
        {
            var b0 = Ring(s, slices, bottomRadius, y0); var b1 = Ring(s + 1, slices, bottomRadius, y0);
            var t0 = Ring(s, slices, topRadius, y1); var t1 = Ring(s + 1, slices, topRadius, y1);
            if (topRadius > 0) g.Quad(b0, t0, t1, b1, White);
            else g.Triangle(b0, t0, b1, White);
        }
    }

    /// <summary>A flat disc facing up or down, wound like the other faces so that its front is outside.</summary>
    static void AddDisc(Geometry g, int slices, float radius, float y, bool up)
    {
        var centre = new Vector3(0, y, 0);
        for (int s = 0; s < slices; s++)
        {
            if (up) g.Triangle(centre, Ring(s + 1, slices, radius, y), Ring(s, slices, radius, y), White);
            else g.Triangle(centre, Ring(s, slices, radius, y), Ring(s + 1, slices, radius, y), White);
        }
    }

    /// <summary>Rings [from, to) of a sphere of diameter 1 (ring 0 at the top), moved up by yShift.</summary>
    static void AddSphereBand(Geometry g, float yShift, int rings, int slices, int from, int to)
    {
        for (int r = from; r < to; r++)
        {
            float a0 = MathF.PI * r / rings, a1 = MathF.PI * (r + 1) / rings;
            float y0 = MathF.Cos(a0) * 0.5f + yShift, y1 = MathF.Cos(a1) * 0.5f + yShift;
            float r0 = MathF.Sin(a0) * 0.5f, r1 = MathF.Sin(a1) * 0.5f;
            for (int s = 0; s < slices; s++)
            {
                var p00 = Ring(s, slices, r0, y0); var p01 = Ring(s + 1, slices, r0, y0);
                var p10 = Ring(s, slices, r1, y1); var p11 = Ring(s + 1, slices, r1, y1);
                if (r == 0) g.Triangle(p00, p11, p10, White);
                else if (r == rings - 1) g.Triangle(p00, p01, p10, White);
                else g.Quad(p00, p01, p11, p10, White);
            }
        }
    }
}

/// <summary>An uploaded mesh with the bounding sphere of its vertices in its own space.</summary>
readonly record struct GpuMesh(Mesh Mesh, Vector3 Centre, float Radius);
