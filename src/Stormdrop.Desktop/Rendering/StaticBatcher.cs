using System.Numerics;
using Raylib_cs;
using Stormdrop.Engine;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// Merges the meshes that stay put into one mesh per patch of the world, so that the island's hundreds of
/// rocks, trees and walls cost a few draw calls instead of one each. A renderer joins its patch's batch once
/// it has kept its pose, shape and colour for <see cref="SettleFrames"/> frames, and leaves it (the batch is
/// rebuilt) as soon as any of them changes or it stops being drawn. Batched vertices are in world space with
/// the renderer's colour baked in, so a batch draws with the identity model matrix and a white tint; what a
/// batch shows is what its members showed one by one.
/// </summary>
sealed class StaticBatcher : IDisposable
{
    public const int SettleFrames = 30;
    const float PatchSize = 64f;

    internal readonly record struct PatchKey(int X, int Z, bool Lit, bool Scrolling);

    internal sealed class Entry
    {
        public Matrix4x4 World;
        public Engine.Color Color;
        public Mesh Mesh;
        public bool Lit, Scrolling;
        public int StableFrames;
        public long SeenFrame;
        public Patch? Patch;
    }

    internal sealed class Patch
    {
        public readonly PatchKey Key;
        public readonly HashSet<Entry> Members = new();
        public GpuMesh? Mesh;
        public bool Dirty;
        public Patch(PatchKey key) => Key = key;
        public bool Lit => Key.Lit;
        public bool Scrolling => Key.Scrolling;
    }

    readonly Dictionary<MeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<PatchKey, Patch> _patches = new();
    readonly List<MeshRenderer> _gone = new();
    long _frame;

    /// <summary>The patches; those with a mesh are drawn.</summary>
    public Dictionary<PatchKey, Patch>.ValueCollection Patches => _patches.Values;

    public int BatchedRenderers { get; private set; }

    /// <summary>
    /// Notes an opaque renderer about to be drawn this frame with this mesh and world matrix. True when a batch
    /// draws it, so the caller must not.
    /// </summary>
    public bool Take(MeshRenderer r, in GpuMesh mesh, in Matrix4x4 world)
    {
        if (!_entries.TryGetValue(r, out var e))
        {
            e = new Entry { World = world, Color = r.Color, Mesh = mesh.Mesh, Lit = r.Lit, Scrolling = r.Scrolling };
            _entries[r] = e;
        }
        e.SeenFrame = _frame;
        if (e.World != world || e.Color != r.Color || e.Mesh.VaoId != mesh.Mesh.VaoId || e.Lit != r.Lit || e.Scrolling != r.Scrolling)
        {
            Leave(e);
            e.World = world; e.Color = r.Color; e.Mesh = mesh.Mesh; e.Lit = r.Lit; e.Scrolling = r.Scrolling;
            e.StableFrames = 0;
            return false;
        }
        if (e.Patch != null) return true;
        if (++e.StableFrames < SettleFrames) return false;
        var centre = Vector3.Transform(mesh.Centre, world);
        var key = new PatchKey((int)MathF.Floor(centre.X / PatchSize), (int)MathF.Floor(centre.Z / PatchSize), r.Lit, r.Scrolling);
        if (!_patches.TryGetValue(key, out var patch)) _patches[key] = patch = new Patch(key);
        patch.Members.Add(e);
        patch.Dirty = true;
        e.Patch = patch;
        // Drawn by itself once more: the batch that holds it is built at the end of this frame.
        return false;
    }

    static void Leave(Entry e)
    {
        if (e.Patch is not { } p) return;
        p.Members.Remove(e);
        p.Dirty = true;
        e.Patch = null;
    }

    /// <summary>Once per frame after drawing: forgets renderers not drawn this frame and rebuilds the changed batches.</summary>
    public void EndFrame()
    {
        foreach (var (r, e) in _entries)
            if (e.SeenFrame != _frame) _gone.Add(r);
        foreach (var r in _gone)
        {
            Leave(_entries[r]);
            _entries.Remove(r);
        }
        _gone.Clear();
        List<PatchKey>? empty = null;
        int batched = 0;
        foreach (var patch in _patches.Values)
        {
            if (patch.Dirty)
            {
                patch.Dirty = false;
                if (patch.Mesh is { } old) Raylib.UnloadMesh(old.Mesh);
                patch.Mesh = patch.Members.Count > 0 ? Build(patch.Members) : null;
            }
            if (patch.Members.Count == 0) (empty ??= new()).Add(patch.Key);
            batched += patch.Members.Count;
        }
        if (empty != null) foreach (var k in empty) _patches.Remove(k);
        BatchedRenderers = batched;
        _frame++;
    }

    /// <summary>The members' triangles in world space, each vertex colour multiplied by its renderer's colour.</summary>
    static unsafe GpuMesh Build(HashSet<Entry> members)
    {
        var g = new Geometry();
        foreach (var e in members)
        {
            var tint = SceneRenderer.ToRaylib(e.Color);
            var m = e.Mesh;
            // A mirroring matrix turns the winding round; the first two corners swap to keep front faces in front.
            int first = Geometry.Mirrors(e.World) ? 1 : 0, second = 1 - first;
            for (int i = 0; i + 2 < m.VertexCount; i += 3)
            {
                var a = Vector3.Transform(Vertex(m, i + first), e.World);
                var b = Vector3.Transform(Vertex(m, i + second), e.World);
                var c = Vector3.Transform(Vertex(m, i + 2), e.World);
                g.Triangle(a, b, c, Tint(m, i + first, tint), Tint(m, i + second, tint), Tint(m, i + 2, tint));
            }
        }
        return g.UploadWithBounds();
    }

    static unsafe Vector3 Vertex(Mesh m, int i) => new(m.Vertices[i * 3], m.Vertices[i * 3 + 1], m.Vertices[i * 3 + 2]);

    static unsafe Raylib_cs.Color Tint(Mesh m, int i, Raylib_cs.Color tint)
    {
        if (m.Colors == null) return tint;
        static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);
        return new Raylib_cs.Color(Mul(m.Colors[i * 4], tint.R), Mul(m.Colors[i * 4 + 1], tint.G), Mul(m.Colors[i * 4 + 2], tint.B),
            Mul(m.Colors[i * 4 + 3], tint.A));
    }

    public void Dispose()
    {
        foreach (var p in _patches.Values)
            if (p.Mesh is { } m) Raylib.UnloadMesh(m.Mesh);
        _patches.Clear();
        _entries.Clear();
    }
}
