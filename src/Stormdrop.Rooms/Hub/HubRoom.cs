using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms.Hub;

/// <summary>A room: its players by actor number, its master, its objects and its buffer.</summary>
sealed class HubRoom
{
    public HubRoom(string name, string version, int maxPlayers, long order, string? creatorAddress)
    {
        Name = name;
        CreatorAddress = creatorAddress;
        Version = version;
        MaxPlayers = maxPlayers;
        Order = order;
    }

    public string Name { get; }

    /// <summary>The hub's time when it opened, and when one of its players last sent a state or a call: a room closed to
    /// joiners that has gone quiet, or one older than any match, is reaped.</summary>
    public double OpenedAt { get; init; }

    public double LastTrafficAt { get; set; }

    /// <summary>The network address of the player who created it, for the rooms-per-address limit.</summary>
    public string? CreatorAddress { get; }
    public string Version { get; }
    public int MaxPlayers { get; }

    /// <summary>Creation order; a random join fills the oldest room first.</summary>
    public long Order { get; }

    public bool Open { get; set; } = true;
    public bool Visible { get; set; } = true;
    public int NextActor { get; set; } = 1;
    public int Master { get; set; }

    /// <summary>Opened while no match host waited: it has no master until one is seated or the wait is given up.</summary>
    public bool AwaitsHost { get; set; }

    public SortedDictionary<int, HubPeer> Players { get; } = new();

    /// <summary>The players in actor order, as an array: the relay walks it for every message without allocating.</summary>
    public HubPeer[] Members { get; private set; } = [];

    /// <summary>Call after every change to <see cref="Players"/>.</summary>
    public void RefreshMembers() => Members = Players.Values.ToArray();
    public Dictionary<int, HubObject> Objects { get; } = new();
    public List<BufferEntry> Buffer { get; } = new();
    public int LiveBuffered { get; set; }

    /// <summary>Bytes of the live entries of <see cref="Buffer"/>.</summary>
    public long BufferedBytes { get; set; }

    /// <summary>Keeps an entry for later joiners and counts it against the room's and its sender's budgets.</summary>
    public void AddBuffered(BufferEntry entry)
    {
        Buffer.Add(entry);
        LiveBuffered++;
        BufferedBytes += entry.Bytes;
        if (Players.TryGetValue(entry.Sender, out var sender)) sender.BufferedBytes += entry.Bytes;
    }

    /// <summary>Scratch space of the state and call relay, used under the room's lock.</summary>
    public MessageWriter Writer { get; } = new(1024);

    public StateSlice[] StateSlices = new StateSlice[16];

    /// <summary>Per actor, the highest view sequence it has instantiated: lower views of its block that are gone were destroyed.</summary>
    public Dictionary<int, int> LastViewSeq { get; } = new();

    /// <summary>Buffered calls kept for views whose instantiation had not arrived yet.</summary>
    public int EarlyCalls { get; set; }

    /// <summary>
    /// Whether a call to <paramref name="viewId"/> belongs in the buffer: the view exists, is a scene view, or is one its
    /// (present) creator has not instantiated yet, because that instantiation can still be on its way from another sender.
    /// </summary>
    public bool MayBuffer(int viewId, out bool early)
    {
        early = false;
        if (ViewIds.IsSceneView(viewId) || Objects.ContainsKey(viewId)) return true;
        int actor = ViewIds.ActorOf(viewId);
        early = Players.ContainsKey(actor) && viewId % ViewIds.PerActor > LastViewSeq.GetValueOrDefault(actor);
        return early;
    }

    /// <summary>Moves calls that overtook the view's instantiation behind it, so a later joiner meets the object first.</summary>
    public void MoveEarlyCallsBehind(int viewId)
    {
        if (EarlyCalls == 0) return;
        var moved = Buffer.Where(e => !e.Removed && e.Call != null && e.ViewId == viewId).ToList();
        if (moved.Count == 0) return;
        Buffer.RemoveAll(moved.Contains);
        Buffer.AddRange(moved);
        EarlyCalls -= moved.Count;
    }

    /// <summary>Whether the peer owns the view: a scene view is the master client's.</summary>
    public bool Owns(HubPeer peer, int viewId) =>
        ViewIds.IsSceneView(viewId) ? Master == peer.Actor : Objects.TryGetValue(viewId, out var o) && o.Owner == peer.Actor;

    /// <summary>Whether the view is a player's object whose owner's connection is lost.</summary>
    public bool OwnerAway(int viewId) =>
        Objects.TryGetValue(viewId, out var o) && !o.IsSceneObject && Players.TryGetValue(o.Owner, out var owner) && owner.Away;

    /// <summary>A match host holds no player's place.</summary>
    public bool HasSpace => PlayerCount < MaxPlayers && NextActor <= ViewIds.MaxActor;

    /// <summary>Players other than a match host.</summary>
    public int PlayerCount => Players.Count - (Host != 0 && Players.ContainsKey(Host) ? 1 : 0);

    /// <summary>The actor of its match host while one is seated; 0 otherwise.</summary>
    public int Host { get; set; }

    /// <summary>After an actor left: drops buffered calls to views of its block that no longer exist and never will.</summary>
    public void RemoveOrphansOf(int actor)
    {
        foreach (int viewId in Buffer.Where(e => !e.Removed && ViewIds.ActorOf(e.ViewId) == actor && !Objects.ContainsKey(e.ViewId))
                     .Select(e => e.ViewId).Distinct().ToList())
        {
            RemoveBuffered(viewId);
        }
    }

    /// <summary>Drops every buffered call of a player that broke a limit.</summary>
    public void RemoveBufferedFrom(int actor) => RemoveWhere(e => e.Sender == actor && e.Call != null);

    /// <summary>Drops every buffered item addressed to a view; returns how many went.</summary>
    public int RemoveBuffered(int viewId) => RemoveWhere(e => e.ViewId == viewId);

    int RemoveWhere(Func<BufferEntry, bool> match)
    {
        int removed = 0;
        foreach (var entry in Buffer)
        {
            if (entry.Removed || !match(entry)) continue;
            entry.Removed = true;
            removed++;
            BufferedBytes -= entry.Bytes;
            if (Players.TryGetValue(entry.Sender, out var sender)) sender.BufferedBytes -= entry.Bytes;
        }
        LiveBuffered -= removed;
        if (Buffer.Count > 64 && LiveBuffered < Buffer.Count / 2) Buffer.RemoveAll(e => e.Removed);
        return removed;
    }
}
