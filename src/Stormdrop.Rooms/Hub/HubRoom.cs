namespace Stormdrop.Rooms.Hub;

/// <summary>A room: its players by actor number, its master, its objects and its buffer.</summary>
internal sealed class HubRoom
{
    public HubRoom(string name, string version, int maxPlayers, long order)
    {
        Name = name;
        Version = version;
        MaxPlayers = maxPlayers;
        Order = order;
    }

    public string Name { get; }
    public string Version { get; }
    public int MaxPlayers { get; }

    /// <summary>Creation order; a random join fills the oldest room first.</summary>
    public long Order { get; }

    public bool Open { get; set; } = true;
    public bool Visible { get; set; } = true;
    public int NextActor { get; set; } = 1;
    public int Master { get; set; }

    public SortedDictionary<int, HubPeer> Players { get; } = new();
    public Dictionary<int, HubObject> Objects { get; } = new();
    public List<BufferEntry> Buffer { get; } = new();
    public int LiveBuffered { get; set; }

    public bool HasSpace => Players.Count < MaxPlayers && NextActor <= ViewIds.MaxActor;

    /// <summary>Drops every buffered item addressed to a view; returns how many went.</summary>
    public int RemoveBuffered(int viewId)
    {
        int removed = 0;
        foreach (var entry in Buffer)
        {
            if (entry.Removed || entry.ViewId != viewId) continue;
            entry.Removed = true;
            removed++;
        }
        LiveBuffered -= removed;
        if (Buffer.Count > 64 && LiveBuffered < Buffer.Count / 2) Buffer.RemoveAll(e => e.Removed);
        return removed;
    }
}
