using System.Globalization;
using System.Text;

namespace Stormdrop.GameServer.Accounts;

/// <summary>
/// How a sign-up name becomes an account name: Unicode NFKC, capitals, nothing but letters of one script and
/// digits, 3 to 16 characters. Its skeleton, after Unicode's confusable skeletons (UTS #39: decompose, map each
/// character to its prototype, drop the marks), folds the letters that look alike across scripts (Cyrillic "А" and
/// Latin "A"), the Latin letters drawn like another (Ø, Ł, Đ, Ħ, the dotless ı), digits that pass for letters (0 and
/// O, 1 and I) and accents, so that a name which merely looks like an existing one is refused. The mapping is the part
/// of Unicode's confusables table for the capitals a name can hold, here rather than the whole table.
/// </summary>
static class NameRules
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    // Without ICU (invariant globalization, as in the desktop build) string.Normalize changes nothing; the common
    // compatibility forms are then folded here and the rest refused.
    static readonly bool RuntimeNormalizes = "\uFF21".Normalize(NormalizationForm.FormKC) == "A";

    /// <summary>The account name for a typed name, or null when the name breaks the rules.</summary>
    public static string? Normalize(string? typed)
    {
        if (typed is null || typed.Length > 4 * MaxLength)
        {
            return null;
        }

        var name = Compatible(typed);
        if (name is null)
        {
            return null;
        }

        name = name.ToUpperInvariant();
        var script = Script.None;
        var length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            if (rune.Value is >= '0' and <= '9')
            {
                continue;
            }

            if (!Rune.IsLetter(rune))
            {
                // Controls, format and invisible characters, spaces, marks, symbols and punctuation.
                return null;
            }

            var of = ScriptOf(rune.Value);
            if (of == Script.None || (script != Script.None && of != script))
            {
                return null;
            }

            script = of;
        }

        return length is >= MinLength and <= MaxLength && script != Script.None ? name : null;
    }

    /// <summary>The lookup key of a name typed at sign-in: the same folding, without refusing anything.</summary>
    public static string KeyOf(string typed) => (Compatible(typed) ?? typed).ToUpperInvariant();

    /// <summary>What a normalised name looks like: lookalike letters and digits folded to one Latin form.</summary>
    public static string Skeleton(string name)
    {
        var text = RuntimeNormalizes ? name.Normalize(NormalizationForm.FormD) : name;
        var skeleton = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark)
            {
                continue;
            }

            skeleton.Append(Lookalikes.TryGetValue(c, out var latin) ? latin : c);
        }

        return skeleton.ToString();
    }

    static string? Compatible(string typed)
    {
        try
        {
            if (RuntimeNormalizes)
            {
                return typed.Normalize(NormalizationForm.FormKC);
            }
        }
        catch (ArgumentException)
        {
            return null;   // a lone surrogate
        }

        var folded = new StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            if (c is >= '\uFF01' and <= '\uFF5E')
            {
                folded.Append((char)(c - 0xFEE0));   // full-width ASCII
            }
            else if (c is (>= '\uFB00' and <= '\uFB4F') or (>= '\uFF5F' and <= '\uFFEF') or (>= '\u2460' and <= '\u24FF')
                     or (>= '\u2150' and <= '\u218F') or (>= '\u2070' and <= '\u209F') or '\u00AA' or '\u00BA' or '\u00B2'
                     or '\u00B3' or '\u00B9')
            {
                return null;   // ligatures, half-width forms, enclosed and mathematical letters, super- and subscripts
            }
            else if (char.IsSurrogate(c))
            {
                return null;   // mathematical alphanumerics and the other compatibility letters outside the first plane
            }
            else
            {
                folded.Append(c);
            }
        }

        return folded.ToString();
    }

    enum Script { None, Latin, Greek, Cyrillic, Armenian, Georgian, Hangul, Han }

    static Script ScriptOf(int c) => c switch
    {
        (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= 0xC0 and <= 0x24F) or (>= 0x1E00 and <= 0x1EFF) => Script.Latin,
        (>= 0x370 and <= 0x3FF) or (>= 0x1F00 and <= 0x1FFF) => Script.Greek,
        >= 0x400 and <= 0x52F => Script.Cyrillic,
        >= 0x530 and <= 0x58F => Script.Armenian,
        // Hebrew and Arabic run right to left, and Arabic, Devanagari and Thai join or reorder their letters: the game
        // draws a name letter by letter from left to right, so a name in them would show garbled. They are refused.
        >= 0x10A0 and <= 0x10FF => Script.Georgian,
        (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F) or (>= 0xAC00 and <= 0xD7AF) => Script.Hangul,
        // Japanese writes kana and kanji side by side, so they count as one script here.
        (>= 0x3040 and <= 0x30FF) or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) => Script.Han,
        _ => Script.None,
    };

    /// <summary>Capital letters of other scripts, and digits, that are drawn like a Latin capital.</summary>
    static readonly Dictionary<char, char> Lookalikes = new()
    {
        ['0'] = 'O',
        ['1'] = 'I',
        // Cyrillic
        ['\u0410'] = 'A',
        ['\u0412'] = 'B',
        ['\u0415'] = 'E',
        ['\u041A'] = 'K',
        ['\u041C'] = 'M',
        ['\u041D'] = 'H',
        ['\u041E'] = 'O',
        ['\u0420'] = 'P',
        ['\u0421'] = 'C',
        ['\u0422'] = 'T',
        ['\u0425'] = 'X',
        ['\u0423'] = 'Y',
        ['\u0406'] = 'I',
        ['\u0408'] = 'J',
        ['\u0405'] = 'S',
        ['\u04AE'] = 'Y',
        ['\u0417'] = '3',
        ['\u04C0'] = 'I',
        ['\u051C'] = 'W',
        ['\u051A'] = 'Q',
        ['\u04BA'] = 'H',
        ['\u0474'] = 'V',
        ['\u04B2'] = 'X',
        ['\u0460'] = 'W',
        // Latin letters that look like another Latin capital and do not decompose into it: barred, stroked and
        // hooked forms, the dotless i that invariant casing leaves small, and the click letters drawn as a bar.
        ['\u0131'] = 'I',
        ['\u01C0'] = 'I',
        ['\u0196'] = 'I',
        ['\u0197'] = 'I',
        ['\u026A'] = 'I',
        ['\u00D8'] = 'O',
        ['\u019F'] = 'O',
        ['\u0141'] = 'L',
        ['\u013F'] = 'L',
        ['\u023D'] = 'L',
        ['\u0110'] = 'D',
        ['\u00D0'] = 'D',
        ['\u0189'] = 'D',
        ['\u0126'] = 'H',
        ['\u0166'] = 'T',
        ['\u01AC'] = 'T',
        ['\u0181'] = 'B',
        ['\u0243'] = 'B',
        ['\u0187'] = 'C',
        ['\u023B'] = 'C',
        ['\u01A4'] = 'P',
        ['\u01B3'] = 'Y',
        ['\u024E'] = 'Y',
        ['\u01B5'] = 'Z',
        ['\u0224'] = 'Z',
        ['\u0246'] = 'E',
        ['\u0248'] = 'J',
        ['\u024C'] = 'R',
        ['\u0198'] = 'K',
        // Greek
        ['\u0391'] = 'A',
        ['\u0392'] = 'B',
        ['\u0395'] = 'E',
        ['\u0396'] = 'Z',
        ['\u0397'] = 'H',
        ['\u0399'] = 'I',
        ['\u039A'] = 'K',
        ['\u039C'] = 'M',
        ['\u039D'] = 'N',
        ['\u039F'] = 'O',
        ['\u03A1'] = 'P',
        ['\u03A4'] = 'T',
        ['\u03A5'] = 'Y',
        ['\u03A7'] = 'X',
        ['\u03DC'] = 'F',
        ['\u03F9'] = 'C',
        ['\u037F'] = 'J',
        ['\u03FA'] = 'M',
        ['\u03D2'] = 'Y',
    };
}
