using System.Globalization;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Controls;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Game.UI;
using Stormdrop.Game.World;
using Stormdrop.Rooms;
using Stormdrop.Shared;

namespace Stormdrop.Game.Match;

/// <summary>
/// The hub of a match on the scene's "GameManager" object: the master client's one-time decisions, the countdown, the
/// match's calls and when the local player jumps. Its fields are the match state that the match's behaviours share; the
/// match's other jobs each have their own class with their own state: <see cref="BotSchedule"/>, <see cref="CharacterDrop"/>, <see cref="MatchRoster"/>,
/// <see cref="WinDecision"/>, <see cref="EndScreens"/>, <see cref="ScoreScreen"/>, <see cref="KillFeed"/>,
/// <see cref="LootMessages"/>, <see cref="MatchExit"/> and <see cref="CharacterOutfits"/>.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>Participants of a match (players and bots) unless the client's <see cref="MatchSettings"/> say otherwise.</summary>
    public const int MaxParticipants = Stormdrop.Shared.GameRules.MaxParticipants;

    int _participants;

    /// <summary>The participants this match fills up to with bots: the client's <see cref="MatchSettings"/>, else 20.</summary>
    public int Participants => _participants > 0 ? _participants
        : _participants = Client.Services.Find<MatchSettings>()?.Participants ?? MaxParticipants;
    public const float BotSpawnWindow = 40f;
    /// <summary>Allowance for the last bot's creation to reach the other clients.</summary>
    public const float BotSpawnGrace = 2f;
    public const float ForcedJumpAfter = 60f;
    public const int LootIndexCount = 64;
    /// <summary>Loot indices are drawn from [0, 130) of the 131-entry loot table: never drawing the last entry is the game's rule, kept on purpose.</summary>
    public const int LootIndexRange = 130;
    public const int ZoneOffsetRange = 60;
    public const float SpawnDepth = 10f;
    public const float ParachuteRay = 60f;
    public const float LandingRay = 2f;
    public const int KillFeedLength = 3;
    public const string DefeatedYou = " DEFEATED YOU!";
    public const string FigureName = "Celebrater";
    public const string WinsText = " WINS THE MATCH";
    public const string NoWinnerText = "NOBODY SURVIVED";
    public const string StandingObject = "Standing";
    /// <summary>The banner of a death in the sea.</summary>
    public const string DrownedBanner = "YOU DROWNED!";
    public const string LobbyScene = "LobbyV2";
    public const float LevelBarEpsilon = 0.0001f;

    // Match state.
    public bool isJumped;
    public bool isLanded;
    public bool canJump;
    public SceneObject? character;
    public SceneObject? myPlayer;
    public double startAfterTime;
    public double countDown = Shared.GameRules.StartCountdownSeconds;
    public double timeLeft;
    public bool startAfterTimeIsSet;
    public NetworkView networkView = null!;
    public UIText? countDownText;
    public int playersInGame;
    public bool allPlayersLoadedScene;
    public bool gameEnded;
    public Template? endGame;
    public SceneObject? UICanvas;
    public float endGameTimer = 5f;
    public UIText? endGameText;
    public Template? shootIndicator;
    public Transform? shootIndicatorParent;
    public SceneObject? score;
    public Template? characterCelebration;
    public double startTime;
    public bool isWinner;
    public float secondsSurvived;
    public int kills;
    public int damageDone;
    public UIText? killsText;
    public UIText? aliveText;
    public SceneObject? levelUpObject;
    public SceneObject? unlockedObject;
    public UIImage? currentLevelImage;
    public UIImage? nextLevelImage;
    public UIImage? levelUpImage;
    public bool canReturnToLobby = true;
    public bool parachute;
    public bool outOfBorder;
    public List<float> AICountdowns => Bots.Countdowns;
    public int spawnedAICount { get => Bots.Spawned; set => Bots.Spawned = value; }
    public int AICount { get => Bots.Planned; set => Bots.Planned = value; }
    public List<KillInfo> killInfo => Feed.Entries;
    public SceneObject? killInfoHolder;
    public Template? killInfoObject;
    public List<LevelExperience> levelExperiences = new();
    public MinimapController? mmc;
    public SceneObject? itemPickUps;
    public float jumpTimer;
    public Template? itemPickUp;
    public List<StartLocation> startLocations = new();
    public List<Material> allParachutes = new();

    public GameManager()
    {
        Bots = new BotSchedule(this);
        Drop = new CharacterDrop(this);
        Roster = new MatchRoster(this);
        Win = new WinDecision(this);
        Ending = new EndScreens(this);
        Scoring = new ScoreScreen(this);
        Feed = new KillFeed(this);
        Loot = new LootMessages(this);
        Exit = new MatchExit(this);
    }

    /// <summary>The bots' spawn schedule.</summary>
    public BotSchedule Bots { get; }

    /// <summary>The local player's jump, parachute and landing.</summary>
    public CharacterDrop Drop { get; }

    /// <summary>Who is still in the match.</summary>
    public MatchRoster Roster { get; }

    /// <summary>The end of the match for this client and its winner.</summary>
    public WinDecision Win { get; }

    /// <summary>The elimination and winner figures.</summary>
    public EndScreens Ending { get; }

    /// <summary>The score screen and the report of the match.</summary>
    public ScoreScreen Scoring { get; }

    /// <summary>The kill feed.</summary>
    public KillFeed Feed { get; }

    /// <summary>The loot messages.</summary>
    public LootMessages Loot { get; }

    /// <summary>The ways out of the match.</summary>
    public MatchExit Exit { get; }

    internal NetworkRoom Room => Client.Services.Get<NetworkRoom>();

    /// <summary>This client is a match host: the room's master with no player of its own (see <see cref="Host.MatchHostRole"/>).</summary>
    public bool IsHost => Host.MatchHostRole.Of(Client);

    /// <summary>A match host has been this room's master during this match: the end is the host's to decide.</summary>
    public bool Hosted => Win.Hosted;

    /// <summary>The winner the host named (empty for none); null until its decision has arrived.</summary>
    public string? HostWinner => Win.HostWinner;

    /// <summary>The placements the host named, best first.</summary>
    public IReadOnlyList<(int Placement, string Name)> HostPlacements => Win.HostPlacements;

    /// <summary>The winners whose end sequence this client started, in order; empty until the match is decided.</summary>
    public List<RoomPlayer?> EndedWith => Win.EndedWith;

    protected override void Awake()
    {
        networkView = Object.Get<NetworkView>() ?? throw new InvalidOperationException("GameManager needs a network view.");
        networkView.On<double, double, int>(Calls.SetStartAfterTime, SetStartAfterTime);
        networkView.On<int[]>(Calls.SetItemPickUps, SetItemPickUps);
        networkView.On<float, float>(Calls.SetZonePosition, SetZonePosition);
        networkView.On<string, Vector3>(Calls.SpawnWeapon, SpawnWeapon);
        networkView.On<string, string, Vector3>(Calls.DestroyItemPickUp, DestroyItemPickUp);
        networkView.On<string, Vector3>(Calls.CreateShootIndicator, CreateShootIndicator);
        networkView.On<string, string, string>(Calls.AddKillInfo, (killer, weapon, killed) =>
        {
            AddKillInfo(killer, weapon, killed);
            Loot.DropWeaponOf(killed);
        });
        networkView.On<string, string>(Calls.DieAI, DieAI);
        networkView.On<int, string, string>(Calls.ReduceHealthAI, ReduceHealthAI);
        networkView.On<string, string>(Calls.MatchResult, MatchResult);
        UICanvas = Scene.Find(ObjectNames.UICanvas);
        Exit.SubscribeRoomLeft();
        Room.Client.MasterSwitched += Bots.OnMasterSwitched;
        Room.Client.PlayerLeft += Bots.OnPlayerGone;
    }

    protected override void OnDestroy()
    {
        Exit.UnsubscribeRoomLeft();
        Room.Client.MasterSwitched -= Bots.OnMasterSwitched;
        Room.Client.PlayerLeft -= Bots.OnPlayerGone;
    }

    protected override void Start()
    {
        Scene.Find(ObjectNames.Fader)?.Get<Fader>()?.FadeOutFull();
        canJump = false;
        if (aliveText != null) aliveText.Text = Num(PeopleAliveCount());
        if (Room.IsMasterClient) Bots.Plan(Room);
    }

    internal static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// These must not become readonly: Show changes the struct, and on a readonly field it would
    /// change a temporary copy and forget the cached string.
    /// </summary>
    ShownNumber _aliveShown, _killsShown, _endGameShown;

    protected override void Update()
    {
        float dt = Client.Time.DeltaTime;
        var room = Room;
        if (room.Client.MasterIsHost) Win.Hosted = true;

        if (isLanded && !gameEnded && !(room.LocalPlayer?.HasProperty(PlayerProps.IsDead) ?? false))
            secondsSurvived += dt;

        if (room.IsMasterClient && canJump) Bots.SpawnDue(dt);

        if (aliveText != null) _aliveShown.Show(aliveText, PeopleAliveCount(), Num);
        if (killsText != null) _killsShown.Show(killsText, kills, Num);

        jumpTimer += dt;
        if (jumpTimer > ForcedJumpAfter) outOfBorder = true;

        endGameTimer -= dt;
        if (endGameText != null)
            _endGameShown.Show(endGameText, Mathx.RoundToInt(endGameTimer), static s => "Returning to lobby in " + Num(s) + " seconds");

        if (isJumped && !gameEnded) CheckForWin();

        if (room.IsMasterClient && !startAfterTimeIsSet) DecideStart(room);

        if (startAfterTimeIsSet) RunCountdown(room);

        if (myPlayer != null && !myPlayer.IsDestroyed)
        {
            var pc = myPlayer.Get<PlayerController>();
            var tv = myPlayer.Get<TransformView>();
            if (pc?.parachute != null && tv != null) tv.parachute = pc.parachute.ActiveSelf;
        }

        // A host has no character: it never jumps.
        if (IsHost) return;

        if (!isJumped)
        {
            if (canJump && (Client.Input.TouchCount > 0 || PlayerControls.Pressed(Client, GameAction.Jump) || outOfBorder)) Drop.Jump(room);
            return;
        }

        if (!isLanded && myPlayer != null && !myPlayer.IsDestroyed) Drop.ParachuteAndLanding();
    }

    /// <summary>
    /// Draws the random values once and sends them, so that clients apply the same numbers instead
    /// of drawing their own. Handlers on other clients set startAfterTimeIsSet too, which keeps a
    /// later master client from deciding again.
    /// </summary>
    void DecideStart(NetworkRoom room)
    {
        startAfterTimeIsSet = true;
        // The last start location is never drawn: the game's rule, kept on purpose.
        int location = Client.Random.Range(0, Math.Max(1, startLocations.Count - 1));
        double now = room.Time;
        // RunCountdown follows in the same frame and reads startAfterTime, so this call has to
        // reach the local handler before it returns.
        networkView.RPC(Calls.SetStartAfterTime, CallTarget.AllBuffered, now + countDown, now, location);
        var ipu = new int[LootIndexCount];
        for (int i = 0; i < ipu.Length; i++) ipu[i] = Client.Random.Range(0, LootIndexRange);
        networkView.RPC(Calls.SetItemPickUps, CallTarget.AllBuffered, ipu);
        int z = Client.Random.Range(-ZoneOffsetRange, ZoneOffsetRange);
        int x = Client.Random.Range(-ZoneOffsetRange, ZoneOffsetRange);
        networkView.RPC(Calls.SetZonePosition, CallTarget.AllBuffered, (float)z, (float)x);
    }

    void RunCountdown(NetworkRoom room)
    {
        if (timeLeft > -0.5)
        {
            timeLeft = startAfterTime - room.Time;
            if (timeLeft > 0.5)
            {
                if (countDownText != null) countDownText.Text = Num((int)Math.Round(timeLeft, MidpointRounding.ToEven));
            }
            else
            {
                canJump = true;
                if (countDownText != null) countDownText.Text = "";
                // The match is under way: nobody joins it any more (the lobby closed its room already; a match
                // joined straight from the command line closes it here).
                if (room.IsMasterClient && room.Client.RoomOpen) room.Client.SetRoomFlags(open: false, visible: false);
            }
        }
        else if (countDownText?.Object.Transform.Parent is { } panel && !panel.Object.IsDestroyed)
        {
            Destroy(panel.Object);
        }
    }

    /// <summary>
    /// Gives null for a missing player, a missing key or a value that is not an int, so that
    /// callers skip the cosmetic instead of failing.
    /// </summary>
    internal static int? PropInt(RoomPlayer? player, string key) =>
        player != null && player.TryGetProperty(key, out var v) && v is int i ? i : null;

    /// <summary>Living participants: players without the dead mark, and bots that are alive.</summary>
    public int PeopleAliveCount() => Roster.PeopleAliveCount();

    /// <inheritdoc cref="MatchRoster.IsParticipantAlive"/>
    public bool IsParticipantAlive(string name) => Roster.IsParticipantAlive(name);

    /// <inheritdoc cref="MatchRoster.IsOut"/>
    public bool IsOut(RoomPlayer p) => Roster.IsOut(p);

    /// <summary>
    /// Who is credited with a death: the last attacker, unless the storm dealt the last damage and that attacker
    /// is gone by then; an empty name means nobody, the storm.
    /// </summary>
    public string CreditedKiller(string lastHit, bool stormDealtLast) =>
        stormDealtLast && !IsParticipantAlive(lastHit) ? "" : lastHit;

    /// <summary>Decides, for this client, whether the match is over and who won.</summary>
    public void CheckForWin() => Win.CheckForWin();

    /// <inheritdoc cref="WinDecision.MatchResult"/>
    public void MatchResult(string winner, string placements) => Win.MatchResult(winner, placements);

    public void SetStartAfterTime(double time, double _startTime, int startLocation)
    {
        startTime = _startTime;
        startAfterTimeIsSet = true;
        startAfterTime = time;
        if (startLocation < 0 || startLocation >= startLocations.Count) return;
        var entry = startLocations[startLocation];
        var helicopter = Scene.Find(ObjectNames.Helicopter);
        if (helicopter == null) return;
        helicopter.Transform.Position = entry.position;
        helicopter.Transform.EulerAngles = entry.rotation;
        if (helicopter.Get<HelicopterController>() is { } hc) hc.startPosition = entry.position;
    }

    public void SetZonePosition(float randomZ, float randomX)
    {
        var zone = Scene.Find(ObjectNames.DamageZone)?.Get<ZoneManager>();
        if (zone == null) return;
        zone.randomZ = randomZ;
        zone.randomX = randomX;
    }

    /// <inheritdoc cref="LootMessages.SetItemPickUps"/>
    public void SetItemPickUps(int[] ipu) => Loot.SetItemPickUps(ipu);

    /// <inheritdoc cref="LootMessages.SpawnWeapon"/>
    public void SpawnWeapon(string weaponName, Vector3 position) => Loot.SpawnWeapon(weaponName, position);

    /// <inheritdoc cref="LootMessages.DroppedWeaponName"/>
    public static string DroppedWeaponName(string weaponName, Vector3 position) => LootMessages.DroppedWeaponName(weaponName, position);

    public void DestroyItemPickUp(string itemName, string weaponName, Vector3 position) => Loot.DestroyItemPickUp(itemName, weaponName, position);

    public void CreateShootIndicator(string name, Vector3 position) => Loot.CreateShootIndicator(name, position);

    /// <summary>Adds an entry to the feed, keeps the last three and rebuilds the feed, newest highest.</summary>
    public void AddKillInfo(string killer, string weapon, string killed) => Feed.Add(killer, weapon, killed);

    public void DieAI(string name, string lastHit) => Scene.Find(name)?.Get<PlayerControllerAI>()?.Die(lastHit);

    public void ReduceHealthAI(int damage, string fromPlayer, string name) =>
        Scene.Find(name)?.Get<PlayerControllerAI>()?.ReduceHealth(damage, fromPlayer);

    /// <summary>Shows the head model of an identifier on a character.</summary>
    public void EnableMisc(SceneObject player, int misc) => CharacterOutfits.EnableMisc(player, misc);

    /// <summary>Shows the body model of an identifier on a character.</summary>
    public void EnableBody(SceneObject player, int body) => CharacterOutfits.EnableBody(player, body);

    /// <summary>Gives a parachute model the material of an identifier; the last matching material wins.</summary>
    public void EnableParachute(SceneObject playerParachute, int parachute) =>
        CharacterOutfits.EnableParachute(playerParachute, parachute, allParachutes);

    /// <inheritdoc cref="CharacterOutfits.ShownItem"/>
    public static int? ShownItem(SceneObject character, string container) => CharacterOutfits.ShownItem(character, container);

    public string IDConverter(string id) => ItemIds.Pad(id);

    // ---- The end screens, the score and the ways out ---------------------------------------------------

    /// <summary>The local player's place in the match: 1 for the winner, else one more than the participants left when they fell; 0 while playing.</summary>
    public int placement { get => Ending.Placement; set => Ending.Placement = value; }

    /// <inheritdoc cref="EndScreens.PlacementText"/>
    public string PlacementText => Ending.PlacementText;

    /// <inheritdoc cref="EndScreens.StandingText"/>
    public string StandingText => Ending.StandingText;

    /// <inheritdoc cref="EndScreens.WinnerName"/>
    public string WinnerName => Ending.WinnerName;

    /// <inheritdoc cref="EndScreens.EndFigureShowing"/>
    public bool EndFigureShowing => Ending.EndFigureShowing;

    /// <inheritdoc cref="EndScreens.MatchEndedShown"/>
    public bool MatchEndedShown => Ending.MatchEndedShown;

    /// <inheritdoc cref="EndScreens.KilledBy"/>
    public IEnumerator<Wait> KilledBy(RoomPlayer winner) => Ending.KilledBy(winner);

    /// <inheritdoc cref="EndScreens.KilledByAI"/>
    public IEnumerator<Wait> KilledByAI(string name) => Ending.KilledByAI(name);

    /// <inheritdoc cref="EndScreens.KilledByCause"/>
    public IEnumerator<Wait> KilledByCause(string banner) => Ending.KilledByCause(banner);

    /// <inheritdoc cref="EndScreens.GameEnded"/>
    public IEnumerator<Wait> GameEnded(RoomPlayer? winner) => Ending.GameEnded(winner);

    /// <inheritdoc cref="ScoreScreen.Score"/>
    public MatchScoreParts? Score => Scoring.Score;

    /// <inheritdoc cref="ScoreScreen.Shown"/>
    public bool ScoreShown => Scoring.Shown;

    /// <inheritdoc cref="ScoreScreen.CheckForKestraBox"/>
    public bool CheckForKestraBox() => Scoring.CheckForKestraBox();

    public void StartShowScore()
    {
        if (Scoring.Started) return;
        StartSequence(Scoring.ShowScore());
    }

    public IEnumerator<Wait> ShowScore() => Scoring.ShowScore();

    /// <inheritdoc cref="ScoreScreen.Report"/>
    public void UpdatePlayerInfoHTTPRequest(int totalCoins, bool kestraBox = false) => Scoring.Report(totalCoins, kestraBox);

    /// <inheritdoc cref="MatchExit.LeaveMatch"/>
    public void LeaveMatch() => Exit.LeaveMatch();

    /// <inheritdoc cref="MatchExit.LeaveAfterElimination"/>
    public void LeaveAfterElimination() => Exit.LeaveAfterElimination();

    /// <inheritdoc cref="MatchExit.LeaveToLobby"/>
    public void LeaveToLobby() => Exit.LeaveToLobby();
}
