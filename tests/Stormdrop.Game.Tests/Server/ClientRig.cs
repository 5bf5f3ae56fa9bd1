using Stormdrop.Engine;
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Tests.Server;

/// <summary>One game client with a connection over the fake server, and a behaviour to run requests on.</summary>
sealed class ClientRig : IDisposable
{
    public const string Root = "https://game.example/lumbrix/";

    sealed class Host : Behaviour { }

    readonly Host _host;

    public ClientRig(string? profileFolder = null, string user = "ALICE", string root = Root)
    {
        Client = new GameClient(new ClientOptions { Seed = 1, ProfileFolder = profileFolder });
        if (user.Length > 0) Client.Prefs.SetString("username", user);
        Connection = GameServerConnection.Attach(Client, root, Server);
        _host = Client.Scene.Create("host").Add<Host>();
        Client.Step(0.02f);
    }

    public FakeGameServer Server { get; } = new();
    public GameClient Client { get; }
    public GameServerConnection Connection { get; }

    /// <summary>Runs the call as a sequence and steps frames until it is done.</summary>
    public T Run<T>(T call, int maxFrames = 500) where T : ServerCall
    {
        _host.StartSequence(call.Run());
        StepUntil(() => call.IsDone, maxFrames);
        return call;
    }

    public void StepUntil(Func<bool> done, int maxFrames = 500) => Stepping.StepUntil(Client, done, maxFrames);

    public void Dispose() => Client.Dispose();
}
