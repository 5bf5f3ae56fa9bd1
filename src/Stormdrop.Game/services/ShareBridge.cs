using System.Globalization;
using Stormdrop.Engine;

namespace Stormdrop.Game.Services;

/// <summary>How a share ended: cancelled, failed with an error text, or done (with where the picture went).</summary>
public sealed record ShareResult(bool Cancelled, string Error, string? SavedTo = null)
{
    public static readonly ShareResult WasCancelled = new(true, "");
}

/// <summary>
/// The social-share service as the game uses it: started once, told when the game is active, and asked to share
/// the picture of a result. Each client has its own, as a service of the client.
/// </summary>
public interface ISocialShare
{
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="initCallback"/> runs once it has started or failed to.</summary>
    void Init(Action initCallback);

    void ActivateApp();

    /// <summary>Shares the picture of a result; <paramref name="onShare"/> hears the outcome on the game's thread.</summary>
    void Share(ShareCard card, Action<ShareResult> onShare);
}

/// <summary>
/// Sharing on a desktop: the picture of the result is saved as a PNG in the user's pictures folder
/// (XDG_PICTURES_DIR, then the folder named in ~/.config/user-dirs.dirs, then ~/Pictures). A save that fails
/// completes with its error; the folder is made when it does not exist yet.
/// </summary>
public sealed class PicturesFolderShare : ISocialShare
{
    readonly DebugLog _log;
    readonly TimeProvider _time;
    readonly string? _folder;

    public PicturesFolderShare(GameClient client, string? folder = null, TimeProvider? time = null)
    {
        _log = client.Log;
        _time = time ?? TimeProvider.System;
        _folder = folder ?? PicturesFolder();
    }

    /// <summary>Gives a client its share service, where behaviours find it as <see cref="ISocialShare"/>.</summary>
    public static PicturesFolderShare Attach(GameClient client, string? folder = null, TimeProvider? time = null)
    {
        var share = new PicturesFolderShare(client, folder, time);
        client.Services.Provide<ISocialShare>(share);
        return share;
    }

    public string? Folder => _folder;

    public bool IsInitialized { get; private set; }

    public void Init(Action initCallback)
    {
        IsInitialized = _folder != null;
        initCallback();
    }

    public void ActivateApp() => _log.Message($"Shared pictures go to {_folder}.");

    public void Share(ShareCard card, Action<ShareResult> onShare)
    {
        if (!IsInitialized || _folder is null)
        {
            onShare(new ShareResult(false, "there is no pictures folder to save to"));
            return;
        }
        ShareResult result;
        try
        {
            Directory.CreateDirectory(_folder);
            var png = PngWriter.Encode(ResultCard.Width, ResultCard.Height, ResultCard.Draw(card));
            string path = FreePath(_folder, card.PlayerName, _time.GetLocalNow());
            // CreateNew: a file that appeared meanwhile is never overwritten.
            using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write)) file.Write(png);
            result = new ShareResult(false, "", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result = new ShareResult(false, e.Message);
        }
        onShare(result);
    }

    /// <summary>"stormdrop-NAME-DATE-TIME.png" in the folder, numbered when that name is taken; the name keeps only letters, digits, '-' and '_'.</summary>
    public static string FreePath(string folder, string playerName, DateTimeOffset now)
    {
        var safe = new string(playerName.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(32).ToArray());
        string stem = "stormdrop-" + (safe.Length > 0 ? safe + "-" : "") + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}.png");
        return path;
    }

    /// <summary>The user's pictures folder, or null when there is no home folder to find it from.</summary>
    public static string? PicturesFolder()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (Environment.GetEnvironmentVariable("XDG_PICTURES_DIR") is { Length: > 0 } env) return Expand(env, home);
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        try
        {
            string dirs = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(dirs))
                foreach (var line in File.ReadLines(dirs))
                    if (line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                        return Expand(line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"'), home);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return home.Length > 0 ? Path.Combine(home, "Pictures") : null;
    }

    static string Expand(string path, string home) =>
        path.StartsWith("$HOME", StringComparison.Ordinal) ? home + path["$HOME".Length..] : path;
}
