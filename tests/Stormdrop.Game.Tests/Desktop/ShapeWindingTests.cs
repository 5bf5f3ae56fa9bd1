using System.Numerics;
using Stormdrop.Desktop.Rendering;

namespace Stormdrop.Game.Tests.Desktop;

/// <summary>
/// The window draws opaque shapes with the faces turned away from the eye left out, so every face of a closed
/// shape must be wound with its front outside.
/// </summary>
public class ShapeWindingTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "coarse sphere", "cylinder", "coarse cylinder", "cone", "capsule" };

    static Geometry Build(string shape) => shape switch
    {
        "box" => Geometry.Box(),
        "sphere" => Geometry.Sphere(),
        "coarse sphere" => Geometry.Sphere(5, 8),
        "cylinder" => Geometry.Cylinder(),
        "coarse cylinder" => Geometry.Cylinder(8),
        "cone" => Geometry.Cone(),
        "capsule" => Geometry.Capsule(2.5f),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_of_a_closed_shape_has_its_front_outside(string shape)
    {
        var corners = Build(shape).Positions;
        Assert.True(corners.Count >= 12);
        for (int i = 0; i < corners.Count; i += 3)
        {
            Vector3 a = corners[i], b = corners[i + 1], c = corners[i + 2];
            // A box's faces, wound as the renderer expects, have cross(b − a, c − a) pointing out.
            var front = Vector3.Cross(b - a, c - a);
            if (front.LengthSquared() < 1e-12f) continue;
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(front, centroid) > 0f, $"{shape}: triangle {i / 3} at {centroid} faces inwards.");
        }
    }
}
