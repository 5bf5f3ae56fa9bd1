using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>Remembers where its object stood at start; <see cref="ResetTransform"/> puts it back there.</summary>
public sealed class TransformResetter : Behaviour
{
    public Vector3 startPos;
    public Quaternion startRot = Quaternion.Identity;

    protected override void Start()
    {
        startPos = Transform.Position;
        startRot = Transform.Rotation;
    }

    /// <summary>Puts the object back at its start position and rotation (bound to authored controls).</summary>
    public void ResetTransform() => Transform.SetPositionAndRotation(startPos, startRot);
}
