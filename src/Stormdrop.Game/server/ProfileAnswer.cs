namespace Stormdrop.Game.Server;

/// <summary>The profile as the game server wrote it in the answer of getplayerinfo.php, before it is put into <c>PlayerInfo</c>.</summary>
public sealed record ProfileAnswer(
    string Username,
    int Coins,
    IReadOnlyList<int> BodyItems,
    IReadOnlyList<int> MiscItems,
    int CurrentBody,
    int CurrentMisc,
    int Level,
    int Exp,
    IReadOnlyList<int> ParachuteItems,
    IReadOnlyList<int> EmoteItems,
    int CurrentParachute,
    int CurrentEmote,
    int KestraBoxes);
