using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.World;

/// <summary>
/// Stands an object up at its start, keeping only its heading: items thrown out of a supply crate land at a tilt
/// and then lie the right way up, so that they can be seen and picked up.
/// </summary>
public sealed class SettleUpright : Behaviour
{
    protected override void Start()
    {
        var forward = Transform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        Transform.Rotation = flat.LengthSquared() > 1e-6f ? Mathx.LookRotation(Vector3.Normalize(flat)) : Quaternion.Identity;
    }
}
