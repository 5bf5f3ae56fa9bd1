namespace Stormdrop.Rooms;

/// <summary>Settings and limits of a room hub. Every limit logs a line when it is hit.</summary>
public sealed record HubOptions
{
    /// <summary>When set, clients with another version text are refused; when null, any version connects and
    /// rooms are kept apart by version, so only clients of the same version meet.</summary>
    public string? Version { get; init; }

    /// <summary>
    /// The start of the names the hub gives rooms ("room-1", "room-2" …). A hub that others may confuse with an
    /// earlier or a parallel one (the game server tells matches apart by room name) gives each start a prefix
    /// of its own.
    /// </summary>
    public string RoomNamePrefix { get; init; } = "room-";

    public int MaxRooms { get; init; } = 1000;

    /// <summary>The most players a room may hold, and the size of a room created with 0 as its maximum.</summary>
    public int MaxPlayersPerRoom { get; init; } = Stormdrop.Shared.GameRules.MaxParticipants;

    /// <summary>The most connections the hub accepts at once.</summary>
    public int MaxConnections { get; init; } = 4000;

    /// <summary>Larger messages are dropped on arrival.</summary>
    public int MaxMessageBytes { get; init; } = 32 * 1024;

    /// <summary>Calls, instantiations and property changes a peer may send per second, on average; a peer that keeps
    /// above it after its burst is spent is dropped.</summary>
    public double CallsPerSecond { get; init; } = 500;

    /// <summary>How many of those a peer may send in a burst above the average.</summary>
    public double CallBurst { get; init; } = 1000;

    /// <summary>States a peer may send per second on average, and in a burst above it; a state past them is not
    /// relayed, and a peer that keeps on after its burst is spent is dropped. The game sends ten a second.</summary>
    public double StatesPerSecond { get; init; } = 60;

    public double StateBurst { get; init; } = 120;

    /// <summary>Bytes of states a peer may send per second, and in a burst; past them as with the count.</summary>
    public double StateBytesPerSecond { get; init; } = 128 * 1024;

    public double StateByteBurst { get; init; } = 256 * 1024;

    /// <summary>Bytes of calls a peer may send per second, and in a burst; past them as with their count.</summary>
    public double CallBytesPerSecond { get; init; } = 64 * 1024;

    public double CallByteBurst { get; init; } = 256 * 1024;

    /// <summary>
    /// Messages waiting to reach one peer (packets of a reliable channel, over UDP: a message larger than a packet
    /// counts once for each packet), and their bytes; a peer whose queue grows past either does not drain what it is
    /// sent and is dropped. Both hold a joiner's replay of a full room buffer.
    /// </summary>
    public int MaxSendQueueMessages { get; init; } = 24_000;

    public long MaxSendQueueBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Joins, room creations and leaves a peer may make per second on average (a player makes a few per
    /// match), and in a burst above it; past them as with calls.</summary>
    public double RoomOperationsPerSecond { get; init; } = 5;

    public double RoomOperationBurst { get; init; } = 20;

    /// <summary>Buffered calls and instantiations a room keeps for later joiners; further buffered calls are still
    /// relayed to the present players but not kept. (<see cref="MaxBufferedBytesPerRoom"/> bounds their bytes.)</summary>
    public int MaxBufferedPerRoom { get; init; } = 20_000;

    /// <summary>Player properties per player.</summary>
    public int MaxPropertiesPerPlayer { get; init; } = 64;

    /// <summary>A join whose nick name is taken in the room is refused (join random then picks another room): two
    /// characters of one name cannot be told apart. Only a test of what clients do with such a pair turns it off.</summary>
    public bool RefuseTakenNickNames { get; init; } = true;

    /// <summary>
    /// The key room tickets are signed with (the game server's <c>--ticket-key</c>, at least 16 characters). When set,
    /// a client connects only with a valid, unexpired ticket and its nick name in every room is the ticket's account
    /// name; when null, any client connects under the nick it asks for.
    /// </summary>
    public string? TicketKey { get; init; }

    /// <summary>
    /// The key match hosts prove themselves with (at least 16 characters; the room server makes one at each start and
    /// gives it to the host process it runs). When set, a connection whose hello carries a ticket signed with it under a
    /// name starting with <see cref="HostNamePrefix"/> is a match host: its random join waits, without an answer, until a
    /// player opens a room, and then it is seated in that room first, as its master client. A room opened while no host
    /// waits has no master until the next host offers itself (see <see cref="HostWaitSeconds"/>). Other clients never
    /// see a host among the players. When null, rooms have no host and the first player is the master client.
    /// </summary>
    public string? HostKey { get; init; }

    /// <summary>
    /// How long a room opened while no match host waited holds its players without a master, waiting for the next host
    /// to be seated; after that its first player becomes the master and the match runs without a host.
    /// </summary>
    public double HostWaitSeconds { get; init; } = 60;

    /// <summary>The start of a match host's ticket name (no account name can hold its brackets).</summary>
    public const string HostNamePrefix = "[HOST]";

    /// <summary>The start of the name of a room with a match host, before <see cref="RoomNamePrefix"/>: the game server
    /// settles matches of such rooms from their host's record.</summary>
    public const string HostedRoomPrefix = Shared.MatchRecord.HostedRoomPrefix;

    /// <summary>
    /// The address players reach this hub at ("HOST:PORT"), under which its room server is listed in the game servers'
    /// room directory. When set, a ticket that names another room server is refused: the directory sent that player
    /// elsewhere, and a ticket admits one connection at one server only. When null, any good ticket is taken.
    /// </summary>
    public string? PublicAddress { get; init; }

    /// <summary>The wall clock ticket expiries are checked against.</summary>
    public TimeProvider TicketTime { get; init; } = TimeProvider.System;

    /// <summary>Connections the hub accepts from one network address at once (a household or a LAN behind one router
    /// needs a few dozen at most).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>Open rooms that players from one network address may have created.</summary>
    public int MaxRoomsPerAddress { get; init; } = 16;

    /// <summary>Open rooms that players from one network (an IPv4 /24, an IPv6 /48) may have created: one party with many
    /// addresses does not fill the server.</summary>
    public int MaxRoomsPerNetwork { get; init; } = 64;

    /// <summary>Open rooms that one account (a ticket's name) may have created.</summary>
    public int MaxRoomsPerAccount { get; init; } = 2;

    /// <summary>Seconds a room that no one can join (closed, hidden or full) may go without a state or a call from any
    /// of its players before it is reaped, its players dropped with the reason. A match streams states all along.</summary>
    public double StaleRoomSeconds { get; init; } = 120;

    /// <summary>Seconds after which any room is reaped: well beyond the longest match (20 minutes).</summary>
    public double MaxRoomSeconds { get; init; } = 3600;

    /// <summary>
    /// Bytes a room keeps for later joiners (buffered calls and instantiations); also the most a joiner is sent on
    /// arrival besides the player list. Beyond it buffered calls are relayed to the present players but not kept,
    /// and new objects are refused; no one is dropped for it (a player's own budget catches a flooder first).
    /// </summary>
    public int MaxBufferedBytesPerRoom { get; init; } = 8 * 1024 * 1024;

    /// <summary>Bytes one player may have in the room's keeping: its buffered calls, its objects' instantiations and its
    /// properties. Above it the player is dropped.</summary>
    public int MaxBufferedBytesPerPlayer { get; init; } = 1024 * 1024;

    /// <summary>Network objects (characters, scene objects) one player may own at once; above it the player is dropped.</summary>
    public int MaxObjectsPerPlayer { get; init; } = 64;

    /// <summary>
    /// Names of the calls only the room's master client may make (the match controller's one-time decisions, for
    /// example). The game gives them; the hub knows nothing of the game. Anyone else's are refused with a log line.
    /// </summary>
    public IReadOnlySet<string> MasterOnlyCalls { get; init; } = new HashSet<string>();

    /// <summary>
    /// Names of the calls that report a hit, their first argument its damage (the game gives them). A hit reported on
    /// another player's view is refused above <see cref="MaxHitDamage"/>, and a peer's hits together are bounded by
    /// <see cref="DamagePerSecond"/> with a burst of <see cref="DamageBurst"/>; a peer that keeps above it is dropped.
    /// </summary>
    public IReadOnlySet<string> DamageCalls { get; init; } = new HashSet<string>();

    /// <summary>The largest damage of one hit (the game's largest of any weapon).</summary>
    public int MaxHitDamage { get; init; } = 30;

    /// <summary>The damage one peer may report a second, on average (the game's fastest weapon's).</summary>
    public double DamagePerSecond { get; init; } = 96;

    /// <summary>How much damage above the average a peer may report at once: hits that arrive together after a lag.</summary>
    public double DamageBurst { get; init; } = 300;

    /// <summary>
    /// Seconds a player whose connection was lost in a room keeps its place (its objects stay, standing, and the room's
    /// messages are kept for it); a connection that shows its reconnect token within them takes the place back. 0: a
    /// lost connection leaves the room at once.
    /// </summary>
    public double KeepPlaceSeconds { get; init; } = 30;

    /// <summary>Bytes of the room's messages kept for one player until it says it received them, or while its place is
    /// kept; a kept place whose messages outgrow it is given up.</summary>
    public int MaxResumeBytesPerPlayer { get; init; } = 2 * 1024 * 1024;

    /// <summary>Names of the calls only the owner of the view they address may make (a character's death, for example);
    /// for a scene view the owner is the master client. Anyone else's are refused with a log line.</summary>
    public IReadOnlySet<string> OwnerOnlyCalls { get; init; } = new HashSet<string>();
}
