using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Replication;

/// <summary>
/// A client's bridge to the room service: pumps deliveries between frames, turns network-instantiated
/// objects into scene objects built from their resource templates, and routes calls and state streams
/// to network views by id.
/// </summary>
public sealed class NetworkRoom : IFrameHook, IDisposable
{
    readonly GameClient _game;
    readonly Dictionary<int, NetworkView> _views = new();
    readonly Dictionary<string, Template> _resources = new(StringComparer.Ordinal);

    public NetworkRoom(GameClient game, RoomClient client)
    {
        _game = game;
        Client = client;
        client.CallReceived += OnCall;
        client.ObjectInstantiated += OnInstantiated;
        client.ObjectDestroyed += OnDestroyed;
        client.JoinedRoom += OnJoinedRoom;
        // Only a match waits for a way back; anywhere else (the lobby) a lost connection is over at once.
        client.ResumeWanted = () => MatchRunning;
        game.Services.Provide(this);
        game.AddFrameHook(this);
        game.SceneLoaded += OnSceneLoaded;
    }

    public RoomClient Client { get; }

    /// <summary>The room service is a room server that may check room tickets; a hub in this process needs none.</summary>
    public bool UsesTickets { get; init; }

    /// <summary>
    /// Points the room service's next connection at the room server "HOST:PORT" a room ticket names (the game server's
    /// directory chooses it); null where the service cannot move (a hub in this process), which then stays where it is.
    /// </summary>
    public Action<string, int>? RetargetServer { get; init; }

    /// <summary>
    /// The room server "HOST:PORT" the client was started with: a ticket that names none sends the connection back
    /// there, wherever an earlier ticket had pointed it. Null where the service cannot move.
    /// </summary>
    public string? ConfiguredServer { get; init; }

    /// <summary>
    /// Follows a room ticket to the room server it names; a ticket that names none (no directory, or no room server
    /// listed in it) sends the connection back to the configured one if an earlier ticket had moved it away. The reason
    /// when it cannot move (the client then tries the server it was going to), null otherwise.
    /// </summary>
    public string? FollowTicket(string? ticket)
    {
        if (RetargetServer is not { } retarget) return null;
        string? server = Stormdrop.Shared.RoomTicket.ServerNamed(ticket);
        if (server == null)
        {
            // A reconnect after the named room server was lost must not stay pointed at it.
            if (_followed == null || ConfiguredServer is not { } configured) return null;
            server = configured;
        }
        int colon = server.LastIndexOf(':');
        try
        {
            retarget(server[..colon], int.Parse(server.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture));
            _followed = server == ConfiguredServer ? null : server;
            return null;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            return $"the room server {server} named by the ticket is not known ({e.Message})";
        }
    }

    /// <summary>The room server a ticket moved the connection to, away from the configured one; null while it is there.</summary>
    string? _followed;

    public bool InRoom => Client.InRoom;

    /// <summary>
    /// A match scene is running through this room: a lost connection then keeps its place in the room and the match
    /// waits for it to come back (elsewhere, in the lobby, a lost connection is simply a disconnection).
    /// </summary>
    public bool MatchRunning { get; set; }

    /// <summary>
    /// The match's room is lost (the connection is down, or given up) while its scene is still loaded: nothing of the
    /// match runs here, no view is this client's, and calls go nowhere, until the room comes back or the lobby loads.
    /// </summary>
    public bool Stranded => MatchRunning && _roomJoined && !Client.InRoom;

    /// <summary>A line for the lobby to show when it comes back (why the match was left); taken once.</summary>
    public string? LobbyNotice { get; set; }

    public string? TakeLobbyNotice()
    {
        string? notice = LobbyNotice;
        LobbyNotice = null;
        return notice;
    }

    bool _roomJoined;

    void OnJoinedRoom() => _roomJoined = true;
    public bool IsMasterClient => Client.IsMasterClient;
    public double Time => Client.NetworkTime;
    public IReadOnlyList<RoomPlayer> Players => Client.Players;
    public RoomPlayer? LocalPlayer => Client.LocalPlayer;

    /// <summary>Templates that network instantiation builds, by resource name ("Player", "PlayerAI").</summary>
    public void RegisterResource(string name, Template template) => _resources[name] = template;

    public int OwnerOf(int viewId) =>
        ViewIds.IsSceneView(viewId) ? Client.MasterActor : Client.GetObject(viewId)?.Owner ?? 0;

    public NetworkView? FindView(int viewId) => _views.GetValueOrDefault(viewId);

    internal void Register(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var old) && old != view && !old.IsDestroyed)
            _game.Log.Error($"View id {view.ViewId} of {view.Object.Name} is already taken by {old.Object.Name}.");
        _views[view.ViewId] = view;
        Client.Observe(view.ViewId, view);
    }

    internal void Unregister(NetworkView view)
    {
        if (!_views.TryGetValue(view.ViewId, out var current) || current != view) return;
        _views.Remove(view.ViewId);
        Client.Unobserve(view.ViewId);
    }

    /// <summary>Network-instantiates a resource owned by this client; the object exists here when this returns.</summary>
    public SceneObject? Instantiate(string resource, Vector3 position, Quaternion rotation, int group = 0) =>
        FindObject(Client.Instantiate(resource, position, rotation, group));

    /// <summary>Master client only: instantiates a scene object that passes to the next master client.</summary>
    public SceneObject? InstantiateSceneObject(string resource, Vector3 position, Quaternion rotation, int group = 0) =>
        FindObject(Client.InstantiateSceneObject(resource, position, rotation, group));

    SceneObject? FindObject(NetworkObject? o) => o is null ? null : FindView(o.ViewId)?.Object;

    void OnInstantiated(NetworkObject o)
    {
        if (!_resources.TryGetValue(o.Resource, out var template))
        {
            _game.Log.Error($"No resource \"{o.Resource}\" to instantiate for view {o.ViewId}.");
            return;
        }
        // The view id must be known before the tree wakes, so that Awake of its behaviours sees it.
        var wrapped = new Template(template.Name, root =>
        {
            var view = root.Get<NetworkView>() ?? root.Add<NetworkView>();
            view.ViewId = o.ViewId;
            template.Build(root);
        });
        _game.Scene.Instantiate(wrapped, o.Position, o.Rotation);
    }

    void OnDestroyed(NetworkObject o)
    {
        if (_views.TryGetValue(o.ViewId, out var view) && !view.IsDestroyed) _game.Scene.Destroy(view.Object);
    }

    void OnCall(RoomCall call)
    {
        if (!_views.TryGetValue(call.ViewId, out var view) || view.IsDestroyed)
        {
            _game.Log.Message($"Call \"{call.Name}\" for unknown view {call.ViewId} dropped.");
            return;
        }
        view.Dispatch(call.Name, call.Args, call.SenderActor);
    }

    /// <summary>
    /// Loads a scene on this client through the room service: deliveries wait while it loads, so that calls
    /// meant for the new scene's views reach them in order.
    /// </summary>
    public void LoadLevel(string scene)
    {
        Client.IsMessageQueueRunning = false;
        _loadingLevel = scene;
        _game.LoadScene(scene);
    }

    string? _loadingLevel;

    void OnSceneLoaded(string name)
    {
        // A scene loaded outside a room (the lobby after a match) starts afresh.
        if (!Client.InRoom && Client.State != ClientState.Reconnecting) _roomJoined = false;
        if (_loadingLevel != name) return;
        _loadingLevel = null;
        Client.IsMessageQueueRunning = true;
    }

    void IFrameHook.BeforePhysics() => Client.Service();

    public void Dispose()
    {
        Client.CallReceived -= OnCall;
        Client.ObjectInstantiated -= OnInstantiated;
        Client.ObjectDestroyed -= OnDestroyed;
        Client.JoinedRoom -= OnJoinedRoom;
        _game.RemoveFrameHook(this);
        _game.SceneLoaded -= OnSceneLoaded;
    }
}
