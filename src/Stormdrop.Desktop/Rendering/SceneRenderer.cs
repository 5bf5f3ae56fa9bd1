using System.Numerics;
using Raylib_cs;
using Stormdrop.Engine;
using RColor = Raylib_cs.Color;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// Draws a client's scene from its deepest enabled camera: every active mesh renderer lit by the scene's
/// directional light, then the particles. Opaque shapes first, translucent ones after, farthest first.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    static readonly Vector3 DefaultEye = new(0, 12, -22);

    /// <summary>Moving shapes whose radius spans fewer pixels than this are drawn with the coarse meshes.</summary>
    const float CoarseBelowPixels = 12f;

    // The GL's cull modes as the window library numbers them. The view mirrors the world's z into the GL's, which
    // turns the winding of every triangle round: the sides a mesh faces out with are the GL's back faces.
    const int CullFront = 0, CullBack = 1;

    /// <summary>Degrees added to the field of view for choosing the terrain tiles drawn.</summary>
    const float TerrainViewMargin = 30f;

    readonly MeshLibrary _meshes = new();
    readonly StaticBatcher _batcher = new();
    readonly DynamicBatcher _dynamic = new();
    readonly DynamicBatcher _translucentBatch = new();
    readonly Action<bool, bool, Mesh> _drawBatch;
    readonly LitShader _shader = new();
    readonly List<(MeshRenderer r, Mesh mesh, Matrix4x4 model, float distance)> _translucent = new();
    Material _material;
    readonly unsafe delegate* unmanaged<void> _flush;

    unsafe void HandOver()
    {
        if (_flush != null) _flush();
    }

    /// <param name="softwareGl">
    /// Whether the window's GL rasterises on the CPU. Such a GL starts drawing only when it is handed a batch of
    /// work; handing it the terrain and the characters early lets its threads draw them while this thread goes on
    /// with the rest of the frame.
    /// </param>
    public unsafe SceneRenderer(bool softwareGl)
    {
        _material = Raylib.LoadMaterialDefault();
        if (softwareGl) _flush = GlInfo.FlushFunction();
        _drawBatch = DrawWorldMesh;
    }

    public bool Lit => _shader.IsLit;

    /// <summary>Meshes drawn in the last frame (one GL draw call each) and renderers left out as not in view.</summary>
    public int DrawCalls { get; private set; }
    public int Culled { get; private set; }

    /// <summary>Triangles handed to the GL in the last frame's meshes.</summary>
    public int Triangles { get; private set; }

    /// <summary>Renderers drawn as part of a merged batch of meshes that stay put.</summary>
    public int Batched => _batcher.BatchedRenderers;

    LimitFrame? _capture;

    /// <summary>
    /// Draws the client's scene; with <paramref name="capture"/>, every triangle handed to the GL is gathered there
    /// as well (in world space), for drawing the same frame again as one mesh (<see cref="DrawLimit"/>).
    /// </summary>
    public void Draw(GameClient client, LimitFrame? capture = null)
    {
        _capture = capture;
        capture?.Begin();
        try { DrawScene(client); }
        finally { _capture = null; }
    }

    /// <summary>The triangles <paramref name="limit"/> gathered, as one mesh in one draw call from the client's camera.</summary>
    public void DrawLimit(GameClient client, LimitFrame limit)
    {
        BeginScene(client, out _, out _, out _);
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
        DrawWorldMesh(lit: true, scrolling: false, limit.Mesh);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Clears the frame and sets up the camera, the light and the view distance of the client's quality level;
    /// returns the views to cull against (the camera's, and a wider one for the terrain) and the eye.
    /// </summary>
    void BeginScene(GameClient client, out ViewVolume view, out ViewVolume nearView, out Vector3 eye)
    {
        var scene = client.Scene;
        var camera = DeepestCamera(scene.Tracked<Engine.Camera>());
        DirectionalLight? light = null;
        var lights = scene.Tracked<DirectionalLight>();
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].IsActiveAndEnabled) { light = lights[i]; break; }

        Vector3 forward, up;
        float fov = 60f, near = 0.3f, far = 1000f;
        var background = new Engine.Color(0.53f, 0.78f, 0.95f);
        if (camera != null)
        {
            eye = camera.Transform.Position;
            forward = camera.Transform.Forward;
            up = camera.Transform.Up;
            fov = camera.FieldOfView; near = camera.Near; far = camera.Far;
            background = camera.Background;
        }
        else
        {
            eye = DefaultEye;
            forward = Vector3.Normalize(-DefaultEye);
            up = Vector3.UnitY;
        }

        Raylib.ClearBackground(ToRaylib(background));

        var lightDir = light != null ? Handedness.ToGl(light.Transform.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var lightColour = light != null ? Rgb(light.Color) * light.Intensity : new Vector3(1f);
        var ambient = light != null ? Rgb(light.Ambient) : new Vector3(0.45f);
        var fogColour = light != null ? Rgb(light.FogColor) : Rgb(background);
        // The quality level stretches or shortens the view: fog distance and far clip together.
        var quality = client.Quality.Current;
        float fogDistance = (light?.FogDistance ?? 0f) * quality.ViewDistance;
        far *= Math.Max(1f, quality.ViewDistance);
        var eyeGl = Handedness.ToGl(eye);
        _shader.SetFrame(lightDir, lightColour, ambient, fogColour, fogDistance, eyeGl, (float)client.Time.Time);

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(new Camera3D
        {
            Position = eyeGl,
            Target = Handedness.ToGl(eye + forward),
            Up = Handedness.ToGl(up),
            FovY = fov,
            Projection = CameraProjection.Perspective,
        });
        // Opaque meshes are closed: the faces turned away from the eye are left out before the GL rasterises them.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        int height = Math.Max(1, Raylib.GetScreenHeight());
        float aspect = (float)Raylib.GetScreenWidth() / height;
        view = new ViewVolume(eye, forward, up, fov, aspect, near, far, fogDistance, height);
        // The terrain keeps the tiles just outside the view too, so that turning does not rebuild it each frame.
        nearView = new ViewVolume(eye, forward, up, MathF.Min(fov + TerrainViewMargin, 170f), aspect, near, far, fogDistance, height);
    }

    void DrawScene(GameClient client)
    {
        // The scene keeps these lists as components come and go; whether each is active is asked as it is drawn.
        var scene = client.Scene;
        var renderers = scene.Tracked<MeshRenderer>();
        var quality = client.Quality.Current;
        BeginScene(client, out var view, out var nearView, out var eye);
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
        _translucent.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed || !r.IsActiveAndEnabled || r.Color.A <= 0f) continue;
            if (r.Shape == MeshShape.HeightField)
            {
                DrawTerrain(r, nearView, eye);
                continue;
            }
            if (!_meshes.TryGet(r, out var gpu, out var shape)) continue;
            var world = shape * r.Transform.LocalToWorld;
            bool opaque = r.Color.A >= 0.999f;
            // Every opaque mesh but terrain goes by the batcher, in view or not, so that turning the camera
            // does not take meshes out of their batches.
            if (opaque && r.Shape != MeshShape.HeightField && _batcher.Take(r, gpu, world)) continue;
            var centre = Vector3.Transform(gpu.Centre, world);
            float radius = gpu.Radius * MaxScale(world);
            if (!view.MaySee(centre, radius))
            {
                Culled++;
                continue;
            }
            // A round shape a few pixels wide shows no more of its facets with four times as many.
            if (view.PixelRadius(centre, radius) < CoarseBelowPixels) gpu = _meshes.Coarse(r, gpu);
            if (!opaque)
            {
                _translucent.Add((r, gpu.Mesh, world, Vector3.Distance(eye, world.Translation)));
                continue;
            }
            if (DynamicBatcher.Fits(gpu.Mesh))
            {
                _dynamic.Add(gpu.Mesh, world, ToRaylib(r.Color), r.Lit, r.Scrolling);
                _capture?.Add(gpu.Mesh, world, ToRaylib(r.Color), r.Lit);
            }
            else DrawMesh(r, gpu.Mesh, world);
        }
        _dynamic.Flush(_drawBatch);
        HandOver();
        foreach (var patch in _batcher.Patches)
        {
            if (patch.Mesh is not { } batch) continue;
            if (!view.MaySee(batch.Centre, batch.Radius)) { Culled++; continue; }
            DrawWorldMesh(patch.Lit, patch.Scrolling, batch.Mesh);
            _capture?.Add(batch.Mesh, Matrix4x4.Identity, new RColor(255, 255, 255, 255), patch.Lit);
        }

        if (_translucent.Count > 0)
        {
            _translucent.Sort((a, b) => b.distance.CompareTo(a.distance));
            // Both sides of a translucent shape show through it (the storm's wall is seen from inside).
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            // Farthest first, in runs of one program (water or not), each run one draw.
            bool? run = null;
            foreach (var (r, mesh, world, _) in _translucent)
            {
                if (run is { } scrolling && scrolling != r.Scrolling) _translucentBatch.Flush(_drawBatch);
                run = r.Scrolling;
                if (DynamicBatcher.Fits(mesh))
                {
                    _translucentBatch.Add(mesh, world, ToRaylib(r.Color), r.Lit, r.Scrolling);
                    _capture?.Add(mesh, world, ToRaylib(r.Color), r.Lit);
                }
                else
                {
                    _translucentBatch.Flush(_drawBatch);
                    DrawMesh(r, mesh, world);
                }
            }
            _translucentBatch.Flush(_drawBatch);
            Rlgl.EnableDepthMask();
        }

        DrawParticles(scene.Tracked<ParticleEmitter>(), quality.ParticleShare);

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        _meshes.EndFrame();
        _batcher.EndFrame();
        _dynamic.EndFrame();
        _translucentBatch.EndFrame();
    }

    /// <summary>The largest stretch a matrix gives a length (the longest of its axes).</summary>
    static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>
    /// A terrain with each tile in or near the view at the detail its distance calls for (terrain is drawn opaque).
    /// </summary>
    void DrawTerrain(MeshRenderer r, in ViewVolume nearView, Vector3 eye)
    {
        if (!_meshes.TryGetTerrain(r, out var terrain, out var shape)) return;
        var world = shape * r.Transform.LocalToWorld;
        float scale = MaxScale(world);
        terrain.Update(eye, world, scale, nearView);
        // The terrain's triangles are wound the other way round from the shapes' (its skirts both ways).
        foreach (var mesh in terrain.Meshes) DrawMesh(r, mesh, world, CullBack);
        HandOver();
    }

    /// <summary>A batch: vertices already in world space and tinted.</summary>
    void DrawWorldMesh(bool lit, bool scrolling, Mesh mesh)
    {
        DrawCalls++;
        Triangles += mesh.TriangleCount;
        _material.Shader = _shader.For(lit, scrolling);
        unsafe { _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(255, 255, 255, 255); }
        Raylib.DrawMesh(mesh, _material, Handedness.ToRaylibModel(Matrix4x4.Identity));
    }

    /// <param name="cull">The faces left out, for a matrix that does not mirror.</param>
    void DrawMesh(MeshRenderer r, Mesh mesh, Matrix4x4 world, int cull = CullFront)
    {
        DrawCalls++;
        Triangles += mesh.TriangleCount;
        _material.Shader = _shader.For(r.Lit, r.Scrolling);
        unsafe { _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(r.Color); }
        _capture?.Add(mesh, world, ToRaylib(r.Color), r.Lit, flip: cull != CullFront);
        // A mirroring matrix turns the winding round again.
        if (Geometry.Mirrors(world)) cull = CullFront + CullBack - cull;
        if (cull != CullFront) Rlgl.SetCullFace(cull);
        Raylib.DrawMesh(mesh, _material, Handedness.ToRaylibModel(world));
        if (cull != CullFront) Rlgl.SetCullFace(CullFront);
    }

    /// <summary>
    /// Draws the particles as small unlit cubes, one batch for all of them, only <paramref name="share"/> of them
    /// (evenly spread) on low quality levels.
    /// </summary>
    void DrawParticles(IReadOnlyList<ParticleEmitter> emitters, float share)
    {
        var cube = _meshes.UnitBox.Mesh;
        float kept = 0f;
        for (int i = 0; i < emitters.Count; i++)
        {
            var emitter = emitters[i];
            if (emitter.IsDestroyed || !emitter.Object.ActiveInHierarchy) continue;
            foreach (var p in emitter.Particles)
            {
                if (p.Size <= 0f || p.Color.A <= 0f) continue;
                kept += share;
                if (kept < 1f) continue;
                kept -= 1f;
                var world = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position);
                _translucentBatch.Add(cube, world, ToRaylib(p.Color), lit: false, scrolling: false);
                _capture?.Add(cube, world, ToRaylib(p.Color), lit: false);
            }
        }
        _translucentBatch.Flush(_drawBatch);
    }

    /// <summary>The enabled camera with the highest depth; the first one found wins a tie.</summary>
    static Engine.Camera? DeepestCamera(IReadOnlyList<Engine.Camera> cameras)
    {
        Engine.Camera? best = null;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i] is { IsActiveAndEnabled: true } c && (best is null || c.Depth > best.Depth)) best = c;
        return best;
    }

    static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    public static RColor ToRaylib(Engine.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    public void Dispose()
    {
        _meshes.Dispose();
        _batcher.Dispose();
        _dynamic.Dispose();
        _translucentBatch.Dispose();
        _shader.Dispose();
        unsafe { Raylib.MemFree(_material.Maps); }
    }
}
