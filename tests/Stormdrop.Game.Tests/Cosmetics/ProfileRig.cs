using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Server;
using Stormdrop.Game.Tests.Server;

namespace Stormdrop.Game.Tests.Cosmetics;

/// <summary>A lobby-like scene: the "PlayerInfo" holder with its panel texts, over the fake server.</summary>
sealed class ProfileRig : IDisposable
{
    public ProfileRig(string user = "ALICE")
    {
        Client = new GameClient(new ClientOptions { Seed = 1 });
        // An empty name writes no preference at all, which is how a test gets a client without a
        // stored user.
        if (user.Length > 0) Client.Prefs.SetString("username", user);
        Connection = GameServerConnection.Attach(Client, ClientRig.Root, Server);
        var holder = Client.Scene.Create(PlayerInfoController.ObjectName);
        Holder = holder.Add<PlayerInfoController>();
        Holder.coins = Text("coins");
        Holder.liveCount = Text("liveCount");
        Holder.lifeTimer = Text("lifeTimer");
        Holder.lifeTimerMainMenu = Text("lifeTimerMainMenu");
        Holder.username = Text("username");
        Holder.kestraBoxes = Client.Scene.Create("kestraBoxes");
        Client.Scene.Create("count", Holder.kestraBoxes.Transform).Add<UIText>();
    }

    /// <summary>
    /// The initialiser runs before the constructor body, so the server exists by the time Attach is
    /// given it.
    /// </summary>
    public FakeGameServer Server { get; } = new();
    public GameClient Client { get; }
    public GameServerConnection Connection { get; }
    public PlayerInfoController Holder { get; }

    /// <summary>
    /// Searches inactive objects as well, because the indicator is hidden when there are no boxes
    /// and its text must still be readable.
    /// </summary>
    public string KestraText => Holder.kestraBoxes!.GetInChildren<UIText>(includeInactive: true)!.Text;

    UIText Text(string name) => Client.Scene.Create(name).Add<UIText>();

    public void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) Client.Step(dt);
    }

    /// <summary>
    /// Stops as soon as the condition holds; meant for server answers, whose frame of arrival is
    /// not fixed.
    /// </summary>
    public void StepUntil(Func<bool> done, int maxFrames = 500) => Stepping.StepUntil(Client, done, maxFrames);

    public void Dispose() => Client.Dispose();
}
