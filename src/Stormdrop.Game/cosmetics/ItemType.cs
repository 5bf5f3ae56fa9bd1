namespace Stormdrop.Game.Cosmetics;

/// <summary>Kinds of cosmetic item, with the codes the game server uses.</summary>
public enum ItemType
{
    Body = 0,
    /// <summary>The head item.</summary>
    Misc = 1,
    Parachute = 2,
    Emote = 3,
}
