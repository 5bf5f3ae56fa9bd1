using Stormdrop.Engine;

namespace Stormdrop.Game.Cosmetics;

/// <summary>An authored image, named by the identifier text of the item it shows (or by level for badges).</summary>
public sealed record ItemImage(string Name, string Sprite, Color Color);

/// <summary>An authored parachute material, named by the parachute's identifier text.</summary>
public sealed record ParachuteMaterial(string Name, Color Color);
