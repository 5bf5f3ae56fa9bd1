namespace Stormdrop.Engine;

public enum LogKind { Message, Error }

/// <summary>One log line; <see cref="Category"/> groups chatter that a reader may want to leave out ("" for none).</summary>
public readonly record struct LogEntry(LogKind Kind, string Text, double Time, string Category = "");

/// <summary>A client's debug log: messages and errors, kept for tests and echoed to any listeners.</summary>
public sealed class DebugLog
{
    readonly List<LogEntry> _entries = new();
    readonly Func<double> _clock;

    public DebugLog(Func<double>? clock = null) => _clock = clock ?? (() => 0);

    /// <summary>How many entries are kept; older ones are dropped first.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogEntry> Entries => _entries;
    public IEnumerable<string> Messages => _entries.Where(e => e.Kind == LogKind.Message).Select(e => e.Text);
    public IEnumerable<string> Errors => _entries.Where(e => e.Kind == LogKind.Error).Select(e => e.Text);

    public event Action<LogEntry>? Written;

    public void Message(string text) => Add(LogKind.Message, text, "");
    /// <summary>A message of a category, such as the bots' running commentary.</summary>
    public void Message(string text, string category) => Add(LogKind.Message, text, category);
    public void Error(string text) => Add(LogKind.Error, text, "");

    public bool Contains(string fragment) => _entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    void Add(LogKind kind, string text, string category)
    {
        var entry = new LogEntry(kind, text, _clock(), category);
        if (_entries.Count >= Capacity) _entries.RemoveRange(0, Math.Max(1, Capacity / 10));
        // Room for the whole log at once: a list that grows as a match logs would copy itself in the middle of one.
        else if (_entries.Count == _entries.Capacity) _entries.Capacity = Math.Max(_entries.Capacity, Capacity);
        _entries.Add(entry);
        Written?.Invoke(entry);
    }
}
