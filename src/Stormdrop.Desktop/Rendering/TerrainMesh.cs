using System.Numerics;
using Raylib_cs;
using Stormdrop.Engine;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// A height field drawn as a few merged meshes: every tile at the level of detail its distance from the eye calls
/// for, joined into meshes of at most 65 536 vertices. The meshes are rebuilt only when a tile changes level, so
/// a moving camera costs a rebuild every few seconds and a handful of draw calls a frame, where a draw per tile
/// cost a software GL more than the triangles themselves.
/// </summary>
sealed class TerrainMesh : IDisposable
{
    const int MaxVertices = ushort.MaxValue + 1;

    readonly TileLevel[][] _tiles;
    readonly int _tilesAlongX;
    readonly List<TileLevel> _pieces = new();
    // The level each tile is drawn at now, -1 for a tile left out.
    readonly int[] _levels;
    readonly List<Mesh> _meshes = new();
    bool _built;

    public TerrainMesh(HeightField field)
    {
        CellSize = field.CellSize;
        _tiles = TerrainGeometry.BuildTiles(field, out _tilesAlongX);
        _levels = new int[_tiles.Length];
    }

    public float CellSize { get; }

    public IReadOnlyList<Mesh> Meshes => _meshes;

    /// <summary>
    /// Picks each tile's level for an eye at <paramref name="eye"/> (in the world, as <paramref name="world"/> places
    /// the height field there), leaving out the tiles <paramref name="view"/> cannot see; rebuilds the meshes when a
    /// tile's level changed or it came into or went out of view. A view a little wider than the camera's keeps a
    /// turning camera from rebuilding every frame.
    /// </summary>
    public void Update(Vector3 eye, in Matrix4x4 world, float scale, in ViewVolume view)
    {
        bool changed = !_built;
        for (int i = 0; i < _tiles.Length; i++)
        {
            var t = _tiles[i][0];
            var centre = Vector3.Transform(t.Centre, world);
            float radius = t.Radius * scale;
            int level = view.MaySee(centre, radius)
                ? TerrainGeometry.LevelFor(MathF.Max(0f, Vector3.Distance(eye, centre) - radius), CellSize * scale)
                : -1;
            if (level == _levels[i]) continue;
            _levels[i] = level;
            changed = true;
        }
        if (changed) Rebuild();
    }

    void Rebuild()
    {
        Unload();
        _built = true;
        _pieces.Clear();
        for (int i = 0; i < _tiles.Length; i++)
        {
            if (_levels[i] < 0) continue;
            var t = _tiles[i][_levels[i]];
            _pieces.Add(t);
            int x = i % _tilesAlongX, z = i / _tilesAlongX;
            // Neighbours on the low-z, high-z, low-x and high-x sides, as the skirts are ordered.
            int[] sides = [z > 0 ? i - _tilesAlongX : -1, i + _tilesAlongX < _tiles.Length ? i + _tilesAlongX : -1,
                x > 0 ? i - 1 : -1, x + 1 < _tilesAlongX && i + 1 < _tiles.Length ? i + 1 : -1];
            for (int e = 0; e < sides.Length; e++)
                if (sides[e] >= 0 && _levels[sides[e]] >= 0 && _levels[sides[e]] != _levels[i]) _pieces.Add(t.Skirts[e]);
        }
        int first = 0;
        while (first < _pieces.Count)
        {
            int vertices = 0, indices = 0, end = first;
            while (end < _pieces.Count)
            {
                var p = _pieces[end];
                if (end > first && vertices + p.Positions.Length > MaxVertices) break;
                vertices += p.Positions.Length;
                indices += p.Indices.Length;
                end++;
            }
            _meshes.Add(Upload(first, end, vertices, indices));
            first = end;
        }
    }

    /// <summary>Pieces [first, end) as one mesh in memory owned by Raylib (freed by UnloadMesh).</summary>
    unsafe Mesh Upload(int first, int end, int vertices, int indices)
    {
        var mesh = new Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort)));
        int v = 0, k = 0;
        for (int i = first; i < end; i++)
        {
            var t = _pieces[i];
            int start = v;
            for (int j = 0; j < t.Positions.Length; j++, v++)
            {
                var p = t.Positions[j];
                var n = t.Normals[j];
                var c = t.Colors[j];
                mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
                mesh.Normals[v * 3] = n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.Z;
                mesh.Colors[v * 4] = c.R; mesh.Colors[v * 4 + 1] = c.G; mesh.Colors[v * 4 + 2] = c.B; mesh.Colors[v * 4 + 3] = c.A;
            }
            foreach (int index in t.Indices) mesh.Indices[k++] = (ushort)(start + index);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    void Unload()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
    }

    public void Dispose() => Unload();
}
