using Stormdrop.Shared;

namespace Stormdrop.Game.Server;

/// <summary>The game server's refusal reasons as a player reads them.</summary>
public static class ServerReasons
{
    static readonly Dictionary<string, string> Known = new(StringComparer.Ordinal)
    {
        [AnswerCodes.LivesFull] = "your lives are full.",
        [AnswerCodes.NoMoreLivesToday] = "no more lives from videos today.",
        [AnswerCodes.ShareRewardPaidToday] = "the share reward is paid once a day, and today's is paid.",
    };

    /// <summary>Why a call brought nothing, for the player: the server's refusal, no account, or no answer.</summary>
    public static string OfFailure(ServerCall call) =>
        call.Refusal is { } reason ? Describe(reason)
        : call.Status == null && (call.Error ?? "").Contains("no account", StringComparison.Ordinal) ? "no account is signed in on this device."
        : "the game server could not be reached.";

    /// <summary>A sentence for a reason: the known ones in words, any other as the server wrote it.</summary>
    public static string Describe(string reason)
    {
        var r = reason.Trim();
        if (Known.TryGetValue(r, out var text)) return text;
        return r.Length == 0 ? "the game server refused." : r.EndsWith('.') ? r : r + ".";
    }
}
