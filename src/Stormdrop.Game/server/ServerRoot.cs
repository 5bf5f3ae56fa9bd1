using System.Net;

namespace Stormdrop.Game.Server;

/// <summary>
/// The rule for the game-server root: an absolute URL whose path ends in "lumbrix/", over https, or over
/// plain http only when it points at this machine (127.0.0.0/8, ::1, localhost) as the embedded server does.
/// </summary>
public static class ServerRoot
{
    public const string LastSegment = "lumbrix/";

    /// <summary>The root as a URL, or null with the reason it was refused.</summary>
    public static Uri? Parse(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            problem = $"\"{text}\" is not an absolute URL";
            return null;
        }

        bool secure = uri.Scheme == Uri.UriSchemeHttps;
        if (!secure && uri.Scheme != Uri.UriSchemeHttp)
        {
            problem = $"scheme \"{uri.Scheme}\" is not https";
            return null;
        }

        if (!secure && !IsLoopback(uri))
        {
            problem = $"plain http is only allowed to this machine, not to \"{uri.Host}\"; use https";
            return null;
        }

        // Credentials in the URL would travel with every request and show up in logs.
        if (uri.UserInfo.Length > 0)
        {
            problem = "the URL carries a user name or password";
            return null;
        }

        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "the URL has a query or fragment";
            return null;
        }

        if (!uri.AbsolutePath.EndsWith("/" + LastSegment, StringComparison.Ordinal))
        {
            problem = $"the path \"{uri.AbsolutePath}\" does not end in \"{LastSegment}\"";
            return null;
        }

        return uri;
    }

    /// <summary>Whether the URL names this machine: "localhost", an address in 127.0.0.0/8, or ::1.</summary>
    public static bool IsLoopback(Uri uri)
    {
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        var host = uri.HostNameType == UriHostNameType.IPv6 ? uri.Host.Trim('[', ']') : uri.Host;
        return uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6
               && IPAddress.TryParse(host, out var address)
               && IPAddress.IsLoopback(address);
    }
}
