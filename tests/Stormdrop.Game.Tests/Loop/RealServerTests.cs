using Stormdrop.GameServer;

namespace Stormdrop.Game.Tests.Loop;

/// <summary>Tests of a client against the real game server in this process, with a SQLite file and profiles of their own.</summary>
public abstract class RealServerTests : IAsyncLifetime
{
    protected readonly string _folder = Directory.CreateTempSubdirectory("stormdrop-loop").FullName;
    protected GameServerHost _server = null!;

    // Settings of the desktop's embedded server, whose headless matches run faster than the wall clock.
    public async Task InitializeAsync() =>
        _server = await GameServerHost.StartAsync(new GameServerOptions { Urls = "http://127.0.0.1:0", Database = Path.Combine(_folder, "game.db"), MatchesAtAnySpeed = true });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
