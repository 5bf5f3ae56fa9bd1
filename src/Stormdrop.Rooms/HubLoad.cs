namespace Stormdrop.Rooms;

/// <summary>What a hub carries at one moment (see <see cref="RoomHub.Load"/>).</summary>
/// <param name="Rooms">Rooms open on it.</param>
/// <param name="Players">Its connections, match hosts waiting for a room left out.</param>
/// <param name="OpenPlaces">Free places in its open, visible rooms.</param>
public readonly record struct HubLoad(int Rooms, int Players, int OpenPlaces);
