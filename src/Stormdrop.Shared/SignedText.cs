using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Stormdrop.Shared;

/// <summary>
/// A text signed with HMAC-SHA256 under a key both servers share: a prefix naming its kind and version, then the
/// payload and the MAC, both base64url, joined by a dot. Room tickets and match records are such texts.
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
        if (text.Length > maxLength || !text.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var parts = text[prefix.Length..].Split('.');
        if (parts.Length != 2) return null;
        byte[] payload, mac;
        try
        {
            payload = Base64Url.DecodeFromChars(parts[0]);
            mac = Base64Url.DecodeFromChars(parts[1]);
        }
        catch (FormatException)
        {
            return null;
        }
        forged = !CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(key, payload));
        if (forged) return null;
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
