using System.Numerics;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// What a camera can show, in engine space: its view frustum, cut off at the fog distance where fog hides
/// everything. A sphere wholly outside it need not be drawn.
/// </summary>
readonly struct ViewVolume
{
    readonly Vector3 _eye, _forward, _up, _right;
    readonly float _near, _far, _fog, _cosV, _sinV, _cosH, _sinH, _pixelsPerUnit;

    /// <param name="fovY">Vertical field of view in degrees.</param>
    /// <param name="aspect">Width over height of the view.</param>
    /// <param name="fogDistance">Distance past which fog hides everything; 0 for no fog.</param>
    /// <param name="heightPixels">Height of the view on the screen.</param>
    public ViewVolume(Vector3 eye, Vector3 forward, Vector3 up, float fovY, float aspect, float near, float far, float fogDistance,
        float heightPixels)
    {
        _eye = eye;
        _forward = Vector3.Normalize(forward);
        _right = Vector3.Normalize(Vector3.Cross(up, _forward));
        _up = Vector3.Cross(_forward, _right);
        _near = near;
        _far = far;
        _fog = fogDistance > 0f ? fogDistance : float.PositiveInfinity;
        float v = fovY * MathF.PI / 360f;
        float h = MathF.Atan(MathF.Tan(v) * aspect);
        (_sinV, _cosV) = MathF.SinCos(v);
        (_sinH, _cosH) = MathF.SinCos(h);
        // A length of one at distance one across the view's height.
        _pixelsPerUnit = heightPixels / (2f * MathF.Tan(v));
    }

    /// <summary>About how many pixels a sphere's radius spans on the screen (more than it does near the edges).</summary>
    public float PixelRadius(Vector3 centre, float radius) =>
        radius * _pixelsPerUnit / MathF.Max(Vector3.Distance(centre, _eye) - radius, _near);

    /// <summary>Whether any of the sphere may be seen: false only when it lies wholly outside a side of the volume.</summary>
    public bool MaySee(Vector3 centre, float radius)
    {
        var d = centre - _eye;
        float z = Vector3.Dot(d, _forward);
        if (z + radius < _near || z - radius > _far) return false;
        // Fog hides by distance from the eye, not by depth.
        if (d.Length() - radius > _fog) return false;
        float y = Vector3.Dot(d, _up), x = Vector3.Dot(d, _right);
        // Distances to the four side planes through the eye (positive outside).
        if (y * _cosV - z * _sinV > radius || -y * _cosV - z * _sinV > radius) return false;
        if (x * _cosH - z * _sinH > radius || -x * _cosH - z * _sinH > radius) return false;
        return true;
    }
}
