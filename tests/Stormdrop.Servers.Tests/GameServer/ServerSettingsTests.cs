/*
 * Checks that a JSON settings file is read leniently in its form but strictly in its content. Each
 * test writes settings.json to its own temporary directory, loads it through --settings or
 * directly, and Dispose removes the directory.
 */
using Stormdrop.GameServer;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>The settings file a server is started with.</summary>
public sealed class ServerSettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("stormdrop-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string Write(string json)
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, json);
        // Setting a Unix mode is not supported on Windows, hence the check. Elsewhere only the
        // owner may then read or write the file, which can hold the operator key.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return path;
    }

    [Fact]
    public void A_file_with_comments_trailing_commas_and_any_case_of_names_sets_what_it_names_and_keeps_the_rest()
    {
        string path = Write("""
            {
              // the shop's coins
              "startingCoins": 250,
              "URLS": "http://127.0.0.1:6001",
              "purchasegrants": true,
              "operatorKey": "from-the-file",
            }
            """);

        var settings = ServerSettings.FromArguments(["--settings", path], out bool help);

        Assert.False(help);
        Assert.Equal(250, settings.StartingCoins);
        Assert.Equal("http://127.0.0.1:6001", settings.Urls);
        Assert.True(settings.PurchaseGrants);
        // The file does not name this setting, so it must equal the default, whatever that is.
        Assert.Equal(new ServerSettings().LifeGrantsPerDay, settings.LifeGrantsPerDay);
        // Checked only when the environment variable is unset or empty, since otherwise the key
        // need not come from the file.
        if (Environment.GetEnvironmentVariable(ServerSettings.OperatorKeyVariable) is not { Length: > 0 })
            Assert.Equal("from-the-file", settings.OperatorKey);
    }

    /// <summary>
    /// The cases are a wrong value type, JSON that is cut off, and valid JSON that is an array.
    /// </summary>
    [Theory]
    [InlineData("{ \"startingCoins\": \"many\" }")]
    [InlineData("{ \"urls\": ")]
    [InlineData("[1, 2]")]
    public void A_file_that_is_not_settings_is_refused_with_its_name(string json)
    {
        string path = Write(json);

        var e = Assert.Throws<ArgumentException>(() => ServerSettings.FromFile(path));

        Assert.Contains(path, e.Message);
    }
}
