using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Stormdrop.Game.Server;

/// <summary>
/// Reads a small file of the profile folder only when it is a plain file: a FIFO, a device or a socket in its place
/// would block the client (a FIFO's open waits for a writer) or feed it without end, so it is opened without waiting
/// and refused with a reason when it is not a file one can seek in.
/// </summary>
public static class ProfileFile
{
    /// <summary>The file's text, or null with <paramref name="problem"/> set when it is not a plain file or cannot be read.</summary>
    /// <exception cref="IOException">Reading failed.</exception>
    public static string? ReadText(string path, int maxBytes, out string? problem)
    {
        problem = null;
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            problem = "it is a link";
            return null;
        }
        using var stream = OpenWithoutWaiting(path);
        if (stream is null || !stream.CanSeek || IsRegular(stream.SafeFileHandle) == false)
        {
            problem = "it is not a plain file";
            return null;
        }
        if (stream.Length > maxBytes)
        {
            problem = $"it is larger than {maxBytes} bytes";
            return null;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    static extern int FStat(int fd, byte[] status);

    /// <summary>Whether the open file is a regular one, from its type bits; null where they cannot be read.</summary>
    static bool? IsRegular(SafeFileHandle handle)
    {
        // struct stat keeps st_mode at byte 24 on x86-64 and at byte 16 on the generic layout of arm64.
        int at = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (!OperatingSystem.IsLinux() || at < 0) return null;
        var status = new byte[256];
        try
        {
            if (FStat((int)handle.DangerousGetHandle(), status) != 0) return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        return (BitConverter.ToUInt32(status, at) & 0xF000) == 0x8000;
    }

    static FileStream? OpenWithoutWaiting(string path)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // O_RDONLY | O_NONBLOCK | O_CLOEXEC: a FIFO opens at once instead of waiting for a writer.
        int nonBlock = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
        int closeOnExec = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
        int fd = Open(path, nonBlock | closeOnExec);
        if (fd < 0) throw new IOException($"{path} cannot be opened (error {Marshal.GetLastPInvokeError()})");
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            handle.Dispose();
            return null;
        }
    }
}
