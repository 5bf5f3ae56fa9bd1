using System.Numerics;

namespace Stormdrop.Engine;

/// <summary>
/// An upright capsule (along the object's y axis) of <see cref="Radius"/> and total <see cref="Height"/> around
/// <see cref="Center"/>, in the object's space.
/// </summary>
public sealed class CapsuleCollider : RoundCollider
{
    private protected override Vector3 WorldAxis => Mathx.Normalized(new Vector3(SyncedMatrix.M21, SyncedMatrix.M22, SyncedMatrix.M23));
}
