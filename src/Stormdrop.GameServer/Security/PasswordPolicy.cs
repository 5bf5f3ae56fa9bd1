using System.Reflection;

namespace Stormdrop.GameServer.Security;

/// <summary>
/// What a new password must be: at least <see cref="MinLength"/> characters, not only spaces, not one character
/// repeated, not the account's name, and not in the list of common passwords shipped with the server
/// (common-passwords.txt). Sign-in takes any stored password as it is.
/// </summary>
static class PasswordPolicy
{
    public const int MinLength = 8;

    static readonly Lazy<HashSet<string>> Common = new(Load);

    public static bool IsAcceptable(string? password, string? name)
    {
        if (password is null || password.Length < MinLength || password.Length > Accounts.AccountNames.MaxPasswordLength
            || string.IsNullOrWhiteSpace(password) || password.All(c => c == password[0]))
        {
            return false;
        }

        return !string.Equals(password, name, StringComparison.OrdinalIgnoreCase) && !Common.Value.Contains(password);
    }

    static HashSet<string> Load()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Stormdrop.GameServer.common-passwords.txt")
            ?? throw new InvalidOperationException("the list of common passwords is missing from the build");
        using var reader = new StreamReader(stream);
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0 && !line.StartsWith('#'))
            {
                set.Add(line);
            }
        }

        return set;
    }
}
