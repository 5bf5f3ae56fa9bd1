using System.Globalization;

namespace Stormdrop.Game.Cosmetics;

/// <summary>
/// Identifier texts: the names under which models, parachute materials, emote states, item images and
/// locker tiles are found ("007", "042", "123").
/// </summary>
public static class ItemIds
{
    /// <summary>The identifier text of an item number: three digits for 0 to 999, empty from 1000 on.</summary>
    public static string ToText(int id) => id switch
    {
        >= 0 and < 10 => "00" + id.ToString(CultureInfo.InvariantCulture),
        >= 10 and < 100 => "0" + id.ToString(CultureInfo.InvariantCulture),
        >= 100 and < 1000 => id.ToString(CultureInfo.InvariantCulture),
        >= 1000 => "",
        // Negative numbers are not item numbers; keep their digits rather than inventing a name.
        _ => id.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Pads an identifier that is already text: below 10 gets "00" in front, 100 and more stays as it is,
    /// anything else gets "0". Text that is not a number is returned unchanged.
    /// </summary>
    public static string Pad(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return text;
        if (v < 10) return "00" + text;
        if (v >= 100) return text;
        return "0" + text;
    }

    /// <summary>The plain form: decimal digits without leading zeros ("7").</summary>
    public static string Plain(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The item number of an identifier text ("007" gives 7); null when it is not a number.</summary>
    public static int? Parse(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : null;
}
