using Stormdrop.Desktop;
using Stormdrop.GameServer;

namespace Stormdrop.Game.Tests.Desktop;

/// <summary>A damaged database of the embedded game server does not keep the game from starting.</summary>
public class EmbeddedServerTests
{
    [Theory]
    [InlineData("garbage")]
    [InlineData("a damaged page")]
    public async Task A_damaged_database_is_kept_aside_with_a_message_and_a_new_one_is_made(string damage)
    {
        var folder = Directory.CreateTempSubdirectory("stormdrop-embedded").FullName;
        try
        {
            string path = Path.Combine(folder, "gameserver.db");
            var options = new GameServerOptions { Urls = "http://127.0.0.1:0", Database = path };
            if (damage == "garbage")
            {
                File.WriteAllText(path, "this is not a database, only text that looks nothing like one");
            }
            else
            {
                await (await GameServerHost.StartAsync(options)).DisposeAsync();
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                // The header stays, the schema's page is overwritten.
                using var file = File.OpenWrite(path);
                file.Seek(100, SeekOrigin.Begin);
                file.Write(Enumerable.Repeat((byte)0xA5, 3000).ToArray());
            }
            byte[] damaged = File.ReadAllBytes(path);
            var lines = new List<string>();

            await using (var host = await EmbeddedServer.StartAsync(options, lines.Add))
            {
                using var http = new HttpClient { BaseAddress = host.RootUrl };
                var signUp = await http.PostAsync("signup.php", new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["username"] = "ALICE",
                    ["password"] = "alice's own words",
                    ["email"] = "",
                    ["body_items"] = "0,",
                    ["misc_items"] = "0,",
                }));
                Assert.Equal("0", await signUp.Content.ReadAsStringAsync());
            }

            var kept = Directory.GetFiles(folder, "gameserver.db.damaged-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToList();
            Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(kept)));
            Assert.Contains(lines, l => l.Contains("is damaged") && l.Contains(kept[0]));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
