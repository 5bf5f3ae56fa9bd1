using System.Globalization;
using System.Text;

namespace Stormdrop.Shared;

/// <summary>One participant of a hosted match as its host saw it.</summary>
/// <param name="Placement">1 for the winner; 1 + the number of participants who outlived this one otherwise, so
/// participants who fell in the same frame share a place.</param>
/// <param name="SecondsSurvived">Time alive on the ground, the survival part of the score.</param>
public sealed record MatchParticipant(string Name, bool IsBot, int Placement, int Kills, int DamageDone, double SecondsSurvived);

/// <summary>
/// What a match host tells the game server at the end of a match: the room, when the match started and ended, every
/// participant with placement, kills, damage done and survival, and the winner (empty when nobody survived). It is
/// signed with the room ticket key (HMAC-SHA256), as "r1.PAYLOAD.MAC", both parts base64url. The payload's first line
/// sets it apart from a ticket's, so neither can pass for the other.
/// </summary>
public sealed record MatchRecord(string Room, DateTimeOffset Started, DateTimeOffset Ended, string Winner, IReadOnlyList<MatchParticipant> Participants)
{
    /// <summary>
    /// The start of the name of a room with a match host: the room hub names such rooms so, and the game server settles
    /// their matches from their host's record.
    /// </summary>
    public const string HostedRoomPrefix = "hosted-";

    const string Prefix = "r1.";
    const string Header = "stormdrop-match-record";

    /// <summary>No record is longer than this (20 participants fit in a few hundred bytes).</summary>
    public const int MaxLength = 8192;

    /// <summary>The participant of this name (account names compare without case), or null.</summary>
    public MatchParticipant? Find(string name) =>
        Participants.FirstOrDefault(p => !p.IsBot && string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Whether the named player won.</summary>
    public bool Won(string name) => Winner.Length > 0 && string.Equals(Winner, name, StringComparison.OrdinalIgnoreCase);

    /// <summary>The score the record gives the named participant.</summary>
    public MatchScoreParts ScoreOf(MatchParticipant p) =>
        MatchScore.Score(!p.IsBot && Won(p.Name), p.SecondsSurvived, p.Kills, p.DamageDone);

    /// <summary>The signed text of the record.</summary>
    public string Sign(byte[] key)
    {
        return SignedText.Sign(key, Prefix, Payload());
    }

    string Payload()
    {
        if (new[] { Room, Winner }.Concat(Participants.Select(p => p.Name)).Any(t => t.Any(char.IsControl)))
            throw new ArgumentException("names in a match record are one line each");
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append(Header).Append('\n');
        b.Append(Room).Append('\n');
        b.Append(Started.ToUnixTimeMilliseconds().ToString(inv)).Append('\n');
        b.Append(Ended.ToUnixTimeMilliseconds().ToString(inv)).Append('\n');
        b.Append(Winner);
        foreach (var p in Participants)
        {
            b.Append('\n').Append(string.Join(' ', p.IsBot ? "b" : "h", p.Placement.ToString(inv), p.Kills.ToString(inv),
                p.DamageDone.ToString(inv), ((long)Math.Round(p.SecondsSurvived * 1000)).ToString(inv), p.Name));
        }
        return b.ToString();
    }

    /// <summary>Reads and checks a signed record; null with the reason when it is malformed or its signature does not match.</summary>
    public static MatchRecord? Verify(byte[] key, string? text, out string reason)
    {
        reason = "no match record";
        if (string.IsNullOrEmpty(text)) return null;
        var payload = SignedText.Open(key, Prefix, text, MaxLength, out bool forged);
        reason = forged ? "match record signature does not match" : "malformed match record";
        if (payload is null) return null;
        var lines = payload.Split('\n');
        if (lines.Length < 5 || lines[0] != Header || lines[1].Length == 0 || Millis(lines[2]) is not { } start || Millis(lines[3]) is not { } end)
            return null;
        var participants = new List<MatchParticipant>();
        foreach (var line in lines.Skip(5))
        {
            var f = line.Split(' ', 6);
            if (f.Length != 6 || f[0] is not ("b" or "h") || Count(f[1]) is not { } placement || Count(f[2]) is not { } kills
                || Count(f[3]) is not { } damage || Millis(f[4]) is not { } survived || f[5].Length == 0)
                return null;
            participants.Add(new MatchParticipant(f[5], f[0] == "b", placement, kills, damage, survived / 1000.0));
        }
        reason = "";
        return new MatchRecord(lines[1], DateTimeOffset.FromUnixTimeMilliseconds(start), DateTimeOffset.FromUnixTimeMilliseconds(end), lines[4], participants);
    }

    static int? Count(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : null;

    static long? Millis(string s) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v < 253_402_300_799_000L ? v : null;
}
