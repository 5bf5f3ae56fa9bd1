using System.Numerics;

namespace Stormdrop.Desktop.Rendering;

/// <summary>
/// The engine's world is left-handed (y up, +z forward, +x right); OpenGL's is right-handed. Every point,
/// direction and model matrix crosses over by mirroring z, so a camera looking along engine +z looks along
/// GL −z (the GL default) and keeps +x on the right. The mirror flips triangle winding, which is why the
/// renderer draws without back-face culling and takes its normals from screen-space derivatives.
/// </summary>
public static class Handedness
{
    /// <summary>The mirror as a row-vector matrix: applied after an engine local-to-world matrix.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToGl(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An engine model matrix (row vectors) as the column-vector matrix Raylib takes, in GL space.</summary>
    public static Matrix4x4 ToRaylibModel(Matrix4x4 engineModel) => Matrix4x4.Transpose(engineModel * Mirror);
}
