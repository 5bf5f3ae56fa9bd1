using System.Diagnostics;

namespace Stormdrop.RoomServer;

/// <summary>
/// Runs the room server's match hosts as a child process: the game executable's <c>match-host</c> mode, which keeps
/// headless game clients waiting to be seated in the rooms players open. The game runs in a process of its own
/// because this server depends on the room service only, never on the game; one process serves every room, one client
/// per room. It is started again when it ends, and ends with this server (its standard input closes).
/// </summary>
sealed class MatchHostProcess : IDisposable
{
    readonly string _path;
    readonly IReadOnlyList<string> _arguments;
    readonly IReadOnlyDictionary<string, string> _environment;
    readonly Action<string> _log;
    readonly object _gate = new();
    Process? _process;
    bool _stopped;
    DateTime _lastStart;

    public MatchHostProcess(string path, IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string> environment, Action<string> log)
    {
        _path = path;
        _arguments = arguments;
        _environment = environment;
        _log = log;
    }

    /// <summary>
    /// The game executable beside this server: in the same folder when published together, else the desktop project's
    /// build of the same configuration in this repository. Null when neither exists.
    /// </summary>
    public static string? FindGame()
    {
        string here = AppContext.BaseDirectory;
        string beside = Path.Combine(here, "Stormdrop.Desktop.dll");
        if (File.Exists(beside)) return beside;
        string sibling = here.Replace("Stormdrop.RoomServer", "Stormdrop.Desktop", StringComparison.Ordinal);
        string built = Path.Combine(sibling, "Stormdrop.Desktop.dll");
        return sibling != here && File.Exists(built) ? built : null;
    }

    /// <summary>Processor time used by the host process running now; zero while none runs.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            lock (_gate)
            {
                try
                {
                    return _process is { HasExited: false } process ? process.TotalProcessorTime : TimeSpan.Zero;
                }
                catch (InvalidOperationException)
                {
                    return TimeSpan.Zero;
                }
            }
        }
    }

    public void Start()
    {
        lock (_gate)
        {
            if (_stopped) return;
            // A host process that fails at once is not started again in a tight loop.
            var wait = _lastStart + TimeSpan.FromSeconds(2) - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            _lastStart = DateTime.UtcNow;
            var info = new ProcessStartInfo
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (_path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            {
                info.FileName = "dotnet";
                info.ArgumentList.Add(_path);
            }
            else info.FileName = _path;
            info.ArgumentList.Add("match-host");
            foreach (var a in _arguments) info.ArgumentList.Add(a);
            foreach (var (k, v) in _environment) info.Environment[k] = v;
            var process = new Process { StartInfo = info, EnableRaisingEvents = true };
            process.OutputDataReceived += (_, e) => { if (e.Data != null) _log("host: " + e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) _log("host: " + e.Data); };
            process.Exited += (_, _) =>
            {
                _log($"match host process ended ({process.ExitCode})");
                if (!_stopped) ThreadPool.QueueUserWorkItem(_ => Start());
            };
            try
            {
                process.Start();
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                _log($"match host process could not start: {e.Message}; rooms have no host");
                return;
            }
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            _process = process;
            _log($"match host process {process.Id} started");
        }
    }

    public void Dispose()
    {
        Process? process;
        lock (_gate)
        {
            _stopped = true;
            process = _process;
        }
        if (process == null || process.HasExited) return;
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(3000)) process.Kill();
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
