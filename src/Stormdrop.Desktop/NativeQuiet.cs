using System.Runtime.InteropServices;

namespace Stormdrop.Desktop;

/// <summary>
/// Keeps the native libraries' own chatter off the terminal: while a call runs, the process's standard error
/// (where ALSA writes) goes to /dev/null. Only on Linux; elsewhere the call just runs.
/// </summary>
static class NativeQuiet
{
    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] static extern int open(string path, int flags);

    const int StandardError = 2;
    const int WriteOnly = 1;

    public static void Run(Action call)
    {
        if (!OperatingSystem.IsLinux())
        {
            call();
            return;
        }
        int saved = -1, nul = -1;
        try
        {
            saved = dup(StandardError);
            nul = open("/dev/null", WriteOnly);
            // Should the redirect fail, standard error simply stays where it was.
            if (saved >= 0 && nul >= 0 && dup2(nul, StandardError) < 0)
            {
                _ = close(saved);
                saved = -1;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
        try
        {
            call();
        }
        finally
        {
            // Nothing useful is left to do if restoring fails: the descriptors are closed either way.
            if (saved >= 0)
            {
                _ = dup2(saved, StandardError);
                _ = close(saved);
            }
            if (nul >= 0) _ = close(nul);
        }
    }
}
