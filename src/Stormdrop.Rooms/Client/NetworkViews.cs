using System.Numerics;
using System.Runtime.InteropServices;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// The room's network objects and the network views one client knows: each view's observer, its object, and the
/// newest state taken for it (in one <see cref="ViewSlot"/>, so a received state looks up one entry); objects this
/// client creates take view ids from its own block.
/// </summary>
sealed class NetworkViews(ClientRoom room, ClientEvents events, ClientSender sender, Action<string> log)
{
    readonly Dictionary<int, NetworkObject> _objects = new();
    readonly Dictionary<int, ViewSlot> _views = new();
    int _nextViewSeq;

    public IReadOnlyCollection<NetworkObject> Objects => _objects.Values;

    public NetworkObject? Get(int viewId) => _objects.GetValueOrDefault(viewId);

    /// <summary>Whether this client writes the view's state: its own objects, and scene views while it is master client.</summary>
    public bool IsMine(int viewId) =>
        room.Present && (ViewIds.IsSceneView(viewId) ? room.IsMasterClient : _objects.TryGetValue(viewId, out var o) && o.Owner == room.LocalActor);

    /// <summary>As <see cref="IsMine(int)"/>, from the view's entry, without looking the object up.</summary>
    public bool IsMine(int viewId, ViewSlot slot) =>
        room.Present && (ViewIds.IsSceneView(viewId) ? room.IsMasterClient : slot.Object is { } o && o.Owner == room.LocalActor);

    public void Observe(int viewId, IStateObserver observer) => Slot(viewId).Observer = observer;

    public void Unobserve(int viewId)
    {
        if (!_views.TryGetValue(viewId, out var slot)) return;
        slot.Observer = null;
        if (!slot.HasState && slot.Object == null) _views.Remove(viewId);
    }

    /// <summary>The view's entry, made when it has none.</summary>
    public ViewSlot Slot(int viewId)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_views, viewId, out _);
        return slot ??= new ViewSlot();
    }

    /// <summary>The observer of a view, if it has one.</summary>
    public IStateObserver? ObserverOf(int viewId) => _views.GetValueOrDefault(viewId)?.Observer;

    /// <summary>Adds to <paramref name="into"/> the views that have an observer and that this client writes.</summary>
    public void CollectWritten(List<int> into)
    {
        foreach (var (viewId, slot) in _views)
        {
            if (slot.Observer != null && IsMine(viewId, slot)) into.Add(viewId);
        }
    }

    /// <summary>Creates an object of this client's on every client of the room; <see cref="ClientEvents.ObjectInstantiated"/> is raised here first.</summary>
    public NetworkObject? Create(string resource, Vector3 position, Quaternion rotation, int group, object?[]? data, bool isScene)
    {
        if (_nextViewSeq >= ViewIds.PerActor - 1)
        {
            log($"\"{resource}\" not created: this client has used all {ViewIds.PerActor - 1} view ids of its block");
            return null;
        }
        int viewId = room.LocalActor * ViewIds.PerActor + ++_nextViewSeq;
        InstantiateMessage sent;
        try
        {
            sent = sender.EncodeChecked(new InstantiateMessage(viewId, isScene, resource, position, rotation, group, data));
        }
        catch (ArgumentException)
        {
            _nextViewSeq--;
            throw;
        }
        if (!sender.SendEncoded($"instantiation of \"{resource}\""))
        {
            _nextViewSeq--;
            return null;
        }
        var o = new NetworkObject(viewId, room.LocalActor, room.LocalActor, isScene, resource, position, rotation, group, sent.Data);
        AddObject(o);
        events.ObjectInstantiated?.Invoke(o);
        return o;
    }

    /// <summary>Destroys an object of this client's, or any while <paramref name="isMaster"/>; false (with a log line) otherwise.</summary>
    public bool Destroy(int viewId, bool isMaster)
    {
        if (!_objects.TryGetValue(viewId, out var o))
        {
            log($"destroy ignored: no object with view {viewId}");
            return false;
        }
        if (o.Owner != room.LocalActor && !isMaster)
        {
            log($"destroy ignored: view {viewId} belongs to #{o.Owner}");
            return false;
        }
        sender.SendReliable(new DestroyMessage(viewId));
        RemoveObject(o);
        return true;
    }

    /// <summary>Applies a message about the room's objects; false for any other message.</summary>
    public bool Apply(WireMessage message)
    {
        switch (message)
        {
            case InstantiatedMessage m:
                if (_objects.ContainsKey(m.ViewId)) return true;
                var created = new NetworkObject(m.ViewId, m.Owner, m.Creator, m.IsSceneObject, m.Resource, m.Position, m.Rotation, m.Group, m.Data);
                AddObject(created);
                events.ObjectInstantiated?.Invoke(created);
                return true;
            case DestroyedMessage m:
                if (_objects.TryGetValue(m.ViewId, out var gone)) RemoveObject(gone);
                return true;
            case OwnerChangedMessage m:
                if (_objects.TryGetValue(m.ViewId, out var moved) && moved.Owner != m.Owner)
                {
                    int previous = moved.Owner;
                    moved.Owner = m.Owner;
                    events.OwnershipChanged?.Invoke(new OwnershipChange(moved, previous));
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>A new room: no objects, no states taken; observers stay attached (a game keeps its views across rooms).</summary>
    public void Clear()
    {
        _objects.Clear();
        foreach (int viewId in _views.Keys.ToList()) Forget(viewId);
        _nextViewSeq = 0;
    }

    void AddObject(NetworkObject o)
    {
        _objects.Add(o.ViewId, o);
        Slot(o.ViewId).Object = o;
    }

    void RemoveObject(NetworkObject o)
    {
        _objects.Remove(o.ViewId);
        Forget(o.ViewId);
        events.ObjectDestroyed?.Invoke(o);
    }

    /// <summary>The view's object is gone, and with it the newest state taken; its observer, if any, stays.</summary>
    void Forget(int viewId)
    {
        if (!_views.TryGetValue(viewId, out var slot)) return;
        slot.HasState = false;
        slot.Object = null;
        if (slot.Observer == null) _views.Remove(viewId);
    }
}

/// <summary>What a client keeps of one network view: who reads its states, its object, and the newest state taken.</summary>
sealed class ViewSlot
{
    public IStateObserver? Observer;
    /// <summary>The network object of this view while it exists in the room (scene views have none).</summary>
    public NetworkObject? Object;
    public bool HasState;
    public int LastSender;
    public uint LastTick;
}
