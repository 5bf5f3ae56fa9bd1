using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>Models built from primitives: the part helpers that every authored model (characters, guns, loot, the island) uses.</summary>
public static class MeshParts
{
    /// <summary>Draws an object as a primitive of a size and colour.</summary>
    public static MeshRenderer AddMesh(this SceneObject o, MeshShape shape, Vector3 size, Color color)
    {
        var r = o.Add<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        return r;
    }

    /// <summary>
    /// A new object drawn as a primitive: a part at a local position under <paramref name="parent"/> (at a world
    /// position without one), its shape turned in its own space when <paramref name="turn"/> is given.
    /// </summary>
    public static MeshRenderer CreatePart(this Scene scene, Transform? parent, string name, MeshShape shape, Vector3 at, Vector3 size,
        Color color, Quaternion? turn = null)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = at;
        var r = o.AddMesh(shape, size, color);
        if (turn is { } q) r.ShapeRotation = q;
        return r;
    }

    /// <summary>A part under <paramref name="parent"/>: see <see cref="CreatePart"/>.</summary>
    public static MeshRenderer AddPart(this SceneObject parent, string name, MeshShape shape, Vector3 at, Vector3 size, Color color,
        Quaternion? turn = null) => parent.Scene.CreatePart(parent.Transform, name, shape, at, size, color, turn);
}
