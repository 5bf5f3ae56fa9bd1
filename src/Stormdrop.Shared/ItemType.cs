namespace Stormdrop.Shared;

/// <summary>Kinds of cosmetic item, with the codes the client and the game server exchange.</summary>
public enum ItemType
{
    Body = 0,
    /// <summary>The head item.</summary>
    Misc = 1,
    Parachute = 2,
    Emote = 3,
}
