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

    /// <summary>A preferences file is small; anything larger is not one.</summary>
    public const long MaxFileBytes = 1 << 20;

    void Load()
    {
        if (Directory.Exists(FilePath))
        {
            // A folder where the file belongs would make every write fail: it goes aside like a bad file.
            MoveAside(new IOException("it is a folder"), isFolder: true);
            return;
        }
        if (!File.Exists(FilePath)) return;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Length > MaxFileBytes) throw new IOException($"it holds {info.Length} bytes, more than a preferences file");
            var root = JsonNode.Parse(ReadWithin(FilePath, ReadTimeout)) as JsonObject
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
        // A duplicate key is an ArgumentException of the JSON reader.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or
                                      InvalidOperationException or ArgumentException)
        {
            MoveAside(e, isFolder: false);
        }
    }

    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Reads the file on a worker, so that a pipe or a device in its place (whose reading blocks or never ends)
    /// cannot hang the game: past the timeout it counts as unreadable and is moved aside.
    /// </summary>
    static string ReadWithin(string path, TimeSpan timeout)
    {
        var read = Task.Run(() =>
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[MaxFileBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxFileBytes) throw new IOException("it is larger than a preferences file");
            return System.Text.Encoding.UTF8.GetString(buffer, 0, total);
        });
        if (Task.WhenAny(read, Task.Delay(timeout)).GetAwaiter().GetResult() != read)
            throw new IOException("it is not a regular file: reading it did not end");
        return read.GetAwaiter().GetResult();
    }

    void MoveAside(Exception why, bool isFolder)
    {
        string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            if (isFolder) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            _log.Error($"Preferences file {FilePath} could not be read ({why.Message}); moved it to {aside} and started empty.");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences file {FilePath} could not be read ({why.Message}) nor moved aside ({moveError.Message}); started empty.");
        }
        Values.Clear();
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
