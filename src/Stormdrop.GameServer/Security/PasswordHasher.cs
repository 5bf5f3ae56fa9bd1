using System.Security.Cryptography;
using System.Text;

namespace Stormdrop.GameServer.Security;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes, stored as "pbkdf2-sha256$iterations$salt$hash" so that the iteration count
/// can be raised without breaking existing accounts: a hash of fewer rounds is still accepted, and
/// <see cref="NeedsUpgrade"/> tells the sign-in to store a new one.
/// </summary>
static class PasswordHasher
{
    /// <summary>Current guidance for PBKDF2-HMAC-SHA256 (hashes made before used 100 000).</summary>
    public const int Iterations = 600_000;
    const int SaltBytes = 16;
    const int HashBytes = 32;
    const string Scheme = "pbkdf2-sha256";

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, Iterations);
        return $"{Scheme}${Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1)
        {
            return false;
        }

        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations, expected.Length), expected);
    }

    /// <summary>Whether a stored hash that <see cref="Verify"/> accepted was made with fewer rounds than today's.</summary>
    public static bool NeedsUpgrade(string stored)
    {
        var parts = stored.Split('$');
        return parts.Length == 4 && parts[0] == Scheme && int.TryParse(parts[1], out var iterations) && iterations < Iterations;
    }

    /// <summary>Spends the same work as a real check, so that an unknown name answers no faster than a wrong password.</summary>
    public static void SpendVerifyTime(string password) => Derive(password, new byte[SaltBytes], Iterations);

    static byte[] Derive(string password, byte[] salt, int iterations, int length = HashBytes) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, length);
}
