using System.Globalization;

namespace Stormdrop.GameServer.Endpoints;

/// <summary>How the endpoints write whole numbers into answers and add amounts to a balance.</summary>
static class Amounts
{
    /// <summary>The number as the protocol writes it, whatever the server's culture.</summary>
    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The balance with the amount added, held at <see cref="int.MaxValue"/> rather than wrapping.</summary>
    public static int AddClamped(int balance, int amount) => (int)Math.Min(int.MaxValue, (long)balance + amount);
}
