using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Game.UI;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Match;

/// <summary>What the local player is shown: deaths of every cause, the prompts of the start, the count and the pause menu.</summary>
public class MatchScreenTests
{

    /// <summary>
    /// Usable only after the jump, because myPlayer is null before it.
    /// </summary>
    static PlayerController Me(GameClient c) => Gm(c).myPlayer!.Get<PlayerController>()!;

    /// <summary>
    /// Null as long as no figure stands in the scene, which lets the tests wait on it as the sign
    /// that the elimination screen is up.
    /// </summary>
    static string? Banner(GameClient c) => c.Scene.Find(GameManager.FigureName)?.GetInChildren<UIText>()?.Text;

    /// <summary>
    /// The holder may be hidden behind the elimination screen, so the lookup takes in inactive
    /// objects and the feed can still be read after a death.
    /// </summary>
    static string[] Feed(GameClient c) =>
        c.Scene.FindIncludingInactive("KillInfoHolder")!.Transform.Children.Select(e => e.GetChild(0).Object.Get<UIText>()!.Text).ToArray();

    [Fact]
    public void A_player_who_lands_in_the_sea_drowns_and_sees_the_elimination_screen_with_the_cause()
    {
        var (h, clients) = Jumped("ANN");
        var a = clients[0];
        // Put the falling character over the open sea, just above the surface.
        Gm(a).myPlayer!.Transform.Position = new Vector3(190, 0.6f, 0);
        h.StepUntil(() => Banner(a) != null, 200, "the elimination screen");

        Assert.Equal(GameManager.DrownedBanner, Banner(a));
        Assert.False(Me(a)._isAlive);
        // The mark is a room property, which is how other clients learn of the death; its presence
        // is what counts here.
        Assert.True(Room(a).LocalPlayer!.HasProperty(PlayerProps.IsDead));
        Assert.Contains("ANN killed himself", Feed(a));
        // The living player's screen is gone behind the figure.
        foreach (var name in new[] { "MoveJoystick", "healthBarInside", "Map", "GameInfoFrame", "WeaponPanel" })
            Assert.Null(a.Scene.Find(name));
        h.Step((int)(5.5f / Dt));
        Assert.NotNull(a.Scene.Find("LeaveGame"));
        Assert.Empty(a.Log.Errors);
    }

    [Fact]
    public void A_player_falling_towards_the_open_sea_opens_the_parachute_and_lands_on_the_surface_where_it_drowns()
    {
        var (h, clients) = Jumped("ANN");
        var a = clients[0];
        var gm = Gm(a);
        // Far off the coast, with no seabed within the parachute's reach: only the sea's surface lies below.
        gm.myPlayer!.Transform.Position = new Vector3(300, 40f, 0);
        // Three frames at a height of 40 are enough for the parachute to open, although the only
        // thing below is water.
        h.Step(3);
        Assert.True(gm.parachute);
        Assert.True(gm.myPlayer.Transform.Find("parachute")!.Object.ActiveSelf);
        Assert.False(gm.isLanded);
        Assert.True(Me(a)._isAlive);

        // Up to 500 frames, or 10 s, for the glide down. Landing and drowning are two steps: the
        // parachute folds on landing, and the elimination screen follows.
        h.StepUntil(() => gm.isLanded, 10 * 50, "the character to land on the sea");
        Assert.True(gm.myPlayer.Transform.Position.Y > 0f);
        Assert.False(gm.myPlayer.Transform.Find("parachute")!.Object.ActiveSelf);
        h.StepUntil(() => Banner(a) != null, 100, "the elimination screen");
        Assert.Equal(GameManager.DrownedBanner, Banner(a));
        Assert.Contains("ANN killed himself", Feed(a));
    }

    [Theory]
    // who hit the player before the storm took the rest; whether that attacker is still alive; the banner
    // The storm is nobody: the bot's elimination screen behind an empty name, and an empty killer in the feed.
    [InlineData("", false, " DEFEATED YOU!")]
    [InlineData("BOB", true, "BOB DEFEATED YOU!")]
    [InlineData("BOB", false, " DEFEATED YOU!")]
    public void A_storm_death_shows_an_empty_killer_unless_a_living_attacker_hit_before(string attacker, bool attackerAlive, string banner)
    {
        var (h, clients) = Jumped("ANN", "BOB");
        var a = clients[0];
        var me = Me(a);
        if (attacker.Length > 0) me.ReduceHealth(30, attacker);
        if (!attackerAlive && attacker.Length > 0) Room(clients[1]).Client.SetProperty(PlayerProps.IsDead, true);
        h.Step(2);
        var zone = a.Scene.Find("DamageZone")!.Get<ZoneManager>()!;
        zone.inZone = false;
        zone.zoneDamage = 80;
        h.StepUntil(() => Banner(a) != null, 200, "the elimination screen");

        Assert.Equal(banner, Banner(a));
        string killer = banner.StartsWith("BOB", StringComparison.Ordinal) ? "BOB" : "";
        Assert.Contains(killer + " killed ANN", Feed(a));
        Assert.Contains(killer + " killed ANN", Feed(clients[1]));
        Assert.Null(a.Scene.Find("healthBarInside"));
    }

    [Fact]
    public void The_jump_prompt_shows_only_while_a_jump_is_possible_and_the_countdown_panel_only_with_the_countdown()
    {
        using var h = new MatchHarness();
        var a = h.JoinTogether("ANN")[0];
        var gm = Gm(a);
        bool PromptShown() => a.Scene.Find("Tap to jump")?.GetAllInChildren<UIText>().Any(t => t.Enabled) ?? false;
        bool PanelShown() => a.Scene.Find("CountDownPanel") != null;

        // step: countdown running
        h.Step(5);
        Assert.False(gm.canJump);
        Assert.False(PromptShown());
        Assert.True(PanelShown());
        // The living only: one player, and no bot before the countdown has run out.
        Assert.Equal("1", a.Scene.Find("AliveText")!.Get<UIText>()!.Text);

        // step: the countdown is over
        h.StepUntil(() => gm.canJump, 20 * 50, "the countdown to end");
        h.Step(1);
        Assert.True(PromptShown());
        Assert.False(PanelShown());

        // step: after the jump
        a.Input.Press(Key.Space);
        h.Step(2);
        Assert.True(gm.isJumped);
        Assert.False(PromptShown());

        // step: the bots come during the spawn window, and each one counts as it comes
        h.StepUntil(() => gm.spawnedAICount >= 5, 40 * 50, "five bots to spawn");
        h.Step(1);
        Assert.Equal(gm.PeopleAliveCount().ToString(System.Globalization.CultureInfo.InvariantCulture), gm.aliveText!.Text);
        Assert.True(gm.PeopleAliveCount() < 20, "bots are still to come");
        h.StepUntil(() => gm.spawnedAICount == 19, 40 * 50, "every bot to spawn");
        h.Step(1);
        Assert.Equal(gm.PeopleAliveCount().ToString(System.Globalization.CultureInfo.InvariantCulture), gm.aliveText!.Text);
        Assert.True(gm.PeopleAliveCount() > 5, "the bots that came are counted");
    }

    [Fact]
    public void Every_client_counts_the_living_and_not_the_bots_still_to_come()
    {
        using var h = new MatchHarness();
        var clients = h.JoinTogether("ANN", "BOB");
        h.Step(5);
        foreach (var c in clients) Assert.Equal("2", c.Scene.Find("AliveText")!.Get<UIText>()!.Text);
    }

    [Fact]
    public void Escape_opens_the_pause_menu_resume_closes_it_and_leave_takes_the_player_out_of_the_room_once_confirmed()
    {
        var (h, clients) = Jumped("ANN");
        var a = clients[0];
        var menu = a.Scene.FindFirst<PauseMenu>()!;
        Assert.False(menu.IsOpen);
        a.Input.Tap(Key.Escape);
        h.Step(1);
        Assert.True(menu.IsOpen);
        Assert.False(a.Screen.QuitRequested);
        Click(a, "ResumeButton");
        Assert.False(menu.IsOpen);

        a.Input.Tap(Key.Escape);
        h.Step(1);
        Click(a, "LeaveMatchButton");
        var dialog = ConfirmDialog.In(a.Scene)!;
        Assert.Equal(PauseMenu.LeaveQuestion, dialog.Question);
        Assert.True(Room(a).InRoom);
        Click(a, "ConfirmButton");
        h.Step(1);
        Assert.False(menu.IsOpen);
        Assert.False(dialog.IsOpen);
        Assert.False(Room(a).InRoom);
        Assert.False(a.Screen.QuitRequested);
    }

    // the pause menu's control, how the player answers -> whether it acted, whether the menu is still open
    [Theory]
    [InlineData("LeaveMatchButton", "escape", false, true)]
    [InlineData("LeaveMatchButton", "enter", false, true)]
    [InlineData("LeaveMatchButton", "cancel", false, true)]
    [InlineData("LeaveMatchButton", "tab enter", true, false)]
    [InlineData("QuitButton", "escape", false, true)]
    [InlineData("QuitButton", "enter", false, true)]
    [InlineData("QuitButton", "confirm", true, false)]
    public void Leave_and_quit_ask_first_with_cancel_as_the_default(string control, string answer, bool acted, bool menuOpen)
    {
        var (h, clients) = Jumped("ANN");
        var a = clients[0];
        var menu = a.Scene.FindFirst<PauseMenu>()!;
        a.Input.Tap(Key.Escape);
        h.Step(1);
        Click(a, control);
        var dialog = ConfirmDialog.In(a.Scene)!;
        h.Step(1);
        Assert.True(dialog.IsOpen);
        Assert.False(dialog.ConfirmHighlighted);
        Assert.Equal(control == "QuitButton" ? PauseMenu.QuitQuestion : PauseMenu.LeaveQuestion, dialog.Question);
        Assert.True(Room(a).InRoom);
        Assert.False(a.Screen.QuitRequested);

        foreach (var step in answer.Split(' '))
        {
            switch (step)
            {
                case "escape": a.Input.Tap(Key.Escape); break;
                case "enter": a.Input.Tap(Key.Enter); break;
                case "tab": a.Input.Tap(Key.Tab); break;
                case "cancel": Click(a, "CancelButton"); break;
                default: Click(a, "ConfirmButton"); break;
            }
            h.Step(1);
        }

        Assert.False(dialog.IsOpen);
        bool didIt = control == "QuitButton" ? a.Screen.QuitRequested : !Room(a).InRoom;
        Assert.Equal(acted, didIt);
        if (acted && control == "QuitButton") return;
        Assert.Equal(menuOpen, menu.IsOpen);
    }

    [Fact]
    public void Settings_in_the_pause_menu_open_the_settings_and_Escape_closes_them_before_the_menu()
    {
        var (h, clients) = Jumped("ANN");
        var a = clients[0];
        var menu = a.Scene.FindFirst<PauseMenu>()!;
        a.Input.Tap(Key.Escape);
        h.Step(1);
        Click(a, "PauseSettingsButton");
        var settings = a.Scene.Find(LobbySettingsPanel.ObjectName)!;
        Assert.True(settings.ActiveInHierarchy);
        Assert.False(menu.IsOpen);
        // The match has no sign-out: that belongs to the lobby.
        Assert.Null(settings.Transform.FindDeep("SignOut"));

        a.Input.Tap(Key.Escape);
        h.Step(1);
        Assert.False(settings.ActiveInHierarchy);
        Assert.False(menu.IsOpen);
        Assert.False(a.Screen.QuitRequested);
    }

    /// <summary>
    /// Calls the button's handler directly, without a pointer. A button that is hidden or missing
    /// gives null from Find, so the test fails with an exception instead of passing by.
    /// </summary>
    static void Click(GameClient c, string button) => c.Scene.Find(button)!.Get<UIButton>()!.Click();
}
