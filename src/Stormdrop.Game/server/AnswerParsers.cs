using System.Globalization;

namespace Stormdrop.Game.Server;

/// <summary>
/// Readers of the game server's plain-text answers. An answer that breaks its format is refused whole:
/// the reader returns false with the reason, and the caller keeps the state it had.
/// </summary>
public static class AnswerParsers
{
    /// <summary>The refill interval: a lives answer gives the part of it that has passed.</summary>
    public const float LifeRefillSeconds = Stormdrop.Shared.GameRules.LifeRefillSeconds;

    public const int ProfileFieldCount = 13;
    public const int OfferFieldCount = 5;

    /// <summary>A decimal 32-bit integer; a leading sign and leading zeros are fine, spaces and anything else are not.</summary>
    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// An item list: identifiers separated by ",", empty pieces skipped ("" and ",," are empty lists, "0," holds 0).
    /// Identifiers are numbered from 0, so a negative one breaks the list.
    /// </summary>
    public static bool TryParseItemList(string text, out List<int> ids, out string? problem)
    {
        ids = new List<int>();
        problem = null;
        foreach (var piece in text.Split(','))
        {
            if (piece.Length == 0) continue;
            if (!TryParseInt(piece, out int id) || id < 0)
            {
                problem = $"\"{Shorten(piece)}\" is not an item identifier";
                ids.Clear();
                return false;
            }
            ids.Add(id);
        }
        return true;
    }

    /// <summary>The answer of getplayerinfo.php: thirteen fields separated by "+"; fields after the thirteenth are ignored.</summary>
    public static bool TryParseProfile(string body, out ProfileAnswer? profile, out string? problem)
    {
        profile = null;
        var f = body.Split('+');
        if (f.Length < ProfileFieldCount)
        {
            problem = $"the profile has {f.Length} fields, {ProfileFieldCount} expected";
            return false;
        }

        problem = null;
        int coins = 0, currentBody = 0, currentMisc = 0, level = 0, exp = 0, currentParachute = 0, currentEmote = 0, boxes = 0;
        List<int> body_ = [], misc = [], parachutes = [], emotes = [];
        bool ok = Int(f, 1, "coins", ref coins, ref problem)
                  && List(f, 2, "body items", ref body_, ref problem)
                  && List(f, 3, "misc items", ref misc, ref problem)
                  && Id(f, 4, "equipped body", ref currentBody, ref problem)
                  && Id(f, 5, "equipped misc", ref currentMisc, ref problem)
                  && Int(f, 6, "level", ref level, ref problem)
                  && Int(f, 7, "experience", ref exp, ref problem)
                  && List(f, 8, "parachutes", ref parachutes, ref problem)
                  && List(f, 9, "emotes", ref emotes, ref problem)
                  && Id(f, 10, "equipped parachute", ref currentParachute, ref problem)
                  && Id(f, 11, "equipped emote", ref currentEmote, ref problem)
                  && Int(f, 12, "kestra boxes", ref boxes, ref problem);
        if (!ok) return false;

        profile = new ProfileAnswer(f[0], coins, body_, misc, currentBody, currentMisc, level, exp,
            parachutes, emotes, currentParachute, currentEmote, boxes);
        return true;
    }

    /// <summary>
    /// The answer of getitemshopitems.php: offers separated by "/", each at least five "+"-separated fields
    /// (name, kind code 0 to 3, identifier, price, tier); fields after the fifth are ignored. An empty body holds no offers.
    /// </summary>
    public static bool TryParseOffers(string body, out List<ItemShopItem> offers, out string? problem)
    {
        offers = new List<ItemShopItem>();
        problem = null;
        if (body.Length == 0) return true;

        var pieces = body.Split('/');
        for (int i = 0; i < pieces.Length; i++)
        {
            var f = pieces[i].Split('+');
            if (f.Length < OfferFieldCount)
            {
                problem = $"offer {i} has {f.Length} fields, {OfferFieldCount} expected";
            }
            else if (!TryParseInt(f[1], out int kind) || kind is < 0 or > 3)
            {
                problem = $"offer {i} has kind \"{Shorten(f[1])}\", a code from 0 to 3 expected";
            }
            else if (!TryParseInt(f[2], out int id) || id < 0)
            {
                problem = $"offer {i} has identifier \"{Shorten(f[2])}\"";
            }
            else if (!TryParseInt(f[3], out _))
            {
                problem = $"offer {i} has price \"{Shorten(f[3])}\"";
            }
            else if (!TryParseInt(f[4], out _))
            {
                problem = $"offer {i} has tier \"{Shorten(f[4])}\"";
            }

            if (problem != null)
            {
                offers.Clear();
                return false;
            }
            offers.Add(new ItemShopItem(f[0], f[1], f[2], f[3], f[4]));
        }
        return true;
    }

    /// <summary>Appends the offers of a shop answer after the records the list already holds; a malformed answer appends nothing.</summary>
    public static bool TryAppendOffers(string body, List<ItemShopItem> into, out string? problem)
    {
        if (!TryParseOffers(body, out var offers, out problem)) return false;
        into.AddRange(offers);
        return true;
    }

    /// <summary>
    /// The answer of getlives.php: "lives+x", x being the part of the refill interval that has passed.
    /// The remaining time is (1 − x) × 1800 seconds, with x held to [0, 1].
    /// </summary>
    public static bool TryParseLives(string body, out LivesAnswer lives, out string? problem)
    {
        lives = default;
        var f = body.Split('+');
        if (f.Length < 2)
        {
            problem = "the lives answer has no \"+\"";
            return false;
        }
        if (!TryParseInt(f[0], out int count))
        {
            problem = $"the lives count \"{Shorten(f[0])}\" is not an integer";
            return false;
        }
        if (!float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x))
        {
            problem = $"the refill part \"{Shorten(f[1])}\" is not a number";
            return false;
        }

        problem = null;
        lives = new LivesAnswer(count, (1f - Math.Clamp(x, 0f, 1f)) * LifeRefillSeconds);
        return true;
    }

    static bool Int(string[] f, int i, string what, ref int value, ref string? problem)
    {
        if (TryParseInt(f[i], out value)) return true;
        problem = $"field {i} ({what}) \"{Shorten(f[i])}\" is not an integer";
        return false;
    }

    static bool Id(string[] f, int i, string what, ref int value, ref string? problem)
    {
        if (TryParseInt(f[i], out value) && value >= 0) return true;
        problem = $"field {i} ({what}) \"{Shorten(f[i])}\" is not an item identifier";
        return false;
    }

    static bool List(string[] f, int i, string what, ref List<int> value, ref string? problem)
    {
        if (TryParseItemList(f[i], out value, out var why)) return true;
        problem = $"field {i} ({what}): {why}";
        return false;
    }

    /// <summary>Keeps log lines short when a server answers with something long.</summary>
    internal static string Shorten(string text, int max = 40) => text.Length <= max ? text : text[..max] + "…";
}
