using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms;

/// <summary>
/// The room a client is in, as the client knows it: its name, size and flags, the local actor, the master client,
/// and the players with their properties (the local player's outlive the room and go into the next one).
/// </summary>
sealed class ClientRoom(ClientEvents events, ClientSender sender)
{
    readonly SortedDictionary<int, RoomPlayer> _players = new();
    IReadOnlyList<RoomPlayer>? _playerList;

    public Dictionary<string, object?> LocalProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>The client is in this room (<see cref="ClientState.InRoom"/>): not joining, not reconnecting. Set by the client as its state changes.</summary>
    public bool Present { get; set; }

    public bool IsMasterClient => Present && MasterActor == LocalActor;

    public string? Name { get; private set; }
    public int MaxPlayers { get; private set; }
    public bool Open { get; private set; }
    public bool Visible { get; private set; }
    public int LocalActor { get; private set; }
    public int MasterActor { get; private set; }

    /// <summary>A master no player list names: a match host its room server runs.</summary>
    public bool MasterIsHost => MasterActor != 0 && !_players.ContainsKey(MasterActor);

    public RoomPlayer? LocalPlayer => _players.GetValueOrDefault(LocalActor);

    public IReadOnlyList<RoomPlayer> Players => _playerList ??= _players.Values.ToList();

    public RoomPlayer? GetPlayer(int actor) => _players.GetValueOrDefault(actor);

    /// <summary>Opens or closes the room to joiners and shows or hides it, here and at the hub.</summary>
    public bool SetFlags(bool open, bool visible)
    {
        Open = open;
        Visible = visible;
        return sender.SendReliable(new SetRoomFlagsMessage(open, visible));
    }

    /// <summary>Sets a property of the local player: here at once, sent to the room while in one.</summary>
    public void SetProperty(string key, object? value)
    {
        if (!MessageWriter.IsSupported(value)) throw new ArgumentException($"a property cannot hold a {value!.GetType().Name}");
        var message = new SetPropertyMessage(key, value);
        value = sender.EncodeChecked(message).Value;
        LocalProperties[key] = value;
        if (!Present) return;
        sender.SendReliable(message);
        // A match host is not among the players: its properties go out, but it has no player to report them on.
        if (LocalPlayer is { } me) events.PropertyChanged?.Invoke(new PropertyChange(me, key, value, false));
    }

    /// <summary>Removes a property of the local player: here at once, and from the room while in one.</summary>
    public void RemoveProperty(string key)
    {
        if (!LocalProperties.Remove(key, out var old) || !Present) return;
        sender.SendReliable(new RemovePropertyMessage(key));
        if (LocalPlayer is { } me) events.PropertyChanged?.Invoke(new PropertyChange(me, key, old, true));
    }

    /// <summary>The room the hub says this client joined, with the players already in it.</summary>
    public void Enter(JoinedMessage m)
    {
        Name = m.RoomName;
        LocalActor = m.LocalActor;
        MasterActor = m.MasterActor;
        MaxPlayers = m.MaxPlayers;
        Open = m.Open;
        Visible = m.Visible;
        foreach (var p in m.Players)
        {
            bool local = p.Actor == m.LocalActor;
            var properties = local ? LocalProperties : new Dictionary<string, object?>(p.Properties, StringComparer.Ordinal);
            _players[p.Actor] = new RoomPlayer(p.Actor, p.NickName, local, properties);
        }
        _playerList = null;
    }

    public void Clear()
    {
        _players.Clear();
        _playerList = null;
        Name = null;
        LocalActor = 0;
        MasterActor = 0;
        MaxPlayers = 0;
    }

    /// <summary>Names the master client, and tells the listeners when it is a player of the room.</summary>
    public void SetMaster(int actor)
    {
        MasterActor = actor;
        if (_players.TryGetValue(actor, out var master)) events.MasterSwitched?.Invoke(master);
    }

    /// <summary>Applies a message about the room's players, master or flags; false for any other message.</summary>
    public bool Apply(WireMessage message)
    {
        switch (message)
        {
            case PlayerEnteredMessage m:
                var entered = new RoomPlayer(m.Player.Actor, m.Player.NickName, false,
                    new Dictionary<string, object?>(m.Player.Properties, StringComparer.Ordinal));
                _players[entered.ActorNumber] = entered;
                _playerList = null;
                events.PlayerEntered?.Invoke(entered);
                return true;
            case PlayerLeftMessage m:
                if (_players.Remove(m.Actor, out var left))
                {
                    _playerList = null;
                    events.PlayerLeft?.Invoke(left);
                }
                return true;
            case MasterChangedMessage m:
                SetMaster(m.Actor);
                return true;
            case PropertyChangedMessage m:
                if (_players.TryGetValue(m.Actor, out var p) && !p.IsLocal)
                {
                    p.MutableProperties[m.Key] = m.Value;
                    events.PropertyChanged?.Invoke(new PropertyChange(p, m.Key, m.Value, false));
                }
                return true;
            case PropertyRemovedMessage m:
                if (_players.TryGetValue(m.Actor, out var q) && !q.IsLocal && q.MutableProperties.Remove(m.Key, out var old))
                    events.PropertyChanged?.Invoke(new PropertyChange(q, m.Key, old, true));
                return true;
            case RoomFlagsMessage m:
                Open = m.Open;
                Visible = m.Visible;
                return true;
            case PlayerAwayMessage m:
                if (_players.TryGetValue(m.Actor, out var away) && !away.IsLocal && away.IsAway != m.Away)
                {
                    away.IsAway = m.Away;
                    events.PlayerAwayChanged?.Invoke(away);
                }
                return true;
            default:
                return false;
        }
    }
}
