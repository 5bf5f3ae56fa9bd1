namespace Stormdrop.GameServer.Accounts;

/// <summary>Rules for the names, e-mail addresses and passwords an account may be created with.</summary>
static class AccountNames
{
    public const int MaxPasswordLength = 128;
    public const int MaxEmailLength = 254;

    /// <summary>Names are unique regardless of letter case and compatibility forms; the lobby sends them in capitals anyway.</summary>
    public static string KeyOf(string name) => NameRules.KeyOf(name);

    public static string EmailKeyOf(string email) => email.ToLowerInvariant();

    /// <summary>
    /// The account name of a sign-up name (see <see cref="NameRules"/>), or null. Letters and digits only, so the
    /// separators of the answers ("+", "/", ",") can never appear in a profile's name field.
    /// </summary>
    public static string? AccountNameOf(string? name) => NameRules.Normalize(name);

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
