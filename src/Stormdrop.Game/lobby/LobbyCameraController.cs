using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby;

/// <summary>A named place of the lobby camera: position, and Euler angles in degrees.</summary>
public sealed record CameraTransform(string transformName, Vector3 transformPosition, Vector3 transformRotation);

/// <summary>The names of the lobby camera's places that the lobby asks for.</summary>
public static class CameraPlace
{
    public const string Start = "start";
    public const string LootBox = "lootbox";
    public const string LootBoxOpened = "lootBoxOpened";
    public const string Body = "body";
    public const string Misc = "misc";
    public const string Parachute = "parachute";
    public const string Emote = "emote";
    public const string Locker = "locker";
    public const string Minigame = "minigame";
}

/// <summary>
/// The lobby camera's moves between its named places. A move blends position and Euler angles as plain numbers
/// over 0.25 s (and rests 0.05 s), so angles do not wrap at 360: 350 to 10 degrees turns the long way round.
/// Moves are never cancelled; one started while another runs runs beside it.
/// </summary>
public sealed class LobbyCameraController : Behaviour
{
    public List<CameraTransform> cameraTransform = new();

    /// <summary>The name of the last move asked for, for tests and the autopilot.</summary>
    public string LastMove { get; private set; } = "";

    /// <summary>Starts a move to every record named <paramref name="name"/>, in list order.</summary>
    public void StartCameraMove(string name)
    {
        LastMove = name;
        foreach (var record in cameraTransform)
            if (record.transformName == name)
                StartSequence(Move(record.transformPosition, record.transformRotation));
    }

    IEnumerator<Wait> Move(Vector3 toPosition, Vector3 toAngles)
    {
        var fromPosition = Transform.Position;
        var fromAngles = Transform.EulerAngles;
        for (float t = 0; t < 1.2f; t += 4f * Client.Time.DeltaTime)
        {
            float k = Math.Min(t, 1f);
            Transform.Position = Vector3.Lerp(fromPosition, toPosition, k);
            Transform.EulerAngles = Vector3.Lerp(fromAngles, toAngles, k);
            yield return Wait.NextFrame;
        }
    }
}
