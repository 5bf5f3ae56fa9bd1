namespace Stormdrop.GameServer.Catalogue;

/// <summary>Item kind codes as they travel in forms and answers.</summary>
public enum ItemKind
{
    Body = 0,
    Misc = 1,
    Parachute = 2,
    Emote = 3,
}
