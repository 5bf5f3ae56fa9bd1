using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Services;

/// <summary>
/// The client's push bridge: shows every push message as a short notice and then loads the lobby scene
/// ("LobbyV2", whatever scene the message names). During a match the load is held until the match has been
/// left, since loading the lobby at once would throw the match and its result away; so is it while the lobby
/// is in a room on its way into one. One per client, living across scene loads.
/// </summary>
public sealed class PushMessagingController : IFrameHook
{
    readonly GameClient _client;
    readonly Queue<PushMessage> _held = new();

    public PushMessagingController(GameClient client, IPushService push)
    {
        _client = client;
        _client.Log.Message("Push messaging bridge started");
        push.TokenReceived += OnTokenReceived;
        push.MessageReceived += OnMessageReceived;
        client.SceneLoaded += OnSceneLoaded;
        client.AddFrameHook(this);
    }

    /// <summary>Gives the client its push bridge over the game server's message stream.</summary>
    public static PushMessagingController Attach(GameClient client, GameServerConnection server, HttpMessageHandler? handler = null)
    {
        var service = new ServerPushService(client, server, handler);
        client.Services.Provide<IPushService>(service);
        var controller = new PushMessagingController(client, service);
        client.Services.Provide(controller);
        return controller;
    }

    /// <summary>Messages that arrived during a match, waiting for it to be left.</summary>
    public IReadOnlyCollection<PushMessage> Held => _held;

    /// <summary>Messages acted on so far, in order.</summary>
    public List<PushMessage> ActedOn { get; } = new();

    public void OnTokenReceived(object? sender, string token) => _client.Log.Message("Received Registration Token: ");

    public void OnMessageReceived(object? sender, PushMessage message)
    {
        if (message.Scene != NetworkConnect.SceneName)
            _client.Log.Message($"Push message names the scene \"{message.Scene}\"; this build's lobby is {NetworkConnect.SceneName}.");
        if (InMatch())
        {
            _held.Enqueue(message);
            PushNotice.Show(_client, message.Text + "  (after this match)");
            return;
        }
        Act(message, loadLobby: true);
    }

    /// <summary>A match is on, or the lobby is in a room on its way into one.</summary>
    bool InMatch()
    {
        var scene = _client.Scene;
        if (scene.Name != NetworkConnect.SceneName) return scene.Find(ObjectNames.GameManager) != null;
        return scene.FindFirst<NetworkConnect>() is { } lobby && (lobby.gameStarted || lobby.isInRoom);
    }

    void Act(PushMessage message, bool loadLobby)
    {
        ActedOn.Add(message);
        _client.Log.Message("Push message: " + message.Text);
        PushNotice.Show(_client, message.Text);
        if (loadLobby) _client.LoadScene(NetworkConnect.SceneName);
    }

    /// <summary>Arriving in the lobby is what the held messages asked for: they are shown there, without a second load.</summary>
    void OnSceneLoaded(string name)
    {
        if (name != NetworkConnect.SceneName) return;
        while (_held.Count > 0) Act(_held.Dequeue(), loadLobby: false);
    }

    /// <summary>A lobby that left its room without starting a match acts on what it held, with one load.</summary>
    void IFrameHook.BeforePhysics()
    {
        if (_held.Count == 0 || InMatch() || _client.Scene.Name != NetworkConnect.SceneName) return;
        while (_held.Count > 0)
        {
            var message = _held.Dequeue();
            Act(message, loadLobby: _held.Count == 0);
        }
    }
}
