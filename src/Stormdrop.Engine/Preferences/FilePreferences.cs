using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stormdrop.Engine;

/// <summary>
/// A preferences store kept in one JSON file. Every change is written at once, atomically: to a
/// temporary file beside it, then moved over the old one. A file that cannot be read is moved aside
/// and the store starts empty.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    public const string FileName = "preferences.json";
    readonly DebugLog _log;

    public FilePreferences(string folder, DebugLog log)
    {
        _log = log;
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath { get; }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                       ?? throw new FormatException("the file does not hold a JSON object");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry["type"]?.GetValue<string>() is not { } type || entry["value"] is not JsonValue value)
                    throw new FormatException($"key \"{key}\" has no type and value");
                loaded[key] = type switch
                {
                    "int" => value.GetValue<int>(),
                    "float" => float.Parse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture),
                    "string" => value.GetValue<string>(),
                    _ => throw new FormatException($"key \"{key}\" has unknown type \"{type}\""),
                };
            }
            foreach (var (k, v) in loaded) Values[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside);
                _log.Error($"Preferences file {FilePath} could not be read ({e.Message}); moved it to {aside} and started empty.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Preferences file {FilePath} could not be read ({e.Message}) nor moved aside ({moveError.Message}); started empty.");
            }
            Values.Clear();
        }
    }

    protected override void Changed()
    {
        var root = new JsonObject();
        foreach (var (key, value) in Values)
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["type"] = "int", ["value"] = i },
                // Floats travel as round-trip text so that every value, NaN included, survives.
                float f => new JsonObject { ["type"] = "float", ["value"] = f.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["type"] = "string", ["value"] = (string)value },
            };
        }
        string temp = FilePath + ".tmp";
        try
        {
            File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be written to {FilePath}: {e.Message}");
        }
    }
}
