using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.Player;

/// <summary>Follows the local character from behind and above; before the jump, the helicopter.</summary>
public sealed class CameraController : Behaviour
{
    public GameManager? gm;
    public SceneObject? target;
    public Vector3 offset = new(0, 4.5f, -9f);
    public float smoothSpeed = 7f;

    protected override void Awake() => gm = Scene.Find("GameManager")?.Get<GameManager>();

    protected override void LateUpdate()
    {
        target = gm?.myPlayer is { IsDestroyed: false } p ? p : Scene.Find("Helicopter");
        if (target == null) return;
        var t = target.Transform;
        var desired = t.Position + (gm?.myPlayer == target ? offset : new Vector3(0, 12f, -30f));
        float k = 1f - MathF.Exp(-smoothSpeed * Client.Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, desired, k);
        var look = Mathx.LookRotation(t.Position + Vector3.UnitY * 1.5f - Transform.Position);
        Transform.Rotation = Mathx.Slerp(Transform.Rotation, look, k);
    }
}
