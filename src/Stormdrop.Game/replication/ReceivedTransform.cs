using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Replication;

/// <summary>
/// The transform block of a bot's state stream on a remote copy: the last received position, rotation and scale,
/// and the smoothing that follows them (a blend per frame, a jump beyond the teleport distance).
/// </summary>
public sealed class ReceivedTransform
{
    public float followSharpness = 12f;
    public float teleportDistance = 25f;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;

    public static void Write(StateStream stream, Transform t)
    {
        stream.Send(t.LocalPosition);
        stream.Send(t.LocalRotation);
        stream.Send(t.LocalScale);
    }

    public void Read(StateStream stream)
    {
        Position = stream.ReceiveVector3();
        Rotation = stream.ReceiveQuaternion();
        Scale = stream.ReceiveVector3();
    }

    public void Snap(Transform t)
    {
        t.LocalPosition = Position;
        t.LocalRotation = Rotation;
        t.LocalScale = Scale;
    }

    public void Follow(Transform t, float dt)
    {
        float k = 1f - MathF.Exp(-followSharpness * dt);
        t.LocalPosition = Vector3.Distance(t.LocalPosition, Position) > teleportDistance
            ? Position
            : Vector3.Lerp(t.LocalPosition, Position, k);
        t.LocalRotation = Quaternion.Slerp(t.LocalRotation, Rotation, k);
        t.LocalScale = Vector3.Lerp(t.LocalScale, Scale, k);
    }
}
