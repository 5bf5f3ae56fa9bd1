using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Stormdrop.Shared;

/// <summary>
/// The pass a game server gives a signed-in client for the room server: the account name, an expiry, the match the
/// game server opened for it (empty while none is open) and a nonce, signed with HMAC-SHA256 under a key both servers
/// share. The text is "v1.PAYLOAD.MAC", both parts base64url; the payload is the fields on lines of their own.
/// </summary>
public sealed record RoomTicket(string Name, DateTimeOffset Expires, string Match, string Nonce)
{
    /// <summary>
    /// Player properties the game server vouches for (the equipped items: "body", "misc", "parachute", "emote"): in a
    /// room they are the ticket's, whatever the client says. Empty on a ticket that carries none.
    /// </summary>
    public IReadOnlyDictionary<string, int> Properties { get; init; } = new Dictionary<string, int>();

    /// <summary>
    /// The room server ("HOST:PORT") the game server's directory sent the player to; empty when it named none (no room
    /// server had registered) and the client joins the one it is configured with. A room server that knows its own
    /// address refuses a ticket that names another, so a ticket admits one connection at one server only.
    /// </summary>
    public string Server { get; init; } = "";

    const string Prefix = "v1.";

    /// <summary>Keys shorter than this are refused: a guessable key would let anyone mint tickets.</summary>
    public const int MinKeyLength = 16;

    /// <summary>No ticket is longer than this; longer texts are refused before any work is done.</summary>
    public const int MaxLength = 1024;

    /// <summary>How long a ticket stays good: long enough to connect, short enough that a stolen one soon goes stale.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    /// <summary>The key of a <c>--ticket-key</c> setting; throws <see cref="ArgumentException"/> when it is too short to be safe.</summary>
    public static byte[] KeyFrom(string setting)
    {
        if (setting.Length < MinKeyLength)
            throw new ArgumentException($"a ticket key needs at least {MinKeyLength} characters", nameof(setting));
        return Encoding.UTF8.GetBytes(setting);
    }

    /// <summary>Signs a ticket for <paramref name="name"/>, good until <paramref name="expires"/>.</summary>
    /// <param name="server">The room server the ticket sends the player to ("HOST:PORT"), or null for the client's own.</param>
    public static string Issue(byte[] key, string name, DateTimeOffset expires, string? match = null, IReadOnlyDictionary<string, int>? properties = null,
        string? server = null)
    {
        string props = string.Join(',', (properties ?? new Dictionary<string, int>()).Select(p =>
            p.Key.Length > 0 && p.Key.All(char.IsAsciiLetterOrDigit)
                ? p.Key + "=" + p.Value.ToString(CultureInfo.InvariantCulture)
                : throw new ArgumentException("a property key is letters and digits", nameof(properties))));
        if (name.Length == 0 || name.Any(char.IsControl)) throw new ArgumentException("a ticket names an account", nameof(name));
        match ??= "";
        if (match.Any(char.IsControl)) throw new ArgumentException("a match id is one line", nameof(match));
        if (server != null && RoomServerRegistration.AddressProblem(server) is { } problem) throw new ArgumentException(problem, nameof(server));
        string nonce = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(12));
        string[] fields = [name, expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), match, nonce, props];
        return SignedText.Sign(key, Prefix, string.Join('\n', server == null ? fields : [.. fields, server]));
    }

    /// <summary>Room for the clocks of the two servers to differ when a ticket's lifetime is checked.</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Reads and checks a ticket; null with the reason when it is malformed, forged, expired, or good for longer than a
    /// ticket's <see cref="Lifetime"/> from <paramref name="now"/> (whatever its signature, a ticket never lives longer).
    /// With <paramref name="checkTime"/> false only the form and signature are checked.
    /// </summary>
    public static RoomTicket? Verify(byte[] key, string? text, DateTimeOffset now, out string reason, bool checkTime = true)
    {
        reason = "no ticket";
        if (string.IsNullOrEmpty(text)) return null;
        var payload = SignedText.Open(key, Prefix, text, MaxLength, out bool forged);
        reason = forged ? "ticket signature does not match" : "malformed ticket";
        if (payload is null) return null;
        var fields = payload.Split('\n');
        // Six fields with a room server, five without; four on a ticket of a server from before tickets carried properties.
        if (fields.Length is not (4 or 5 or 6) || (fields.Length == 6 && RoomServerRegistration.AddressProblem(fields[5]) != null) || fields[0].Length == 0
            || !long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out long expiry)
            || expiry > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
            return null;
        var expires = DateTimeOffset.FromUnixTimeSeconds(expiry);
        reason = "ticket expired";
        if (checkTime && expires <= now) return null;
        reason = "ticket good for longer than a ticket lives";
        if (checkTime && expires > now + Lifetime + ClockSkew) return null;
        reason = "";
        var properties = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var pair in fields.Length >= 5 ? fields[4].Split(',', StringSplitOptions.RemoveEmptyEntries) : [])
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0 || !int.TryParse(pair.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                reason = "malformed ticket";
                return null;
            }
            properties[pair[..eq]] = value;
        }
        return new RoomTicket(fields[0], expires, fields[2], fields[3]) { Properties = properties, Server = fields.Length == 6 ? fields[5] : "" };
    }

    /// <summary>
    /// The room server a ticket names ("HOST:PORT"), read without its key, as the client reads it to know where to
    /// connect; null when it names none or is no ticket. The room server checks the signature; the client need not.
    /// </summary>
    public static string? ServerNamed(string? text)
    {
        if (string.IsNullOrEmpty(text) || SignedText.Peek(Prefix, text, MaxLength) is not { } payload) return null;
        var fields = payload.Split('\n');
        return fields.Length == 6 && RoomServerRegistration.AddressProblem(fields[5]) == null ? fields[5] : null;
    }
}
