using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Runners;
using Stormdrop.Game.Server;
using Stormdrop.Game.Tests.Server;

namespace Stormdrop.Game.Tests.Lobby;

/// <summary>
/// One client in the lobby scene for its menus, stepped to its revealed main menu: over the fake server with a scripted profile
/// and offers, or signed up on a real game server.
/// </summary>
sealed class MenuRig : IDisposable
{
    /// <summary>ALICE with 300 coins, owning body 0 and 3, heads 0 and 5, parachute 0, emote 0; wearing body 3 and head 5.</summary>
    public const string Profile = "ALICE+300+0,3+0,5+3+5+2+1200+0+0+0+0+1";
    /// <summary>Weekly: body 8 and parachute 4; daily: head 3 and emote 1. ALICE owns none of them.</summary>
    public const string Weekly = "Storm Trooper+0+8+1200+3/Ocean Canopy+2+4+800+2";
    public const string Daily = "Bandana+1+3+400+1/Salute+3+1+200+0";

    public MenuRig(string profile = Profile, string weekly = Weekly, string daily = Daily, Action<FakeGameServer>? script = null)
        : this(null, "ALICE", null, (Action<GameClient>?)null)
    {
        Fake!.Answer("getplayerinfo.php", profile);
        Fake.Answer("getitemshopitems.php", r => r.Form.Contains("shop_type_one=0") ? weekly : daily);
        Fake.Answer("getlives.php", "3+0");
        script?.Invoke(Fake);
        Enter();
    }

    MenuRig(string? root, string user, string? password, Action<GameClient>? rooms)
    {
        Client = new GameClient(new ClientOptions { Seed = 7, Headless = true, Label = user });
        Client.Scenes.Register(LobbyScene.Name, s => Refs = LobbyScene.BuildWithRefs(s));
        if (root == null) Fake = new FakeGameServer();
        Connection = GameServerConnection.Attach(Client, root ?? ClientRig.Root, Fake);
        Client.Services.Provide(new LobbySettings { MaxWaitTime = 1f });
        if (rooms != null) rooms(Client);
        else OfflineSession.Provide(Client);
        User = user;
        if (password != null)
        {
            var host = Client.Scene.Create("signup").Add<SignUpHost>();
            var call = Connection.SignUp(user, password, user.ToLowerInvariant() + "@stormdrop.invalid");
            host.StartSequence(call.Run());
            StepUntil(() => call.IsDone);
            Assert.True(call.Succeeded && call.Result, $"sign-up of {user}: {call.Error} {call.Body}");
        }
        Client.Prefs.SetString(PreferenceKeys.Username, user);
    }

    sealed class SignUpHost : Behaviour { }

    /// <summary>A client signed up on the real server as <paramref name="user"/>; <see cref="Enter"/> takes it into the lobby.</summary>
    public static MenuRig OnServer(RealGameServer server, string user, Action<GameClient>? rooms = null) =>
        new(server.Root, user, "a-good-password", rooms);

    public GameClient Client { get; }
    public FakeGameServer? Fake { get; }
    public GameServerConnection Connection { get; }
    public LobbyScene.Refs Refs { get; private set; } = null!;
    public string User { get; }

    public NetworkConnect Lobby => Refs.Lobby;
    public PlayerInfoController Holder => Refs.Lobby.pi!;
    public LobbyMenus.Parts Menus => Refs.Menus;

    /// <summary>Loads the lobby and steps until the main menu is revealed with the offers in.</summary>
    public MenuRig Enter()
    {
        Client.LoadScene(LobbyScene.Name);
        StepUntil(() => Refs != null && Lobby.MainMenuShown && Lobby.dailyItems.Count == 2 && Lobby.weeklyItems.Count == 2
                        && Connection.InFlight == 0);
        Frames(2);
        return this;
    }

    public void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) Client.Step(dt);
    }

    public void StepUntil(Func<bool> done, int maxFrames = 600) => Stepping.StepUntil(Client, done, maxFrames);

    /// <summary>The active child of a container of the lobby character ("BodyContainer" or "MiscContainer").</summary>
    public static string Shown(SceneObject? container) =>
        string.Join(",", container!.Transform.Children.Where(c => c.Object.ActiveSelf).Select(c => c.Object.Name));

    public void Dispose() => Client.Dispose();
}
