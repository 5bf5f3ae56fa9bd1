using System.Diagnostics;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Tests.Server;

/// <summary>A FIFO or a device in place of a profile file is refused with a message; the client never waits on it.</summary>
public class ProfileFileTests
{
    [Theory]
    [InlineData(SessionTokenStore.FileName, "fifo")]
    [InlineData(PendingReport.FileName, "fifo")]
    [InlineData(SessionTokenStore.FileName, "device")]
    [InlineData(PendingReport.FileName, "device")]
    public async Task A_profile_file_that_is_not_a_plain_file_is_refused_without_waiting(string file, string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Directory.CreateTempSubdirectory("stormdrop-fifo").FullName;
        try
        {
            string path = Path.Combine(folder, file);
            if (kind == "fifo") Process.Start("mkfifo", path).WaitForExit();
            else File.CreateSymbolicLink(path + ".dev", "/dev/zero");
            if (kind == "device")
            {
                // A link is refused for being one; the device itself is what must not be read.
                File.Delete(path + ".dev");
                Process.Start("mknod", [path, "c", "1", "5"]).WaitForExit();
            }
            Assert.True(File.Exists(path), $"the test could not make a {kind}");

            var errors = new List<string>();
            // Opening a FIFO for reading waits for a writer: the read runs aside so that a hang fails the test.
            var read = Task.Run(() =>
            {
                if (file == SessionTokenStore.FileName) return new SessionTokenStore(folder, errors.Add).Token is null;
                using var client = new GameClient(new ClientOptions { Seed = 1, ProfileFolder = folder });
                bool none = PendingReport.For(client).Kept is null;
                errors.AddRange(client.Log.Errors);
                return none;
            });

            Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) == read, "reading the profile file hung");
            Assert.True(await read);
            Assert.Contains(errors, e => e.Contains("not a plain file"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
