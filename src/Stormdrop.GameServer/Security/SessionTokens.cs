using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Stormdrop.Shared;

namespace Stormdrop.GameServer.Security;

/// <summary>Bearer tokens handed out at sign-in; the server keeps only their SHA-256.</summary>
static class SessionTokens
{
    public const string Header = RequestHeaders.SessionToken;

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The token of an "Authorization: Bearer ..." header, or null.</summary>
    public static string? FromAuthorization(string? header)
    {
        const string prefix = "Bearer ";
        if (header is null || !header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var token = header[prefix.Length..].Trim();
        return token.Length is > 0 and <= 256 ? token : null;
    }
}
