using Stormdrop.GameServer;

namespace Stormdrop.Servers.Tests.GameServer;

public sealed class PersistenceTests
{
    [Fact]
    public async Task A_restarted_server_keeps_its_accounts_offers_and_catalogue_in_a_private_file()
    {
        var directory = Path.Combine(Path.GetTempPath(), "stormdrop-gameserver-tests", Guid.NewGuid().ToString("N"));
        var file = Path.Combine(directory, "sub", "game.db");
        var options = new GameServerOptions { Urls = "http://127.0.0.1:0", Database = file, Time = new ManualClock() };
        string offersBefore;
        try
        {
            await using (var first = await GameServerHost.StartAsync(options))
            {
                using var http = new HttpClient { BaseAddress = first.RootUrl };
                var signUp = await http.PostAsync("signup.php", Form(("username", "ALICE"), ("password", "pass-phrase-0"), ("email", ""), ("body_items", "0,"), ("misc_items", "0,")));
                Assert.Equal("0", await signUp.Content.ReadAsStringAsync());
                offersBefore = await (await http.PostAsync("getitemshopitems.php", Form(("shop_type_one", "2"), ("shop_type_two", "3")))).Content.ReadAsStringAsync();
            }

            await using var second = await GameServerHost.StartAsync(options);
            using var client = new HttpClient { BaseAddress = second.RootUrl };
            var signIn = await client.PostAsync("signin.php", Form(("username", "ALICE"), ("password", "pass-phrase-0")));
            var offers = await client.PostAsync("getitemshopitems.php", Form(("shop_type_one", "2"), ("shop_type_two", "3")));

            Assert.Equal("0", await signIn.Content.ReadAsStringAsync());
            Assert.Equal(offersBefore, await offers.Content.ReadAsStringAsync());
            Assert.Equal(2, offersBefore.Split('/').Length);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }

            using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
            db.Open();
            using var count = db.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM items";
            Assert.Equal((long)Stormdrop.Shared.ItemCatalogue.All.Count, (long)count.ExecuteScalar()!);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
}
