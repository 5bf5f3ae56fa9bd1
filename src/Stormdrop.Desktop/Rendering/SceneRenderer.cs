using System.Numerics;
using Raylib_cs;
using Stormdrop.Engine;
using RColor = Raylib_cs.Color;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// Draws a client's scene from its deepest enabled camera: every active mesh renderer lit by the scene's
/// directional light, then the particles. Opaque shapes first, translucent ones after, farthest first.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    static readonly Vector3 DefaultEye = new(0, 12, -22);

    readonly MeshLibrary _meshes = new();
    readonly LitShader _shader = new();
    readonly List<(MeshRenderer r, Mesh mesh, Matrix4x4 model, float distance)> _translucent = new();
    Material _material;

    public SceneRenderer()
    {
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    public bool Lit => _shader.IsLit;

    public void Draw(GameClient client)
    {
        var scene = client.Scene;
        var camera = FindCamera(scene);
        var light = scene.FindAll<DirectionalLight>().FirstOrDefault(l => l.IsActiveAndEnabled);

        Vector3 eye, forward, up;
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
        Rlgl.DisableBackfaceCulling();

        _translucent.Clear();
        foreach (var r in scene.FindAll<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.Color.A <= 0f) continue;
            if (!_meshes.TryGet(r, out var mesh, out var shape)) continue;
            var world = shape * r.Transform.LocalToWorld;
            if (r.Color.A < 0.999f)
            {
                _translucent.Add((r, mesh, world, Vector3.Distance(eye, world.Translation)));
                continue;
            }
            DrawMesh(r, mesh, world);
        }

        if (_translucent.Count > 0)
        {
            _translucent.Sort((a, b) => b.distance.CompareTo(a.distance));
            Rlgl.DisableDepthMask();
            foreach (var (r, mesh, world, _) in _translucent) DrawMesh(r, mesh, world);
            Rlgl.EnableDepthMask();
        }

        DrawParticles(scene, quality.ParticleShare);

        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        _meshes.EndFrame();
    }

    void DrawMesh(MeshRenderer r, Mesh mesh, Matrix4x4 world)
    {
        _shader.SetSurface(r.Lit, r.Scrolling);
        unsafe { _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(r.Color); }
        Raylib.DrawMesh(mesh, _material, Handedness.ToRaylibModel(world));
    }

    /// <summary>Draws the particles, only <paramref name="share"/> of them (evenly spread) on low quality levels.</summary>
    static void DrawParticles(Scene scene, float share)
    {
        float kept = 0f;
        foreach (var emitter in scene.FindAll<ParticleEmitter>())
        foreach (var p in emitter.Particles)
        {
            if (p.Size <= 0f || p.Color.A <= 0f) continue;
            kept += share;
            if (kept < 1f) continue;
            kept -= 1f;
            Raylib.DrawCube(Handedness.ToGl(p.Position), p.Size, p.Size, p.Size, ToRaylib(p.Color));
        }
    }

    /// <summary>The enabled camera with the highest depth; the first one found wins a tie.</summary>
    public static Engine.Camera? FindCamera(Scene scene)
    {
        Engine.Camera? best = null;
        foreach (var c in scene.FindAll<Engine.Camera>())
            if (c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth)) best = c;
        return best;
    }

    static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    public static RColor ToRaylib(Engine.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
        unsafe { Raylib.MemFree(_material.Maps); }
    }
}
