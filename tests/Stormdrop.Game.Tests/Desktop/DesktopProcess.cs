using System.Diagnostics;

namespace Stormdrop.Game.Tests.Desktop;

/// <summary>Runs the built desktop executable (the one next to these tests' configuration) and collects what it printed.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Path of Stormdrop.Desktop.dll built by the solution, in this test run's configuration when it exists.</summary>
    public static string DllPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stormdrop.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("The repository root (Stormdrop.sln) was not found above the test binaries.");
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        foreach (var c in new[] { config, config == "Release" ? "Debug" : "Release" })
        {
            var path = Path.Combine(dir.FullName, "src", "Stormdrop.Desktop", "bin", c, "net10.0", "Stormdrop.Desktop.dll");
            if (File.Exists(path)) return path;
        }
        throw new InvalidOperationException("Stormdrop.Desktop is not built: build the solution before running these tests.");
    }

    public static Result Run(params string[] args) => RunWith(new Dictionary<string, string?>(), args);

    /// <summary>Runs the desktop with extra environment variables.</summary>
    public static Result Run(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        RunWith(environment.ToDictionary(e => e.Key, e => (string?)e.Value), args);

    /// <summary>Runs with changes to the environment: a null value removes the variable.</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (key, value) in environment)
        {
            if (value == null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        start.ArgumentList.Add(DllPath());
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop did not exit: {string.Join(' ', args)}");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A test that opens a window: skipped, saying why, when there is no X display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute([System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        if (NoDisplay.Reason is { } reason) (Skip, DisplayName) = (reason, NoDisplay.Named(test, reason));
    }
}

/// <summary>A theory that opens a window: skipped, saying why, when there is no X display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute([System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        if (NoDisplay.Reason is { } reason) (Skip, DisplayName) = (reason, NoDisplay.Named(test, reason));
    }
}

/// <summary>
/// Why the window tests skip. The test runner prints a skip's reason only at detailed verbosity, so the reason goes
/// into the skipped test's name too, which every summary lists.
/// </summary>
static class NoDisplay
{
    public static string? Reason => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        ? "No DISPLAY: the desktop window needs an X server (run the tests under xvfb-run)."
        : null;

    public static string Named(string test, string reason) => $"{test} (skipped: {reason})";
}

/// <summary>The tests that open a real window, run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class DesktopWindows
{
    public const string Name = "Desktop windows";
}
