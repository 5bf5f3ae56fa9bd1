using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Runners;
using Stormdrop.Game.Server;
using Stormdrop.Game.Tests.Server;
using Stormdrop.Shared;

namespace Stormdrop.Game.Tests.Lobby;

/// <summary>
/// One client in the lobby scene for its menus: over the fake server with a scripted profile and offers, stepped to
/// its revealed main menu; signed up on a real game server; or signed in already over the fake server, for the
/// settings, the tutorial and the key bindings (<see cref="SignedIn"/>).
/// </summary>
sealed class MenuRig : IDisposable
{
    /// <summary>ALICE with 300 coins, owning body 0 and 3, heads 0 and 5, parachute 0, emote 0; wearing body 3 and head 5.</summary>
    public const string Profile = "ALICE+300+0,3+0,5+3+5+2+1200+0+0+0+0+1";
    /// <summary>Weekly: body 8 and parachute 4; daily: head 3 and emote 1. ALICE owns none of them.</summary>
    public const string Weekly = "Storm Trooper+0+8+1200+3/Ocean Canopy+2+4+800+2";
    public const string Daily = "Bandana+1+3+400+1/Salute+3+1+200+0";

    /// <summary>The profile of <see cref="SignedIn"/>'s account: 1000 coins, the starter items only.</summary>
    public const string SignedInProfile = "ALICE+1000+0+0+0+0+1+0+0+0+0+0+0";

    public MenuRig(string profile = Profile, string weekly = Weekly, string daily = Daily, Action<FakeGameServer>? script = null)
        : this(null, "ALICE", null, (Action<GameClient>?)null)
    {
        Fake!.Answer("getplayerinfo.php", profile);
        Fake.Answer("getitemshopitems.php", r => r.Form.Contains("shop_type_one=0") ? weekly : daily);
        Fake.Answer("getlives.php", "3+0");
        script?.Invoke(Fake);
        Enter();
    }

    MenuRig(string? root, string user, string? password, Action<GameClient>? rooms, ClientOptions? options = null, float? maxWait = 1f,
        bool rememberUser = true)
    {
        Client = new GameClient(options ?? new ClientOptions { Seed = 7, Headless = true, Label = user });
        Client.Scenes.Register(LobbyScene.Name, s => Refs = LobbyScene.BuildWithRefs(s));
        if (root == null) Fake = new FakeGameServer();
        Connection = GameServerConnection.Attach(Client, root ?? ClientRig.Root, Fake);
        if (maxWait is { } wait) Client.Services.Provide(new LobbySettings { MaxWaitTime = wait });
        if (rooms != null) rooms(Client);
        else Rooms = OfflineSession.Provide(Client);
        User = user;
        if (password != null)
        {
            var host = Client.Scene.Create("signup").Add<SignUpHost>();
            var call = Connection.SignUp(user, password, user.ToLowerInvariant() + "@stormdrop.invalid");
            host.StartSequence(call.Run());
            StepUntil(() => call.IsDone);
            Assert.True(call.Succeeded && call.Result, $"sign-up of {user}: {call.Error} {call.Body}");
        }
        if (rememberUser && user.Length > 0) Client.Prefs.SetString(PreferenceKeys.Username, user);
    }

    sealed class SignUpHost : Behaviour { }

    /// <summary>A client signed up on the real server as <paramref name="user"/>; <see cref="Enter"/> takes it into the lobby.</summary>
    public static MenuRig OnServer(RealGameServer server, string user, Action<GameClient>? rooms = null) =>
        new(server.Root, user, "a-good-password", rooms);

    /// <summary>
    /// One client of a <see cref="LobbyRig"/>: over a fake server of its own, with the rooms <paramref name="rooms"/>
    /// gives it, the lobby's own waits, and no name stored; nothing loaded yet.
    /// </summary>
    public static MenuRig InRoomOf(string user, ClientOptions options, Action<GameClient> rooms) =>
        new(null, user, null, rooms, options, maxWait: null, rememberUser: false);

    /// <summary>
    /// A client whose account is signed in already (none for an empty name) over the fake server, its lobby loaded
    /// but not stepped yet; <see cref="UntilMenu"/> steps it to the main menu.
    /// </summary>
    public static MenuRig SignedIn(string user = "ALICE", IPreferences? prefs = null)
    {
        var rig = new MenuRig(null, user, null, null, new ClientOptions { Seed = 1, Preferences = prefs }, maxWait: 0.2f);
        rig.Fake!.Answer(EndpointNames.GetPlayerInfo, SignedInProfile);
        rig.Fake.Answer(EndpointNames.GetLives, "3+0");
        rig.Fake.Answer(EndpointNames.SignOut, "0");
        if (user.Length > 0) rig.Connection.Session.Save("token-of-" + user);
        rig.Client.LoadScene(LobbyScene.Name);
        return rig;
    }

    public GameClient Client { get; }
    public FakeGameServer? Fake { get; }
    public GameServerConnection Connection { get; }
    public LobbyScene.Refs Refs { get; private set; } = null!;
    public string User { get; }
    /// <summary>The offline room service, unless the rig was given rooms of its own.</summary>
    public OfflineSession? Rooms { get; }

    public NetworkConnect Lobby => Refs?.Lobby ?? Client.Scene.FindFirst<NetworkConnect>()!;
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

    public T Find<T>() where T : class => Client.Scene.FindAll<T>(includeInactive: true).Single();

    public SettingsController Settings => Find<SettingsController>();
    public TutorialController Tutorial => Find<TutorialController>();

    public SceneObject Named(string name) => Client.Scene.FindIncludingInactive(name)!;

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

    /// <summary>The active child of a container of the lobby character ("BodyContainer" or "MiscContainer").</summary>
    public static string Shown(SceneObject? container) =>
        string.Join(",", container!.Transform.Children.Where(c => c.Object.ActiveSelf).Select(c => c.Object.Name));

    public void Dispose() => Client.Dispose();
}
