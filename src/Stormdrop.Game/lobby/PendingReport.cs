using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The report of a finished match, kept in the profile folder until the game server has answered it, so that
/// a failed post does not lose the match: sent at the match end and again at every lobby start while kept.
/// Any answer of the server ends it (a refusal means the server will not take it, for example a match it has
/// already settled); only a post that never got an answer, or a server fault, keeps it for the next try.
/// </summary>
public sealed class PendingReport
{
    public const string FileName = "after-game-report.txt";

    readonly GameClient _client;
    bool _sending;
    // A client without a profile folder keeps its report for the life of the client only.
    Report? _inMemory;

    PendingReport(GameClient client) => _client = client;

    public static PendingReport For(GameClient client) =>
        client.Services.GetOrProvide(client, static c => new PendingReport(c));

    public sealed record Report(int Level, int Exp, int Coins, bool KestraBox);

    string? Path => _client.Options.ProfileFolder is { } folder ? System.IO.Path.Combine(folder, FileName) : null;

    /// <summary>The kept report, or null when there is none or its file cannot be read as one.</summary>
    public Report? Kept
    {
        get
        {
            if (Path is null) return _inMemory;
            try
            {
                if (!File.Exists(Path)) return null;
                // A FIFO or a device in its place would hang the lobby's start: it is refused, left where it is.
                if (ProfileFile.ReadText(Path, 4096, out string? problem) is not { } text)
                {
                    _client.Log.Error($"The kept match report {Path} is not a plain file ({problem}); it is left alone and not sent.");
                    return null;
                }
                var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 4 && Int(parts[0]) is { } level && Int(parts[1]) is { } exp && Int(parts[2]) is { } coins &&
                    Int(parts[3]) is { } box)
                    return new Report(level, exp, coins, box != 0);
                _client.Log.Error($"The kept match report {Path} is not readable; it is dropped.");
                Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _client.Log.Error($"The kept match report cannot be read: {e.Message}");
            }
            return null;
        }
    }

    static int? Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;

    /// <summary>Keeps a report; it replaces one kept before, which the server has then not answered either.</summary>
    public void Keep(Report report)
    {
        if (Path is null)
        {
            _inMemory = report;
            return;
        }
        try
        {
            Directory.CreateDirectory(_client.Options.ProfileFolder!);
            string tmp = Path + ".tmp";
            File.WriteAllText(tmp, string.Create(CultureInfo.InvariantCulture,
                $"{report.Level} {report.Exp} {report.Coins} {(report.KestraBox ? 1 : 0)}"));
            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _client.Log.Error($"The match report cannot be kept: {e.Message}");
        }
    }

    void Delete()
    {
        _inMemory = null;
        if (Path is null) return;
        try { File.Delete(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _client.Log.Error($"The match report cannot be removed: {e.Message}"); }
    }

    /// <summary>The game server's answer while a hosted match's record has not come yet.</summary>
    public const int WaitsForRecord = 202;

    /// <summary>Seconds between posts of a report that waits for its match's record.</summary>
    public const float RecordRetrySeconds = 10f;

    /// <summary>Whether a post ended with an answer that settles the report, one way or the other.</summary>
    static bool Answered(ServerCall call) =>
        call.Succeeded && call.Status != WaitsForRecord || call.Status is >= 400 and < 500 && call.Status != 429;

    /// <summary>
    /// Sends the kept report, if any. The send runs on an object of the client that outlives scene loads, so a
    /// report posted at the match end still gets its answer when the lobby loads meanwhile; a send already
    /// running is waited for instead of starting another.
    /// </summary>
    public Sequence Send()
    {
        if (_runner is null || _runner.IsDestroyed)
        {
            var holder = _client.Scene.Create("PendingReport");
            _client.Scene.KeepAcrossLoads(holder);
            _runner = holder.Add<ReportRunner>();
        }
        return _runner.StartSequence(SendKept(_runner));
    }

    ReportRunner? _runner;

    sealed class ReportRunner : Behaviour;

    IEnumerator<Wait> SendKept(Behaviour owner)
    {
        while (_sending) yield return Wait.NextFrame;
        if (Kept is not { } report || _client.Services.Find<GameServerConnection>() is not { } server) yield break;
        _sending = true;
        var call = server.UpdateAfterGame(report.Level, report.Exp, report.Coins);
        yield return call.Send(owner);
        // A hosted room's match is settled from its host's record: until that has come the report waits and is sent
        // again; a client that quits meanwhile keeps it for the next lobby visit.
        while (call.Status == WaitsForRecord)
        {
            _client.Log.Message("The match report waits for the match's record; it is sent again shortly.");
            yield return Wait.Seconds(RecordRetrySeconds);
            call = server.UpdateAfterGame(report.Level, report.Exp, report.Coins);
            yield return call.Send(owner);
        }
        _sending = false;
        if (!Answered(call))
        {
            _client.Log.Error("The match report is kept for the next lobby visit: " + call.Error);
            yield break;
        }
        Delete();
        // The box belongs to the level the report settled, so it is asked for only once the server took it.
        if (call.Succeeded && report.KestraBox)
        {
            var box = server.UpdatePlayerKestraBoxes();
            yield return box.Send(owner);
        }
    }
}
