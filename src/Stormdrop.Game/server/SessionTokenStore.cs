using System.Text;

namespace Stormdrop.Game.Server;

/// <summary>
/// Keeps the session token the game server issued at sign-in: in a file of the client's profile folder that
/// only its user can read (mode 0600 on Unix), or in memory when the client has no profile folder.
/// The token is never written to the preferences store or the log.
/// </summary>
public sealed class SessionTokenStore
{
    public const string FileName = "session-token";
    const int MaxLength = 512;

    readonly Action<string> _error;
    string? _token;

    /// <param name="folder">The profile folder, or null to keep the token in memory only.</param>
    /// <param name="error">Where problems with the file are reported (never with the token in them).</param>
    public SessionTokenStore(string? folder, Action<string> error)
    {
        _error = error;
        FilePath = folder is null ? null : Path.Combine(folder, FileName);
        _token = Load();
    }

    /// <summary>The file the token lives in; null when it is kept in memory.</summary>
    public string? FilePath { get; }

    public string? Token => _token;

    /// <summary>A token goes into a request header, so only header-safe text of bounded length is taken.</summary>
    public static bool IsWellFormed(string? token) =>
        token is { Length: > 0 and <= MaxLength } && token.All(c => c is > ' ' and < '\u007f');

    public void Save(string token)
    {
        if (!IsWellFormed(token)) throw new ArgumentException("A session token is printable ASCII without spaces.", nameof(token));
        _token = token;
        if (FilePath is null) return;
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Encoding.ASCII.GetBytes(token));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The session still works for this run; it is only not remembered.
            _error($"The session could not be saved to {FilePath}: {e.Message}");
            TryDelete(temp);
        }
    }

    public void Forget()
    {
        _token = null;
        if (FilePath != null) TryDelete(FilePath);
    }

    string? Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return null;
        try
        {
            // A link could point the token at a file of someone else's choosing, and a FIFO would hang the start:
            // neither is followed.
            var read = ProfileFile.ReadText(FilePath, 4096, out string? problem);
            if (read is null)
            {
                _error($"The saved session {FilePath} is not a plain file ({problem}); it was discarded.");
                TryDelete(FilePath);
                return null;
            }
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(FilePath);
                if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                    File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            var text = read.Trim();
            if (IsWellFormed(text)) return text;
            _error($"The saved session in {FilePath} is not a session token; it was discarded.");
            TryDelete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error($"The saved session in {FilePath} could not be read: {e.Message}");
        }
        return null;
    }

    void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error($"{path} could not be deleted: {e.Message}");
        }
    }
}
