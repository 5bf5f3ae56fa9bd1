namespace Stormdrop.Game;

/// <summary>
/// The tags the game finds objects by. The three character tags also name the layers the characters sit on: seen
/// from one client, its own character is "Player", other players' copies "Enemy", the bots "PlayerAI".
/// </summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string PlayerAI = "PlayerAI";
    public const string ItemPickUps = "ItemPickUps";
    public const string WayPoint = "WayPoint";
    public const string MainCamera = "MainCamera";
}

/// <summary>The names of the scene objects that behaviours find each other by, once, and keep.</summary>
public static class ObjectNames
{
    /// <summary>The match controller's object.</summary>
    public const string GameManager = "GameManager";
    /// <summary>The storm's object.</summary>
    public const string DamageZone = "DamageZone";
    /// <summary>The lobby's profile holder.</summary>
    public const string PlayerInfo = "PlayerInfo";
    /// <summary>The lobby's item catalogue and images.</summary>
    public const string AllGameData = "AllGameData";
    public const string Helicopter = "Helicopter";
    /// <summary>The holder of the match's loot spots.</summary>
    public const string ItemPickUps = "ItemPickUps";
    /// <summary>The sea: its surface, and the volume in which characters drown and waypoints are refused.</summary>
    public const string Water = "Water";
    /// <summary>The camera of every scene; the lobby's also holds the lobby controller.</summary>
    public const string MainCamera = "Main Camera";
    /// <summary>The lobby's character figure.</summary>
    public const string LobbyPlayer = "Player";
    public const string WayPoint = "WayPoint";
    public const string PickUpNotice = "PickUpNotice";
    /// <summary>The match screen's canvas.</summary>
    public const string UICanvas = "UI Canvas";
    /// <summary>The lobby's canvas: the minigame corner hides it.</summary>
    public const string Canvas = "Canvas";
    /// <summary>The screen-wide fade of a scene.</summary>
    public const string Fader = "Fader";
    /// <summary>The control on the match screen that returns to the lobby.</summary>
    public const string LeaveGame = "LeaveGame";
    /// <summary>The lobby's rewarded-video advertisement.</summary>
    public const string RewardedAds = "RewardedAds";
    public const string BackgroundMusic = "BackgroundMusic";
    /// <summary>The point the minimap's arrow measures from.</summary>
    public const string ArrowMiddlePoint = "ArrowMiddlePoint";
    /// <summary>A character figure's outfits, each child named by its identifier text.</summary>
    public const string BodyContainer = "BodyContainer";
    /// <summary>A character figure's head items, each child named by its identifier text.</summary>
    public const string MiscContainer = "MiscContainer";
}
