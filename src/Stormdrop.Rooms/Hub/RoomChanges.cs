using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms.Hub;

/// <summary>
/// What players change in their room besides states and calls: network objects (instantiated, kept for later
/// joiners, destroyed), player properties, and the room's open and visible flags, each within its limits. Used under
/// the hub's lock and the room's.
/// </summary>
sealed class RoomChanges(HubOptions options, HubLimits limits, HubOutbox outbox)
{
    public void SetFlags(HubPeer peer, HubRoom room, SetRoomFlagsMessage m)
    {
        if (room.Master != peer.Actor)
        {
            limits.Warn(peer, $"refused room flags from {peer.Describe()}: only the master client sets them");
            return;
        }
        room.Open = m.Open;
        room.Visible = m.Visible;
        outbox.SendOthers(room, peer, new RoomFlagsMessage(m.Open, m.Visible));
    }

    public void Instantiate(HubPeer peer, HubRoom room, InstantiateMessage m)
    {
        if (ViewIds.ActorOf(m.ViewId) != peer.Actor || m.ViewId % ViewIds.PerActor == 0)
        {
            limits.Warn(peer, $"dropped instantiation of \"{m.Resource}\" from {peer.Describe()}: view {m.ViewId} is not in its block");
            return;
        }
        if (room.Objects.ContainsKey(m.ViewId))
        {
            limits.Warn(peer, $"dropped instantiation of \"{m.Resource}\" from {peer.Describe()}: view {m.ViewId} exists");
            return;
        }
        if (m.IsSceneObject && room.Master != peer.Actor)
        {
            limits.Warn(peer, $"dropped scene object \"{m.Resource}\" from {peer.Describe()}: only the master client creates scene objects");
            return;
        }
        if (room.LiveBuffered >= options.MaxBufferedPerRoom)
        {
            limits.Warn(peer, $"dropped instantiation of \"{m.Resource}\" in room {room.Name}: the buffer holds its limit of {options.MaxBufferedPerRoom}");
            return;
        }
        if (peer.OwnedObjects >= options.MaxObjectsPerPlayer)
        {
            peer.DropReason ??= $"instantiation of \"{m.Resource}\" goes above its limit of {options.MaxObjectsPerPlayer} objects";
            return;
        }
        var o = new HubObject
        {
            ViewId = m.ViewId,
            Creator = peer.Actor,
            Owner = peer.Actor,
            IsSceneObject = m.IsSceneObject,
            Resource = m.Resource,
            Position = m.Position,
            Rotation = m.Rotation,
            Group = m.Group,
            Data = m.Data,
        };
        // Encoded once: the size counts against the budgets and the same bytes go to the others.
        var encoded = outbox.Encode(o.ToMessage());
        int bytes = encoded.Length;
        if (!limits.WithinPlayerBudget(peer, bytes, $"instantiation of \"{m.Resource}\"")) return;
        if (room.BufferedBytes + bytes > options.MaxBufferedBytesPerRoom)
        {
            limits.Warn(peer, $"dropped instantiation of \"{m.Resource}\" in room {room.Name}: the buffer holds its budget of {options.MaxBufferedBytesPerRoom} bytes");
            return;
        }
        room.Objects.Add(o.ViewId, o);
        peer.OwnedObjects++;
        room.AddBuffered(new BufferEntry { ViewId = o.ViewId, Sender = peer.Actor, Bytes = bytes, Instantiation = o });
        int seq = o.ViewId % ViewIds.PerActor;
        if (seq > room.LastViewSeq.GetValueOrDefault(peer.Actor)) room.LastViewSeq[peer.Actor] = seq;
        room.MoveEarlyCallsBehind(o.ViewId);
        outbox.SendOthers(room, peer, encoded, Delivery.ReliableOrdered);
    }

    public void Destroy(HubPeer peer, HubRoom room, int viewId)
    {
        if (!room.Objects.TryGetValue(viewId, out var o))
        {
            limits.Warn(peer, $"dropped destroy of view {viewId} from {peer.Describe()}: no such object");
            return;
        }
        if (o.Owner != peer.Actor && room.Master != peer.Actor)
        {
            limits.Warn(peer, $"dropped destroy of view {viewId} from {peer.Describe()}: owned by #{o.Owner}");
            return;
        }
        room.Objects.Remove(viewId);
        if (room.Players.TryGetValue(o.Owner, out var owner)) owner.OwnedObjects--;
        room.RemoveBuffered(viewId);
        outbox.SendOthers(room, peer, new DestroyedMessage(viewId));
    }

    public void SetProperty(HubPeer peer, HubRoom room, SetPropertyMessage m)
    {
        if (peer.TicketProperties?.ContainsKey(m.Key) == true)
        {
            limits.Warn(peer, $"refused property \"{m.Key}\" of {peer.Describe()}: its ticket sets it");
            return;
        }
        if (!peer.Properties.ContainsKey(m.Key) && peer.Properties.Count >= options.MaxPropertiesPerPlayer)
        {
            limits.Warn(peer, $"dropped property \"{m.Key}\" of {peer.Describe()}: limit of {options.MaxPropertiesPerPlayer} properties");
            return;
        }
        long before = peer.Properties.TryGetValue(m.Key, out var old) ? HubLimits.PropertySize(m.Key, old) : 0;
        long after = HubLimits.PropertySize(m.Key, m.Value);
        if (!limits.WithinPlayerBudget(peer, after - before, $"property \"{m.Key}\"")) return;
        peer.PropertyBytes += after - before;
        peer.Properties[m.Key] = m.Value;
        outbox.SendOthers(room, peer, new PropertyChangedMessage(peer.Actor, m.Key, m.Value));
    }

    public void RemoveProperty(HubPeer peer, HubRoom room, RemovePropertyMessage m)
    {
        if (peer.TicketProperties?.ContainsKey(m.Key) == true) return;
        if (peer.Properties.Remove(m.Key, out var removed))
        {
            peer.PropertyBytes -= HubLimits.PropertySize(m.Key, removed);
            outbox.SendOthers(room, peer, new PropertyRemovedMessage(peer.Actor, m.Key));
        }
    }
}
