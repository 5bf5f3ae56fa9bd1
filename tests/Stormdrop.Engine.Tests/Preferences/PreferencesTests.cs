using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Preferences;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name gives each
    /// case its own folder and parallel runs do not collide.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stormdrop-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The in-memory cases never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    public static IEnumerable<object[]> Stores() => new[] { new object[] { "memory" }, new object[] { "file" } };

    IPreferences Make(string kind, DebugLog? log = null) =>
        kind == "file" ? new FilePreferences(_dir, log ?? new DebugLog()) : new MemoryPreferences();

    [Theory]
    [MemberData(nameof(Stores))]
    public void Each_key_keeps_its_type_and_absent_keys_give_defaults(string kind)
    {
        var p = Make(kind);
        Assert.False(p.HasKey("username"));
        Assert.Equal("", p.GetString("username"));
        Assert.Equal(0, p.GetInt("level"));
        p.SetString("cs", "5");
        p.SetInt("level", 3);
        p.SetFloat("progress", 0.25f);
        Assert.Equal("5", p.GetString("cs"));
        // No conversion takes place, even though the text "5" would parse as a number.
        Assert.Equal(0, p.GetInt("cs"));          // a text key read as an integer gives the default
        Assert.Equal("", p.GetString("level"));
        Assert.Equal(0.25f, p.GetFloat("progress"));
        p.DeleteAll();
        Assert.False(p.HasKey("cs") || p.HasKey("level") || p.HasKey("progress"));
    }

    [Fact]
    public void File_store_survives_a_restart_with_types_and_odd_values()
    {
        var p = new FilePreferences(_dir, new DebugLog());
        p.SetString("username", "ÅSA \"Q\" 名前");
        p.SetInt("exp", int.MinValue);
        p.SetFloat("progress", 1f / 3f);
        p.SetFloat("weird", float.NaN);

        // No save or close call comes between the two stores, so the setters themselves must have
        // put the values on disk.
        var again = new FilePreferences(_dir, new DebugLog());
        Assert.Equal("ÅSA \"Q\" 名前", again.GetString("username"));
        Assert.Equal(int.MinValue, again.GetInt("exp"));
        // Exact equality: the float has to survive its text form without losing a bit.
        Assert.Equal(1f / 3f, again.GetFloat("progress"));
        // NaN never equals itself, so it needs IsNaN. JSON has no number for it either, which
        // makes it a useful odd value.
        Assert.True(float.IsNaN(again.GetFloat("weird")));
        // No temporary file may be left next to the real one after a write.
        Assert.False(File.Exists(p.FilePath + ".tmp"));
    }

    /// <summary>
    /// In turn: broken syntax, a root that is not an object, a value that does not fit its type, an
    /// unknown type, an empty file, and the same key twice.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"level\": {\"type\": \"int\", \"value\": \"seven\"}}")]
    [InlineData("{\"level\": {\"type\": \"colour\", \"value\": 1}}")]
    [InlineData("")]
    [InlineData("{\"level\": {\"type\": \"int\", \"value\": 1}, \"level\": {\"type\": \"int\", \"value\": 2}}")]
    public void A_corrupt_file_is_moved_aside_the_store_starts_empty_and_the_log_says_so(string content)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, FilePreferences.FileName);
        File.WriteAllText(path, content);
        // The neighbour shows that recovery touches the preferences file and nothing else in the
        // folder.
        string neighbour = Path.Combine(_dir, "other.txt");
        File.WriteAllText(neighbour, "untouched");
        var log = new DebugLog();

        var p = new FilePreferences(_dir, log);
        Assert.False(p.HasKey("level"));
        Assert.Contains(log.Errors, e => e.Contains("moved it to"));
        var aside = Directory.GetFiles(_dir, FilePreferences.FileName + ".corrupt-*");
        Assert.Single(aside);
        // The bad file keeps its exact content under the new name, so a user's data can still be
        // rescued.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Equal("untouched", File.ReadAllText(neighbour));

        p.SetInt("level", 2); // the store works after recovering
        Assert.Equal(2, new FilePreferences(_dir, new DebugLog()).GetInt("level"));
    }

    public enum NotAFile { Folder, Pipe, Huge }

    /// <summary>Something other than a preferences file where the file belongs: moved aside at once, never read for ever.</summary>
    [Theory]
    [InlineData(NotAFile.Folder)]
    [InlineData(NotAFile.Pipe)]
    [InlineData(NotAFile.Huge)]
    public void What_is_not_a_preferences_file_is_moved_aside_without_hanging(NotAFile kind)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, FilePreferences.FileName);
        switch (kind)
        {
            case NotAFile.Folder: Directory.CreateDirectory(path); break;
            case NotAFile.Pipe:
                // Windows has no mkfifo, so the pipe case ends here without checking anything.
                if (OperatingSystem.IsWindows()) return;
                // Opening a named pipe for reading normally blocks until someone opens it for
                // writing, and nobody does here.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            // The run of x alone is as long as the limit, so the quotes and braces push the file
            // over it. The JSON is valid, which leaves size as the reason to refuse it.
            default: File.WriteAllText(path, "{\"a\": \"" + new string('x', (int)FilePreferences.MaxFileBytes) + "\"}"); break;
        }
        var log = new DebugLog();
        var started = System.Diagnostics.Stopwatch.StartNew();
        var p = new FilePreferences(_dir, log);
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(10), "loading the preferences hung");
        Assert.Contains(log.Errors, e => e.Contains("moved it to"));
        // File system entries rather than files, because in the folder case what was moved aside
        // is a directory.
        Assert.Single(Directory.GetFileSystemEntries(_dir, FilePreferences.FileName + ".corrupt-*"));
        p.SetInt("level", 3);
        Assert.Equal(3, new FilePreferences(_dir, new DebugLog()).GetInt("level"));
    }

    [Fact]
    public void Client_with_a_profile_folder_uses_the_file_store()
    {
        using var client = new GameClient(new ClientOptions { ProfileFolder = _dir });
        client.Prefs.SetString("quality", "2");
        Assert.Equal("2", new GameClient(new ClientOptions { ProfileFolder = _dir }).Prefs.GetString("quality"));
    }
}
