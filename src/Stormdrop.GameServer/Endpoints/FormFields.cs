using System.Globalization;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>Typed access to the posted form (and the few request headers of ours); a field sent twice counts as malformed.</summary>
sealed class FormFields(IFormCollection form, IHeaderDictionary? headers = null, string? remoteAddress = null)
{
    /// <summary>The address the request came from, for the per-address limits.</summary>
    public string RemoteAddress => remoteAddress ?? "";

    /// <summary>The session token of an "Authorization: Bearer" header, or null.</summary>
    public string? BearerToken => Security.SessionTokens.FromAuthorization(Header("Authorization"));

    /// <summary>A header sent once, or null.</summary>
    public string? Header(string name) =>
        headers is not null && headers.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;

    public string? Text(string name) =>
        form.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;

    /// <summary>A decimal 32-bit integer with an optional leading minus and no spaces.</summary>
    public bool TryInt(string name, out int value)
    {
        value = 0;
        var text = Text(name);
        return text is not null && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>An item identifier: digits only, leading zeros allowed ("007" is 7).</summary>
    public bool TryIdentifier(string name, out int value)
    {
        value = 0;
        var text = Text(name);
        return text is { Length: > 0 and <= 9 } && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    public bool TryIntInRange(string name, int min, int max, out int value) =>
        TryInt(name, out value) && value >= min && value <= max;
}
