using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Player;

/// <summary>A one-frame jolt of the match camera for each shot of the local player, on top of where the controller put it.</summary>
public sealed class ShakeCamera : Behaviour
{
    public const float Jolt = 0.015f;

    public Vector3 originPosition;
    public Quaternion originRotation = Quaternion.Identity;
    public float shake_decay;
    public float shake_intensity;
    public CameraController? cc;

    protected override void Awake() => cc = Object.Get<CameraController>();

    public void Shake()
    {
        shake_decay = Jolt;
        shake_intensity = Jolt;
    }

    protected override void LateUpdate()
    {
        if (cc != null)
        {
            originPosition = cc.desiredPos;
            originRotation = cc.desiredRot;
        }
        if (Controls.PlayerControls.Pressed(Client, Controls.GameAction.Jump)) Shake();
        else if (!(shake_intensity > 0f)) return;

        var rng = Client.Random;
        Transform.Position = originPosition + rng.InsideUnitSphere() * shake_intensity;
        float i = shake_intensity;
        Transform.Rotation = new Quaternion(
            originRotation.X + rng.Range(-i, i) * 0.2f,
            originRotation.Y + rng.Range(-i, i) * 0.2f,
            originRotation.Z + rng.Range(-i, i) * 0.2f,
            originRotation.W + rng.Range(-i, i) * 0.2f);
        shake_intensity -= shake_decay;
    }
}
