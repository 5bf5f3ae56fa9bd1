using System.Globalization;

namespace Stormdrop.GameServer;

/// <summary>The form Kestrel accepts for a listening URL, checked before it is handed over.</summary>
static class ListenUrls
{
    /// <summary>http or https, a host ("*", "+", a name or an address) and a port from 0 (any free one) to 65535.</summary>
    public static bool IsValid(string url, out string? problem)
    {
        problem = null;
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        string prefix = scheme < 0 ? "" : url[..scheme].ToLowerInvariant();
        if (prefix is not ("http" or "https"))
        {
            problem = $"\"{url}\" is not a URL like http://127.0.0.1:5080 (http:// or https://, a host and a port).";
            return false;
        }

        // Kestrel's wildcards are not host names; stand in a name for them to check the rest.
        string rest = url[(scheme + 3)..];
        string probe = rest.StartsWith('*') || rest.StartsWith('+') ? "any" + rest[1..] : rest;
        if (!Uri.TryCreate($"{prefix}://{probe}", UriKind.Absolute, out var uri) || uri.Host.Length == 0 || uri.AbsolutePath != "/")
        {
            problem = $"\"{url}\" is not a URL like http://127.0.0.1:5080 (http:// or https://, a host and a port).";
            return false;
        }

        string authority = probe.Split('/')[0];
        int colon = authority.LastIndexOf(':');
        if (colon < 0 || authority.EndsWith(']') || !int.TryParse(authority[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
        {
            problem = $"\"{url}\" needs a port from 0 to 65535, as in http://127.0.0.1:5080.";
            return false;
        }

        return true;
    }
}
