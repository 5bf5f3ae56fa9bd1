using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Server;
using Stormdrop.Servers.Tests.GameServer;

namespace Stormdrop.Servers.Tests.Client;

/// <summary>One real game client, with its own profile folder, talking to the test server over loopback.</summary>
sealed class ClientDriver : IDisposable
{
    public ClientDriver(TestServer server, string? profileFolder = null)
    {
        ProfileFolder = profileFolder ?? Path.Combine(Path.GetTempPath(), "stormdrop-client-tests", Guid.NewGuid().ToString("N"));
        Client = new GameClient(new ClientOptions { Seed = 1, ProfileFolder = ProfileFolder });
        Connection = GameServerConnection.Attach(Client, server.Host.RootUrl.ToString());
        Holder = Client.Scene.Create(PlayerInfoController.ObjectName).Add<PlayerInfoController>();
        Holder.PlayerInfo.lives = PlayerInfoController.FullLives; // keep the panel's countdown out of the way
        Client.Step(0.02f);
    }

    public string ProfileFolder { get; }
    public GameClient Client { get; }
    public GameServerConnection Connection { get; }
    public PlayerInfoController Holder { get; }

    /// <summary>Sends the call from the holder and steps frames until it is done.</summary>
    public T Run<T>(T call) where T : ServerCall
    {
        var sequence = Holder.StartSequence(call.Run());
        StepUntil(() => sequence.IsDone);
        return call;
    }

    public void Run(IEnumerator<Wait> body)
    {
        var sequence = Holder.StartSequence(body);
        StepUntil(() => sequence.IsDone);
    }

    /// <summary>Steps frame by frame until the condition holds, for at most about ten seconds of wall time.</summary>
    public void StepUntil(Func<bool> done) => Game.Tests.Stepping.StepUntil(Client, done, 2000, "the request to finish");

    /// <summary>What the lobby does after an accepted sign-in or sign-up: remember the account name in capitals.</summary>
    public void RememberAccount(string name) => Client.Prefs.SetString(PreferenceKeys.Username, name.ToUpperInvariant());

    public void Dispose() => Client.Dispose();
}
