namespace Stormdrop.GameServer.Accounts;

/// <summary>Rules for the names, e-mail addresses and passwords an account may be created with.</summary>
internal static class AccountNames
{
    public const int MaxNameLength = 32;
    public const int MaxPasswordLength = 128;
    public const int MaxEmailLength = 254;

    /// <summary>Names are unique regardless of letter case; the lobby sends them in capitals anyway.</summary>
    public static string KeyOf(string name) => name.ToUpperInvariant();

    public static string EmailKeyOf(string email) => email.ToLowerInvariant();

    /// <summary>
    /// The name comes back as the first field of the "+"-separated profile, so the separators of the
    /// answers may not appear in it; everything else printable is just a name.
    /// </summary>
    public static bool IsValidName(string? name) =>
        name is { Length: > 0 and <= MaxNameLength }
        && !char.IsWhiteSpace(name[0]) && !char.IsWhiteSpace(name[^1])
        && !name.Any(c => char.IsControl(c) || c is '+' or '/' or ',');

    public static bool IsValidPassword(string? password) =>
        password is { Length: > 0 and <= MaxPasswordLength };

    /// <summary>The e-mail address is optional; when given it must look like one.</summary>
    public static bool IsValidEmail(string? email)
    {
        if (email is null)
        {
            return false;
        }

        if (email.Length == 0)
        {
            return true;
        }

        var at = email.IndexOf('@');
        return email.Length <= MaxEmailLength && at > 0 && at < email.Length - 1
            && !email.Any(c => char.IsControl(c) || char.IsWhiteSpace(c));
    }
}
