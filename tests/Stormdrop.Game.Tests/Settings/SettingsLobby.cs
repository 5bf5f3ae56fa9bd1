using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Runners;
using Stormdrop.Game.Server;
using Stormdrop.Game.Tests.Server;
using Stormdrop.Shared;

namespace Stormdrop.Game.Tests.Settings;

/// <summary>
/// The lobby scene of one client over the fake game server and the in-process room hub, with an account
/// already signed in (or none), stepped until its main menu shows.
/// </summary>
sealed class SettingsLobby : IDisposable
{
    public const string Profile = "ALICE+1000+0+0+0+0+1+0+0+0+0+0+0";

    public SettingsLobby(string user = "ALICE", IPreferences? prefs = null)
    {
        Client = new GameClient(new ClientOptions { Seed = 1, Preferences = prefs });
        if (user.Length > 0) Client.Prefs.SetString(PreferenceKeys.Username, user);
        Server.Answer(EndpointNames.GetPlayerInfo, Profile);
        Server.Answer(EndpointNames.GetLives, "3+0");
        Server.Answer(EndpointNames.SignOut, "0");
        Connection = GameServerConnection.Attach(Client, ClientRig.Root, Server);
        if (user.Length > 0) Connection.Session.Save("token-of-" + user);
        LobbyScene.Register(Client);
        Rooms = OfflineSession.Provide(Client);
        Client.Services.Provide(new LobbySettings { MaxWaitTime = 0.2f });
        Client.LoadScene(LobbyScene.Name);
    }

    public FakeGameServer Server { get; } = new();
    public GameClient Client { get; }
    public GameServerConnection Connection { get; }
    public OfflineSession Rooms { get; }

    public NetworkConnect Lobby => Client.Scene.FindFirst<NetworkConnect>()!;

    public T Find<T>() where T : class => Client.Scene.FindAll<T>(includeInactive: true).Single();

    public SettingsController Settings => Find<SettingsController>();
    public TutorialController Tutorial => Find<TutorialController>();

    public SceneObject Named(string name) => Client.Scene.FindIncludingInactive(name)!;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Client.Step(0.02f);
    }

    public void StepUntil(Func<bool> done) => Stepping.StepUntil(Client, done, 600);

    /// <summary>Steps until the main menu shows and the fader no longer takes the presses.</summary>
    public void UntilMenu() => StepUntil(() => Lobby.MainMenuShown && Named("Fader").Get<UIImage>() is { RaycastTarget: false });

    /// <summary>Closes the tutorial the first profile load shows, with its close control.</summary>
    public void CloseTutorial()
    {
        if (Named("Tutorial").ActiveSelf) Click(Named("Tutorial").Transform.FindDeep("Close")!.Object);
        Assert.False(Named("Tutorial").ActiveSelf, "the tutorial did not close");
    }

    /// <summary>Presses and releases the pointer at the centre of a rectangle, one frame each.</summary>
    public void Click(SceneObject target) => Click(target.Get<UIRect>()!.ScreenRect.Center);

    public void Click(Vector2 at)
    {
        Client.Input.PointerDown(at);
        Client.Step(0.02f);
        Client.Input.PointerUp(at);
        Client.Step(0.02f);
    }

    public void Dispose() => Client.Dispose();
}
