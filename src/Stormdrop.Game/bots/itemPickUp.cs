using System.Numerics;

namespace Stormdrop.Game.Bots;

/// <summary>
/// A pick-up as a bot remembers it: its unique object name, where it lies and what it offers. A value, so that a bot
/// reading the pick-ups again, each time one it went for is gone, makes no garbage.
/// </summary>
#pragma warning disable IDE1006 // the record keeps the game's own name
public readonly record struct itemPickUp(string name, Vector3 position, string currentWeapon);
#pragma warning restore IDE1006
