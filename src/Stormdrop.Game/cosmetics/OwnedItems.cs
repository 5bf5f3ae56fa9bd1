using Stormdrop.Engine;

namespace Stormdrop.Game.Cosmetics;

/// <summary>A body item: owned, or an entry of the catalogue.</summary>
public sealed record BodyItem(int body_id, string body_name, Color body_tier);

/// <summary>A misc (head) item: owned, or an entry of the catalogue.</summary>
public sealed record MiscItem(int misc_id, string misc_name, Color misc_tier);

/// <summary>An owned parachute; its name and tier colour are always empty and white.</summary>
public sealed record ParachuteItem(int parachute_id, string parachute_name, Color parachute_tier);

/// <summary>An owned emote; its name and tier colour are always empty and white.</summary>
public sealed record EmoteItem(int emote_id, string emote_name, Color emote_tier);
