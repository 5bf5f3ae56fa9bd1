using System.Numerics;
using Raylib_cs;
using Stormdrop.Engine;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// The GPU meshes the renderer draws: one unit mesh per primitive, capsules per height-to-width ratio and
/// one terrain mesh per height field. Terrain meshes not drawn for a while (their scene is gone) are unloaded.
/// </summary>
sealed class MeshLibrary : IDisposable
{
    /// <summary>Frames a terrain mesh may go undrawn before it is unloaded.</summary>
    const int TerrainGraceFrames = 30;
    const int MaxCapsules = 64;

    readonly Dictionary<MeshShape, GpuMesh> _units = new();
    readonly Dictionary<MeshShape, GpuMesh> _coarseUnits = new();
    readonly Dictionary<int, GpuMesh> _capsules = new();
    readonly Dictionary<int, GpuMesh> _coarseCapsules = new();
    readonly Dictionary<HeightField, (TerrainMesh mesh, long lastUsed)> _terrains = new(ReferenceEqualityComparer.Instance);
    long _frame;

    public MeshLibrary()
    {
        _units[MeshShape.Box] = Geometry.Box().UploadWithBounds();
        _units[MeshShape.Sphere] = Geometry.Sphere().UploadWithBounds();
        _units[MeshShape.Cylinder] = Geometry.Cylinder().UploadWithBounds();
        _units[MeshShape.Cone] = Geometry.Cone().UploadWithBounds();
        _units[MeshShape.Plane] = Geometry.Plane().UploadWithBounds();
        // A quarter of the triangles, for round shapes drawn only a few pixels wide.
        _coarseUnits[MeshShape.Sphere] = Geometry.Sphere(CoarseRings, CoarseSlices).UploadWithBounds();
        _coarseUnits[MeshShape.Cylinder] = Geometry.Cylinder(CoarseSlices).UploadWithBounds();
        _coarseUnits[MeshShape.Cone] = Geometry.Cone(CoarseSlices).UploadWithBounds();
    }

    const int CoarseRings = 5, CoarseSlices = 8;

    public int TerrainCount => _terrains.Count;

    /// <summary>The unit cube, centred on the origin.</summary>
    public GpuMesh UnitBox => _units[MeshShape.Box];

    /// <summary>
    /// The mesh for a renderer and the matrix that turns the mesh's unit shape into the renderer's shape
    /// (size, shape rotation and offset, in the object's space). False when there is nothing to draw.
    /// </summary>
    public bool TryGet(MeshRenderer r, out GpuMesh mesh, out Matrix4x4 shape)
    {
        var rotateAndOffset = Matrix4x4.CreateFromQuaternion(r.ShapeRotation) * Matrix4x4.CreateTranslation(r.Offset);
        switch (r.Shape)
        {
            case MeshShape.HeightField:
                // Terrain comes in tiles: see TryGetTerrain.
                shape = rotateAndOffset;
                mesh = default;
                return false;
            case MeshShape.Capsule:
                int key = CapsuleKey(r);
                if (!_capsules.TryGetValue(key, out mesh))
                {
                    mesh = Geometry.Capsule(key / 10f).UploadWithBounds();
                    _capsules[key] = mesh;
                }
                shape = Matrix4x4.CreateScale(r.Size.X, r.Size.Y / (key / 10f), r.Size.Z) * rotateAndOffset;
                return true;
            default:
                mesh = _units[r.Shape];
                shape = Matrix4x4.CreateScale(r.Size) * rotateAndOffset;
                return true;
        }
    }

    /// <summary>
    /// The mesh <see cref="TryGet"/> gave for a renderer with a quarter of the facets, for round shapes drawn only a
    /// few pixels wide; the same one for shapes without facets to spare. It has the same shape matrix and bounds.
    /// </summary>
    public GpuMesh Coarse(MeshRenderer r, in GpuMesh mesh)
    {
        if (r.Shape != MeshShape.Capsule) return _coarseUnits.TryGetValue(r.Shape, out var coarse) ? coarse : mesh;
        int key = CapsuleKey(r);
        if (!_coarseCapsules.TryGetValue(key, out var capsule))
            _coarseCapsules[key] = capsule = Geometry.Capsule(key / 10f, CoarseRings - 1, CoarseSlices).UploadWithBounds();
        return capsule;
    }

    /// <summary>Capsule meshes are made per height-to-width ratio, in tenths, so that hemispherical caps stay round.</summary>
    static int CapsuleKey(MeshRenderer r)
    {
        float width = MathF.Max(MathF.Max(r.Size.X, r.Size.Z), 1e-4f);
        return Math.Clamp((int)MathF.Round(r.Size.Y / width * 10f), 10, 10 * MaxCapsules);
    }

    /// <summary>The terrain mesh of a renderer's height field and the renderer's shape matrix; false without a field.</summary>
    public bool TryGetTerrain(MeshRenderer r, out TerrainMesh terrain, out Matrix4x4 shape)
    {
        shape = Matrix4x4.CreateFromQuaternion(r.ShapeRotation) * Matrix4x4.CreateTranslation(r.Offset);
        if (r.Shape != MeshShape.HeightField || r.HeightField is not { } field) { terrain = null!; return false; }
        if (_terrains.TryGetValue(field, out var entry)) terrain = entry.mesh;
        else terrain = new TerrainMesh(field);
        _terrains[field] = (terrain, _frame);
        return true;
    }

    /// <summary>Called once per rendered frame: frees terrain meshes whose height field is no longer drawn.</summary>
    public void EndFrame()
    {
        _frame++;
        List<HeightField>? stale = null;
        foreach (var (field, entry) in _terrains)
            if (_frame - entry.lastUsed > TerrainGraceFrames) (stale ??= new()).Add(field);
        if (stale is null) return;
        foreach (var field in stale)
        {
            _terrains[field].mesh.Dispose();
            _terrains.Remove(field);
        }
    }

    public void Dispose()
    {
        foreach (var m in _units.Values) Raylib.UnloadMesh(m.Mesh);
        foreach (var m in _coarseUnits.Values) Raylib.UnloadMesh(m.Mesh);
        foreach (var m in _capsules.Values) Raylib.UnloadMesh(m.Mesh);
        foreach (var m in _coarseCapsules.Values) Raylib.UnloadMesh(m.Mesh);
        foreach (var (terrain, _) in _terrains.Values) terrain.Dispose();
        _units.Clear();
        _coarseUnits.Clear();
        _capsules.Clear();
        _coarseCapsules.Clear();
        _terrains.Clear();
    }
}
