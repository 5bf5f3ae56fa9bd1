using Microsoft.Data.Sqlite;
using Stormdrop.GameServer;

namespace Stormdrop.Game.Tests.Lobby;

/// <summary>The real game server in this process on a free loopback port, with its own SQLite file that tests can change.</summary>
sealed class RealGameServer : IAsyncDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("stormdrop-lobby").FullName;

    RealGameServer() { }

    public GameServerHost Host { get; private set; } = null!;
    public string Root => Host.RootUrl.ToString();
    string Database => Path.Combine(_folder, "game.db");

    public static async Task<RealGameServer> StartAsync()
    {
        var server = new RealGameServer();
        server.Host = await GameServerHost.StartAsync(new GameServerOptions { Urls = "http://127.0.0.1:0", Database = server.Database });
        return server;
    }

    /// <summary>Runs one statement on the server's database, naming the account by "@name".</summary>
    public void Execute(string sql, string name, params (string Name, object Value)[] parameters)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Database, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("@name", name);
        foreach (var (n, v) in parameters) command.Parameters.AddWithValue(n, v);
        command.ExecuteNonQuery();
    }

    /// <summary>Gives an account unopened kestra boxes, as levelling up would.</summary>
    public void GiveBoxes(string name, int boxes) =>
        Execute("UPDATE accounts SET kestra_boxes = @boxes WHERE name = @name", name, ("@boxes", boxes));

    /// <summary>Gives an account an item of a kind, as a purchase or a box would.</summary>
    public void GiveItem(string name, int kind, int id) =>
        Execute("INSERT INTO owned_items (account_id, kind, item_id, acquired_ms) SELECT id, @kind, @item, 0 FROM accounts WHERE name = @name",
            name, ("@kind", kind), ("@item", id));

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
