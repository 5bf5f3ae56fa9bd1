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

namespace Stormdrop.Game.Match;

/// <summary>
/// The hub of a match: the master client's one-time decisions, the countdown and the jump, bot spawning,
/// the alive count and the end of the match for this client, and the loot messages.
/// </summary>
public sealed partial class GameManager : Behaviour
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
    public List<float> AICountdowns = new();
    public int spawnedAICount;
    public int AICount;
    public List<KillInfo> killInfo = new();
    public SceneObject? killInfoHolder;
    public Template? killInfoObject;
    public List<LevelExperience> levelExperiences = new();
    public MinimapController? mmc;
    public SceneObject? itemPickUps;
    public float jumpTimer;
    public Template? itemPickUp;
    public List<StartLocation> startLocations = new();
    public List<Material> allParachutes = new();

    NetworkRoom Room => Client.Services.Get<NetworkRoom>();

    /// <summary>This client is a match host: the room's master with no player of its own (see <see cref="Host.MatchHostRole"/>).</summary>
    public bool IsHost => Host.MatchHostRole.Of(Client);

    /// <summary>A match host has been this room's master during this match: the end is the host's to decide.</summary>
    public bool Hosted { get; private set; }

    /// <summary>The winner the host named (empty for none); null until its decision has arrived.</summary>
    public string? HostWinner { get; private set; }

    /// <summary>The placements the host named, best first.</summary>
    public IReadOnlyList<(int Placement, string Name)> HostPlacements { get; private set; } = [];

    /// <summary>The winners whose end sequence this client started, in order; empty until the match is decided.</summary>
    public List<RoomPlayer?> EndedWith { get; } = new();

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
            DropWeaponOf(killed);
        });
        networkView.On<string, string>(Calls.DieAI, DieAI);
        networkView.On<int, string, string>(Calls.ReduceHealthAI, ReduceHealthAI);
        networkView.On<string, string>(Calls.MatchResult, MatchResult);
        UICanvas = Scene.Find("UI Canvas");
        SubscribeRoomLeft();
        Room.Client.MasterSwitched += OnMasterSwitched;
        Room.Client.PlayerLeft += OnPlayerGone;
    }

    protected override void OnDestroy()
    {
        UnsubscribeRoomLeft();
        Room.Client.MasterSwitched -= OnMasterSwitched;
        Room.Client.PlayerLeft -= OnPlayerGone;
    }

    protected override void Start()
    {
        Scene.Find("Fader")?.Get<Fader>()?.FadeOutFull();
        canJump = false;
        if (aliveText != null) aliveText.Text = Num(PeopleAliveCount());
        if (Room.IsMasterClient) PlanBots(Room);
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    ShownNumber _aliveShown, _killsShown, _endGameShown;

    /// <summary>A number shown in a text every frame: the string is made again only when the number (or the text) changed.</summary>
    struct ShownNumber
    {
        int _value;
        string? _made;

        public void Show(UIText text, int value, Func<int, string> format)
        {
            if (_made != null && value == _value && ReferenceEquals(text.Text, _made)) return;
            _value = value;
            _made = format(value);
            text.Text = _made;
        }
    }

    protected override void Update()
    {
        float dt = Client.Time.DeltaTime;
        var room = Room;
        if (room.Client.MasterIsHost) Hosted = true;

        if (isLanded && !gameEnded && !(room.LocalPlayer?.HasProperty(PlayerProps.IsDead) ?? false))
            secondsSurvived += dt;

        if (room.IsMasterClient && canJump) SpawnDueBots(dt);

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
            if (canJump && (Client.Input.TouchCount > 0 || PlayerControls.Pressed(Client, GameAction.Jump) || outOfBorder)) Jump(room);
            return;
        }

        if (!isLanded && myPlayer != null && !myPlayer.IsDestroyed) ParachuteAndLanding();
    }

    void SpawnDueBots(float dt)
    {
        var helicopter = Scene.Find("Helicopter");
        for (int i = 0; i < AICountdowns.Count; i++)
        {
            AICountdowns[i] -= dt;
            if (AICountdowns[i] >= 0) continue;
            // Players who joined after the plan take the places of bots still to come: never more than the
            // match's participants.
            if (Room.Players.Count + spawnedAICount >= Participants)
            {
                AICountdowns.Clear();
                AICount = spawnedAICount;
                return;
            }
            var at = (helicopter?.Transform.Position ?? Vector3.Zero) - Transform.Up * SpawnDepth;
            var bot = Room.InstantiateSceneObject(NetworkResources.PlayerAI, at, Quaternion.Identity);
            if (bot != null) bot.Name = "[BOT]" + Num(spawnedAICount);
            spawnedAICount++;
            // The entry that moves into the freed place is counted down from the next frame on.
            AICountdowns.RemoveAt(i);
        }
    }

    void DecideStart(NetworkRoom room)
    {
        startAfterTimeIsSet = true;
        // The last start location is never drawn: the game's rule, kept on purpose.
        int location = Client.Random.Range(0, Math.Max(1, startLocations.Count - 1));
        double now = room.Time;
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

    void Jump(NetworkRoom room)
    {
        var tap = Scene.Find("Tap to jump");
        if (tap != null) Destroy(tap);
        isJumped = true;
        var helicopter = Scene.Find("Helicopter");
        var at = (helicopter?.Transform.Position ?? Vector3.Zero) - Transform.Up * SpawnDepth;
        myPlayer = room.Instantiate(NetworkResources.Player, at, Quaternion.Identity);
        if (myPlayer == null) return;
        var props = room.LocalPlayer;
        if (PropInt(props, PlayerProps.Misc) is { } misc) EnableMisc(myPlayer, misc);
        if (PropInt(props, PlayerProps.Body) is { } body) EnableBody(myPlayer, body);
        if (PropInt(props, PlayerProps.Parachute) is { } chute && myPlayer.Get<PlayerController>()?.parachute is { } model)
            EnableParachute(model, chute);
        foreach (var child in myPlayer.Transform.Children)
        {
            if (child.Object.Name != "Indicator") continue;
            foreach (var emitter in child.Object.GetAllInChildren<ParticleEmitter>(includeInactive: true))
                emitter.StartColor = new Color(0, 1, 0, 1);
        }
    }

    internal static int? PropInt(RoomPlayer? player, string key) =>
        player != null && player.TryGetProperty(key, out var v) && v is int i ? i : null;

    void ParachuteAndLanding()
    {
        var t = myPlayer!.Transform;
        if (Client.Input.TouchCount >= 2 || PlayerControls.Pressed(Client, GameAction.Jump)) OpenParachute();
        int mask = Layers.DefaultRaycastMask;
        if (CastDown(t, ParachuteRay, mask)) OpenParachute();
        if (CastDown(t, LandingRay, mask))
        {
            if (myPlayer.Get<TransformView>() is { } tv) tv.isLanded = true;
            isLanded = true;
            SetParachuteChildren(false);
        }
    }

    readonly List<RaycastHit> _downHits = new();

    /// <summary>
    /// A ray down from the character that ignores the character's own colliders and meets the ground or the sea's
    /// surface, so that over the sea the parachute opens and the character lands as over the island.
    /// </summary>
    bool CastDown(Transform t, float distance, int mask)
    {
        Scene.Physics.RaycastAll(t.Position, -t.Up, _downHits, distance, mask, includeTriggers: true);
        foreach (var hit in _downHits)
            if (WaterController.StopsDropRay(hit.Collider) && !hit.Collider.Transform.IsChildOf(myPlayer!.Transform)) return true;
        return false;
    }

    void OpenParachute()
    {
        parachute = true;
        SetParachuteChildren(true);
    }

    void SetParachuteChildren(bool active)
    {
        foreach (var child in myPlayer!.Transform.Children)
            if (child.Object.Name == "parachute") child.Object.SetActive(active);
    }

    /// <summary>Living participants: players without the dead mark, and bots that are alive.</summary>
    public int PeopleAliveCount()
    {
        int count = 0;
        var players = Room.Players;
        for (int i = 0; i < players.Count; i++)
            if (!IsOut(players[i])) count++;
        foreach (var bot in Scene.WithTag("PlayerAI"))
            if (bot.Get<PlayerControllerAI>() is { _isAlive: true }) count++;
        return count;
    }

    /// <summary>Decides, for this client, whether the match is over and who won.</summary>
    public void CheckForWin()
    {
        if (spawnedAICount != AICount) return;
        var room = Room;
        // The host decides for everyone, and a client cut off from its hosted room has no say at all; only a room whose
        // host has gone goes back to each client deciding for itself.
        if (Hosted && (room.Client.MasterIsHost || !room.InRoom)) return;
        // Only the master client counts its bots in; another client cannot tell that bots are still to come,
        // so while the room is not full it waits until the spawn window has passed on the shared clock.
        if (AICount == 0 && room.Players.Count < Participants && startAfterTimeIsSet &&
            room.Time < startAfterTime + BotSpawnWindow + BotSpawnGrace) return;
        var local = room.LocalPlayer;
        bool localAlive = myPlayer?.Get<PlayerController>() is { _isAlive: true };
        // Indexed walks: this runs every frame, and a foreach over the read-only list would box its enumerator.
        var players = room.Players;
        if (localAlive)
        {
            for (int i = 0; i < players.Count; i++)
                if (players[i] != local && !IsOut(players[i])) return;
            if (AnyBotAlive()) return;
            gameEnded = true;
            isWinner = true;
            StartGameEnded(local);
            return;
        }

        int count = 0;
        string? candidate = null;
        bool humanAlive = false;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p == local || IsOut(p)) continue;
            count++;
            candidate = p.NickName;
            humanAlive = true;
        }
        foreach (var bot in Scene.WithTag("PlayerAI"))
        {
            if (bot.Get<PlayerControllerAI>() is not { _isAlive: true }) continue;
            count++;
            humanAlive = false;
        }
        if (count > 1) return;
        gameEnded = true;
        if (humanAlive)
        {
            foreach (var p in room.Players)
                if (p.NickName == candidate) StartGameEnded(p);
        }
        else StartGameEnded(null);
    }

    bool AnyBotAlive()
    {
        foreach (var bot in Scene.WithTag("PlayerAI"))
            if (bot.Get<PlayerControllerAI>() is { _isAlive: true }) return true;
        return false;
    }

    /// <summary>
    /// The host's decision of the end, the same on every client: the winner, when it is this client's player, is this
    /// client's win; otherwise the end sequence shows the winning player, or no winner for a bot or nobody.
    /// </summary>
    public void MatchResult(string winner, string placements)
    {
        if (HostWinner != null) return;
        HostWinner = winner;
        var list = new List<(int, string)>();
        foreach (var line in placements.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(' ', 2);
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int place)) list.Add((place, parts[1]));
        }
        HostPlacements = list;
        if (IsHost || gameEnded) return;
        gameEnded = true;
        var room = Room;
        var local = room.LocalPlayer;
        // The host's word stands even against this client's own screen: a death it showed a moment after the host
        // decided came too late, and the game server pays the host's record.
        if (local != null && winner.Length > 0 && local.NickName == winner)
        {
            isWinner = true;
            StartGameEnded(local);
            return;
        }
        bool shown = false;
        foreach (var p in room.Players)
        {
            if (winner.Length == 0 || p.NickName != winner || p == local) continue;
            shown = true;
            StartGameEnded(p);
        }
        if (!shown) StartGameEnded(null);
    }

    void StartGameEnded(RoomPlayer? winner)
    {
        EndedWith.Add(winner);
        StartSequence(GameEnded(winner));
    }

    public void SetStartAfterTime(double time, double _startTime, int startLocation)
    {
        startTime = _startTime;
        startAfterTimeIsSet = true;
        startAfterTime = time;
        if (startLocation < 0 || startLocation >= startLocations.Count) return;
        var entry = startLocations[startLocation];
        var helicopter = Scene.Find("Helicopter");
        if (helicopter == null) return;
        helicopter.Transform.Position = entry.position;
        helicopter.Transform.EulerAngles = entry.rotation;
        if (helicopter.Get<HelicopterController>() is { } hc) hc.startPosition = entry.position;
    }

    /// <summary>The loot layout: each spot under the holder takes the next index.</summary>
    public void SetItemPickUps(int[] ipu)
    {
        if (itemPickUps == null) return;
        var spots = itemPickUps.Transform.Children.ToArray();
        for (int i = 0; i < spots.Length && i < ipu.Length; i++)
            spots[i].Object.Get<LootController>()?.SetLoot(ipu[i]);
    }

    public void SetZonePosition(float randomZ, float randomX)
    {
        var zone = Scene.Find("DamageZone")?.Get<ZoneManager>();
        if (zone == null) return;
        zone.randomZ = randomZ;
        zone.randomX = randomX;
    }

    /// <summary>
    /// Creates a pick-up holding a dropped weapon. Its name is derived from the weapon and the spot, so that
    /// every client gives the same drop the same name and a taken one is removed everywhere.
    /// </summary>
    public void SpawnWeapon(string weaponName, Vector3 position)
    {
        if (weaponName == Content.Weapons.Knife || itemPickUp == null) return;
        var spot = Instantiate(itemPickUp, position, Quaternion.Identity);
        spot.Get<LootController>()?.SpawnWeapon(weaponName);
        var holder = Scene.Find("ItemPickUps");
        if (holder != null) spot.Transform.SetParent(holder.Transform);
        spot.Name = DroppedWeaponName(weaponName, position);
    }

    /// <summary>
    /// The master client drops the weapon of another player's character named in a kill announcement, where its copy
    /// fell: weapon drops are the master's alone, so that no player can fill the map with weapons.
    /// </summary>
    void DropWeaponOf(string killed)
    {
        if (!Room.IsMasterClient || killed == Calls.Himself) return;
        Scene.Find(killed)?.Get<Player.PlayerController>()?.DropWeaponAtDeath(networkView);
    }

    /// <summary>"SpawnedWeapon" and a number in [0, 10 000 000) that depends only on the weapon and the spot.</summary>
    public static string DroppedWeaponName(string weaponName, Vector3 position)
    {
        // FNV-1a over the weapon name and the position in millimetres: equal inputs give equal names on every client.
        uint hash = 2166136261;
        void Mix(int v)
        {
            for (int b = 0; b < 4; b++) { hash ^= (byte)(v >> (8 * b)); hash *= 16777619; }
        }
        foreach (char c in weaponName) Mix(c);
        Mix((int)MathF.Round(position.X * 1000f));
        Mix((int)MathF.Round(position.Y * 1000f));
        Mix((int)MathF.Round(position.Z * 1000f));
        return "SpawnedWeapon" + (hash % 10_000_000u).ToString(CultureInfo.InvariantCulture);
    }

    public void DestroyItemPickUp(string itemName, string weaponName, Vector3 position)
    {
        var taken = Scene.Find(itemName);
        if (taken != null) Destroy(taken);
        if (weaponName.Length > 0 && Room.IsMasterClient)
            networkView.RPC(Calls.SpawnWeapon, CallTarget.AllBuffered, weaponName, position);
    }

    public void CreateShootIndicator(string name, Vector3 position)
    {
        if (shootIndicator == null || shootIndicatorParent == null) return;
        var marker = Instantiate(shootIndicator, Vector3.Zero, Quaternion.Identity, shootIndicatorParent);
        if (marker.Get<ShootIndicatorController>() is { } indicator)
        {
            indicator.owner = name;
            indicator.pos = position;
        }
    }

    /// <summary>Shows the head model of an identifier on a character.</summary>
    public void EnableMisc(SceneObject player, int misc) => EnableInContainer(player, "MiscContainer", misc);

    /// <summary>Shows the body model of an identifier on a character.</summary>
    public void EnableBody(SceneObject player, int body) => EnableInContainer(player, "BodyContainer", body);

    static void EnableInContainer(SceneObject player, string container, int id)
    {
        Transform? last = null;
        foreach (var o in player.SelfAndDescendants())
            if (o.Name == container && o.ActiveInHierarchy) last = o.Transform;
        if (last == null) return;
        string text = ItemIds.ToText(id);
        foreach (var child in last.Children.ToArray()) child.Object.SetActive(false);
        foreach (var child in last.Children.ToArray())
            if (child.Object.Name == text) child.Object.SetActive(true);
    }

    /// <summary>Gives a parachute model the material of an identifier; the last matching material wins.</summary>
    public void EnableParachute(SceneObject playerParachute, int parachute)
    {
        string text = ItemIds.ToText(parachute);
        Material? chosen = null;
        foreach (var m in allParachutes)
            if (m.Name == text) chosen = m;
        if (chosen == null) return;
        if (playerParachute.Get<MeshRenderer>() is { } canopy) canopy.Color = chosen.Color;
    }

    public string IDConverter(string id) => ItemIds.Pad(id);
}
