using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;
using Stormdrop.Shared;

namespace Stormdrop.Game.Host;

/// <summary>
/// A match host's referee: it keeps every participant's kills, damage done, survival and placement from what the room
/// tells the host, decides the end once (the winner is the one participant left; nobody when the last ones fall in the
/// same frame), tells the room with "MatchResult", and makes the match record.
/// <para>
/// It counts what each player's own client counts: a hit is credited when its shooter's client reports it (a hit a
/// victim reports, a bot's on a player or a blast's, credits no player), a kill when a character's first death names
/// the killer, and survival for every frame its character stands landed and alive.
/// </para>
/// </summary>
public sealed class MatchReferee : Behaviour
{
    public const string ObjectName = "MatchReferee";

    sealed class Tally(string name, bool isBot)
    {
        public readonly string Name = name;
        public readonly bool IsBot = isBot;
        public int Kills;
        public int Damage;
        public double Survived;
        public bool Alive = true;
        public bool Landed;
        public int Placement;
        // The place it would take if its connection, lost now, never came back: out at the time of the drop.
        public int PlacementIfGone;
    }

    readonly List<Tally> _order = new();
    readonly Dictionary<string, Tally> _byName = new(StringComparer.Ordinal);
    readonly HashSet<int> _diedViews = new();
    readonly HashSet<string> _diedBots = new(StringComparer.Ordinal);
    GameManager? _gm;
    RoomClient? _client;
    DateTimeOffset _started;

    /// <summary>The end has been decided.</summary>
    public bool Decided { get; private set; }

    /// <summary>The winner decided; empty for none.</summary>
    public string Winner { get; private set; } = "";

    NetworkRoom Room => Client.Services.Get<NetworkRoom>();

    protected override void Awake()
    {
        _client = Room.Client;
        _client.CallReceived += OnCall;
    }

    protected override void OnDestroy()
    {
        if (_client != null) _client.CallReceived -= OnCall;
    }

    protected override void Start() => _gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();

    Tally TallyOf(string name, bool isBot)
    {
        if (!_byName.TryGetValue(name, out var t))
        {
            t = new Tally(name, isBot);
            _byName.Add(name, t);
            _order.Add(t);
        }
        return t;
    }

    void OnCall(RoomCall call)
    {
        if (Decided) return;
        var args = call.Args;
        string? senderNick = _client!.GetPlayer(call.SenderActor)?.NickName;
        bool fromHost = call.SenderActor == _client.LocalActor;
        switch (call.Name)
        {
            // A hit on a player's character, reported by the shooter's client (or, for a bot's hit, by the victim's).
            case Calls.ReduceHealth when args is [int damage, string shooter]:
                if (shooter == senderNick || IsBot(shooter)) TallyOf(shooter, IsBot(shooter)).Damage += damage;
                break;
            // A hit on a bot: a player's client reports its own, the host those of its bots.
            case Calls.ReduceHealthAI when args is [int damage, string shooter, string _]:
                if (shooter == senderNick || (fromHost && IsBot(shooter))) TallyOf(shooter, IsBot(shooter)).Damage += damage;
                break;
            case Calls.Die when args is [string killer]:
                if (_diedViews.Add(call.ViewId)) Credit(killer);
                break;
            case Calls.DieAI when args is [string bot, string killer]:
                if (_diedBots.Add(bot)) Credit(killer);
                break;
        }
    }

    void Credit(string killer)
    {
        if (killer.Length > 0) TallyOf(killer, IsBot(killer)).Kills++;
    }

    static bool IsBot(string name) => name.StartsWith(BotName, StringComparison.Ordinal);

    const string BotName = "[BOT]";

    // After every update of the frame, so that deaths the host's own bots announced in this frame count with those
    // the room delivered before it.
    protected override void LateUpdate()
    {
        if (Decided || _gm == null) return;
        var room = Room;
        float dt = Client.Time.DeltaTime;
        if (_gm.startAfterTimeIsSet && _started == default) _started = Client.Services.Get<MatchHostRole>().WallClock.GetUtcNow();

        foreach (var p in room.Players) TallyOf(p.NickName, false);
        foreach (var bot in Scene.WithTag(Tags.PlayerAI))
            if (IsBot(bot.Name)) TallyOf(bot.Name, true);

        var fallen = new List<Tally>();
        var dropped = new List<Tally>();
        int alive = 0;
        foreach (var t in _order)
        {
            if (!t.Alive) continue;
            bool now = t.IsBot ? BotAlive(t.Name) : HumanAlive(room, t.Name, dt, t);
            if (now) alive++;
            else
            {
                t.Alive = false;
                fallen.Add(t);
            }
            if (now && !t.IsBot)
            {
                bool away = PlayerNamed(room, t.Name) is { IsAway: true };
                if (!away) t.PlacementIfGone = 0;
                else if (t.PlacementIfGone == 0) dropped.Add(t);
            }
        }
        // Those who fell together share the best place none of them outlived; a player whose kept place ran out is
        // out from the time its connection was lost.
        foreach (var t in fallen) t.Placement = t.PlacementIfGone > 0 && PlayerNamed(room, t.Name) == null ? t.PlacementIfGone : alive + 1;
        foreach (var t in dropped) t.PlacementIfGone = alive;

        if (!_gm.startAfterTimeIsSet || !_gm.canJump || _gm.spawnedAICount != _gm.AICount || alive > 1) return;
        Decide();
    }

    bool BotAlive(string name) => Scene.Find(name)?.Get<PlayerControllerAI>() is { _isAlive: true };

    /// <summary>A player is alive while in the room and not out (the match controller's rule); its survival counts once it has landed.</summary>
    bool HumanAlive(NetworkRoom room, string nick, float dt, Tally t)
    {
        var player = PlayerNamed(room, nick);
        if (player == null || _gm!.IsOut(player)) return false;
        if (!t.Landed && Scene.Find(nick) is { } character && character.Get<PlayerController>() != null) t.Landed = Touches(character);
        if (t.Landed) t.Survived += dt;
        return true;
    }

    static RoomPlayer? PlayerNamed(NetworkRoom room, string nick)
    {
        RoomPlayer? player = null;
        foreach (var p in room.Players)
            if (p.NickName == nick) player = p;
        return player;
    }

    readonly List<RaycastHit> _downHits = new();

    /// <summary>
    /// The landing test of the character's own client, made here on the copy the host follows: ground or the sea's
    /// surface within the landing ray's reach below it (the state stream does not carry the landing).
    /// </summary>
    bool Touches(SceneObject character)
    {
        var t = character.Transform;
        Scene.Physics.RaycastAll(t.Position, -t.Up, _downHits, GameManager.LandingRay, Layers.DefaultRaycastMask, includeTriggers: true);
        foreach (var hit in _downHits)
            if (World.WaterController.StopsDropRay(hit.Collider) && !hit.Collider.Transform.IsChildOf(t)) return true;
        return false;
    }

    /// <summary>
    /// Every player has left before the end (each out, with its placement, from the frame it went): the match is over
    /// for the room, and its record is made so that their reports can be settled. The bots still standing share the
    /// first place; one alone is the winner.
    /// </summary>
    public void EndWithoutPlayers()
    {
        if (Decided || _gm == null) return;
        Decide();
    }

    void Decide()
    {
        Decided = true;
        var standing = _order.Where(t => t.Alive).ToList();
        foreach (var t in standing) t.Placement = 1;
        Winner = standing.Count == 1 ? standing[0].Name : "";
        var placements = string.Join('\n', _order.OrderBy(t => t.Placement).Select(t => t.Placement.ToString(CultureInfo.InvariantCulture) + " " + t.Name));
        _gm!.networkView.RPC(Calls.MatchResult, CallTarget.AllBuffered, Winner, placements);
        var role = Client.Services.Get<MatchHostRole>();
        var ended = role.WallClock.GetUtcNow();
        var record = new MatchRecord(Room.Client.RoomName ?? "", _started == default ? ended : _started, ended, Winner,
            _order.Select(t => new MatchParticipant(t.Name, t.IsBot, t.Placement, t.Kills, t.Damage, t.Survived)).ToList());
        Client.Log.Message($"Match host: the match in {record.Room} is over; winner {(Winner.Length > 0 ? Winner : "none")}.");
        role.End(record);
    }
}
