namespace Stormdrop.Shared.CommandLine;

/// <summary>
/// The exit codes of every Stormdrop executable, so that a script reads them the same way whichever program it ran.
/// The README's table of errors lists them with the messages that go with them.
/// </summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>A flag or a setting is wrong: unknown, missing its value, or a value out of range.</summary>
    public const int Usage = 1;

    /// <summary>The desktop was asked for a scene it does not have.</summary>
    public const int UnknownScene = 2;

    /// <summary>No display, or the GL and X libraries a window needs are missing.</summary>
    public const int NoDisplay = 3;

    /// <summary>A server could not be reached: the game server or room server (after the retries), or the database.</summary>
    public const int Unreachable = 4;

    /// <summary>A file or folder cannot be used: the home or profile folder, a database file, a secret file.</summary>
    public const int FileUnusable = 5;

    /// <summary>A server cannot listen where it was told: the port is in use, or the address is not this machine's.</summary>
    public const int CannotListen = 6;
}
