using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>Moves the camera between named positions; the lobby camera does this.</summary>
public interface INamedCameraMoves
{
    void StartCameraMove(string name);
}

/// <summary>
/// The lobby's minigame corner: when enabled, the lobby camera moves to its "minigame" position, the lobby's "Canvas"
/// object is hidden and the "Directional Light" turns to a yaw of 234.7 degrees.
/// </summary>
public sealed class MinigameController : Behaviour
{
    public const string CameraPosition = "minigame";
    public const float LightYaw = 234.7f;

    protected override void OnEnable()
    {
        var camera = Scene.Find(ObjectNames.MainCamera);
        camera?.Components.OfType<INamedCameraMoves>().FirstOrDefault()?.StartCameraMove(CameraPosition);
        Scene.Find(ObjectNames.Canvas)?.SetActive(false);
        if (Scene.Find("Directional Light") is { } light)
        {
            var e = light.Transform.EulerAngles;
            light.Transform.EulerAngles = new System.Numerics.Vector3(e.X, LightYaw, e.Z);
        }
    }
}
