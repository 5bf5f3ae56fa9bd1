namespace Stormdrop.Rooms.Wire;

/// <summary>Bounds the decoder enforces on every message, whatever the transport.</summary>
public static class WireLimits
{
    /// <summary>Bumped whenever the message layout changes; a client of another protocol is refused at hello.</summary>
    public const byte Protocol = 2;

    /// <summary>Version texts, nick names, room names, call names, resource names and property keys.</summary>
    public const int MaxNameBytes = 256;

    /// <summary>Arguments of a call, values of instantiation data, values in one view's state.</summary>
    public const int MaxValues = 255;

    public const int MaxProperties = 64;

    /// <summary>A room ticket in a hello.</summary>
    public const int MaxTicketBytes = 1024;

    public const int MaxPlayers = 1000;

    public const int MaxStateEntries = 4096;
}
