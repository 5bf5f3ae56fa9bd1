using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Stormdrop.Shared.CommandLine;

/// <summary>
/// Options whose values are checked where they are read, each refusal saying what the flag wants:
/// <c>--seed wants an integer, not "x".</c>
/// </summary>
public static class Flags
{
    /// <summary>Reads one value; returns false and sets <paramref name="problem"/> (or leaves it null for the usual "wants …") when the text is not one.</summary>
    public delegate bool Reader<T>(string text, out T value, out string? problem);

    /// <summary>An option with one value read by <paramref name="read"/>; a refused text gives "NAME wants WANTS, not "TEXT"."</summary>
    /// <remarks>Given twice, the last one counts, as scripts that add to a command line expect.</remarks>
    public static Option<T> Value<T>(string name, string helpName, string description, string wants, Reader<T> read, params string[] aliases)
    {
        var option = new Option<T>(name, aliases)
        {
            HelpName = helpName,
            Description = description,
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        option.CustomParser = result => ReadLast(result, name, wants, read);
        return option;
    }

    /// <summary>A text with no rule but that it is present.</summary>
    public static Option<string?> Text(string name, string helpName, string description, params string[] aliases) =>
        Value<string?>(name, helpName, description, "a value", (string text, out string? value, out string? problem) =>
        {
            value = text;
            problem = null;
            return true;
        }, aliases);

    /// <summary>A flag without a value.</summary>
    public static Option<bool> Switch(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<long?> Whole(string name, string helpName, string description, long min, long max, string? wants = null) =>
        Value<long?>(name, helpName, description, wants ?? WholeWants(min, max), (string text, out long? value, out string? problem) =>
        {
            problem = null;
            bool ok = long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max;
            value = ok ? v : null;
            return ok;
        });

    /// <summary>A port from 1 to 65535 (or from 0, where 0 lets the system pick one).</summary>
    public static Option<long?> Port(string name, string description, bool zeroPicksOne = false) =>
        Whole(name, "PORT", description, zeroPicksOne ? 0 : 1, 65535,
            zeroPicksOne ? "a port from 0 (any free one) to 65535" : "a port from 1 to 65535");

    /// <summary>A number (invariant culture, "." as the decimal point) from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<double?> Number(string name, string helpName, string description, double min, double max, string wants, bool minExcluded = false) =>
        Value<double?>(name, helpName, description, wants, (string text, out double? value, out string? problem) =>
        {
            problem = null;
            bool ok = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)
                && (minExcluded ? v > min : v >= min) && v <= max;
            value = ok ? v : null;
            return ok;
        });

    static string WholeWants(long min, long max) =>
        max >= int.MaxValue ? $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} up"
            : $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";

    static T ReadLast<T>(ArgumentResult result, string name, string wants, Reader<T> read)
    {
        // The parser hands an option the next token even when it is another option: "--user --frames 1".
        if (result.Tokens.Count == 0 || result.Tokens.Any(t => t.Value.StartsWith("--", StringComparison.Ordinal)))
        {
            result.AddError($"{name} needs a value.");
            return default!;
        }
        string text = result.Tokens[^1].Value;
        if (read(text, out var value, out string? problem)) return value;
        result.AddError(problem ?? $"{name} wants {wants}, not \"{text}\".");
        return default!;
    }
}
