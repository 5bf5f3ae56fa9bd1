using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Stormdrop.Shared;

/// <summary>
/// A text signed with HMAC-SHA256 under a key both servers share: a prefix naming its kind and version, then the
/// payload and the MAC, both base64url, joined by a dot. Room tickets, match records and room-server registrations are such texts.
/// </summary>
static class SignedText
{
    public static string Sign(byte[] key, string prefix, string payload)
    {
        var bytes = Encoding.UTF8.GetBytes(payload);
        return prefix + Base64Url.EncodeToString(bytes) + "." + Base64Url.EncodeToString(HMACSHA256.HashData(key, bytes));
    }

    /// <summary>
    /// The payload of a signed text; null when the text is malformed (longer than <paramref name="maxLength"/>, of
    /// another kind, not base64url or not UTF-8), or, with <paramref name="forged"/> set, when its MAC does not match.
    /// </summary>
    public static string? Open(byte[] key, string prefix, string text, int maxLength, out bool forged)
    {
        forged = false;
        if (!TrySplit(prefix, text, maxLength, out var payload, out var mac)) return null;
        forged = !CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(key, payload));
        return forged ? null : Utf8(payload);
    }

    /// <summary>The payload of a signed text without checking its MAC, for a reader that holds no key; null when malformed.</summary>
    public static string? Peek(string prefix, string text, int maxLength) =>
        TrySplit(prefix, text, maxLength, out var payload, out _) ? Utf8(payload) : null;

    static bool TrySplit(string prefix, string text, int maxLength, out byte[] payload, out byte[] mac)
    {
        payload = mac = [];
        if (text.Length > maxLength || !text.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var parts = text[prefix.Length..].Split('.');
        if (parts.Length != 2) return false;
        try
        {
            payload = Base64Url.DecodeFromChars(parts[0]);
            mac = Base64Url.DecodeFromChars(parts[1]);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    static string? Utf8(byte[] payload)
    {
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(payload);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
