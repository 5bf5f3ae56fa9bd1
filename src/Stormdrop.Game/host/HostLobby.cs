using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Host;

/// <summary>
/// A match host's lobby: the master client's start decision. It waits for players as the lobby's master does (the
/// wait starts when the room opens), closes the room and sends "LoadLevel" once, when the room is full or the wait
/// has run out with a player in it; its own "LoadLevel" loads the match.
/// </summary>
public sealed class HostLobby : Behaviour
{
    public const string SceneName = "MatchHostLobby";

    /// <summary>The longest the host waits for more players, as the lobby's <c>maxWaitTime</c>.</summary>
    public float maxWaitTime = 15f;
    public float waitTimer;
    bool _started;

    NetworkRoom Room => Client.Services.Get<NetworkRoom>();

    public static void Register(GameClient client, float maxWaitTime) =>
        client.Scenes.Register(SceneName, scene =>
        {
            var o = scene.Create("HostLobby");
            o.Add<NetworkView>().ViewId = NetworkResources.LobbyView;
            o.Add<HostLobby>().maxWaitTime = maxWaitTime;
        });

    protected override void Awake()
    {
        Object.Get<NetworkView>()!.On(Calls.LoadLevel, LoadLevel);
        waitTimer = maxWaitTime;
    }

    protected override void Update()
    {
        var room = Room;
        if (_started || !room.IsMasterClient)
        {
            waitTimer = maxWaitTime;
            return;
        }
        int players = room.Players.Count;
        if (players == GameManager.MaxParticipants || (waitTimer < 0f && players >= 1))
        {
            _started = true;
            room.Client.SetRoomFlags(open: false, visible: false);
            Object.Get<NetworkView>()!.RPC(Calls.LoadLevel, CallTarget.All);
        }
        waitTimer -= Client.Time.DeltaTime;
    }

    void LoadLevel()
    {
        if (Client.Scene.Name != SceneName) return;
        Room.LoadLevel(MatchScene.Name);
    }
}
