namespace Stormdrop.Rooms;

/// <summary>Who runs a remote call.</summary>
public enum CallTarget : byte
{
    /// <summary>Every client of the room, the sender included; not kept for later joiners.</summary>
    All = 0,

    /// <summary>Every client of the room, and kept in the room so that later joiners receive it in order.</summary>
    AllBuffered = 1,
}
