using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Tests.Lobby;

namespace Stormdrop.Game.Tests.Settings;

/// <summary>The tutorial: when the lobby shows it, its pages and their slides, and the way back to it from the settings.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// Gives the index of the first page that is active and exactly at the origin, or -1 when none
    /// is, as while a page is still sliding in. Call it only after enough frames for the move to
    /// end.
    /// </summary>
    static int Visible(TutorialController t) => t.anims.FindIndex(a => a.Object.ActiveSelf && a.Transform.LocalPosition == Vector3.Zero);

    [Fact]
    public void The_first_profile_load_shows_the_tutorial_and_stores_the_key_later_loads_do_not()
    {
        var prefs = new MemoryPreferences();
        using (var first = MenuRig.SignedIn(prefs: prefs))
        {
            Assert.False(prefs.HasKey(PreferenceKeys.Tutorial));
            first.UntilMenu();
            Assert.True(first.Tutorial.Object.ActiveSelf, "the first profile load did not show the tutorial");
            Assert.Equal(1, prefs.GetInt(PreferenceKeys.Tutorial));
            first.Frames(30);
            Assert.Equal(0, Visible(first.Tutorial));
        }
        using var second = MenuRig.SignedIn(prefs: prefs);
        second.UntilMenu();
        Assert.False(second.Tutorial.Object.ActiveSelf, "a later profile load showed the tutorial again");
    }

    [Fact]
    public void Next_pages_through_the_five_pages_and_past_the_last_one_closes_the_tutorial()
    {
        using var lobby = MenuRig.SignedIn();
        lobby.UntilMenu();
        var tutorial = lobby.Tutorial;
        var next = lobby.Named("Tutorial").Transform.FindDeep("Next")!.Object;
        for (int page = 1; page <= TutorialController.LastPage; page++)
        {
            lobby.Click(next);
            lobby.Frames(30);
            Assert.Equal(page, tutorial.currentIndex);
            Assert.Equal(page, Visible(tutorial));
            // The page before left the way it came: to the left, out of the window.
            Assert.True(tutorial.anims[page - 1].Transform.LocalPosition.X <= -TutorialPages.Travel + 1f);
        }
        lobby.Click(next);
        Assert.False(tutorial.Object.ActiveSelf, "the fifth next did not close the tutorial");
        Assert.Equal(5, tutorial.currentIndex);
    }

    [Fact]
    public void Back_on_the_first_page_stays_and_back_later_brings_the_page_before_from_the_left()
    {
        using var lobby = MenuRig.SignedIn();
        lobby.UntilMenu();
        var tutorial = lobby.Tutorial;
        var window = lobby.Named("Tutorial").Transform;
        lobby.Click(window.FindDeep("Back")!.Object);
        lobby.Frames(30);
        Assert.Equal((0, 0), (tutorial.currentIndex, Visible(tutorial)));

        lobby.Click(window.FindDeep("Next")!.Object);
        lobby.Frames(30);
        lobby.Click(window.FindDeep("Back")!.Object);
        lobby.Frames(2);
        Assert.True(tutorial.anims[0].Transform.LocalPosition.X < 0, "the page before does not come in from the left");
        Assert.True(tutorial.anims[1].Transform.LocalPosition.X > 0, "the page on screen does not leave to the right");
        lobby.Frames(30);
        Assert.Equal((0, 0), (tutorial.currentIndex, Visible(tutorial)));
        Assert.True(tutorial.anims[1].Transform.LocalPosition.X >= TutorialPages.Travel - 1f);
    }

    [Fact]
    public void Leaving_a_page_plays_its_move_in_left_backwards_from_its_end()
    {
        using var lobby = MenuRig.SignedIn();
        lobby.UntilMenu();
        var tutorial = lobby.Tutorial;
        lobby.Frames(30);
        tutorial.Deactiviate();
        var clip = tutorial.anims[0][TutorialController.MoveInLeft];
        Assert.True(tutorial.anims[0].IsPlaying(TutorialController.MoveInLeft));
        Assert.Equal((-1f, clip.Length), (clip.Speed, clip.Time));
        lobby.Frames(1);
        Assert.InRange(clip.Time, 0.001f, clip.Length - 0.001f);
    }

    [Fact]
    public void The_settings_show_the_tutorial_again_from_its_first_page()
    {
        using var lobby = MenuRig.SignedIn();
        lobby.UntilMenu();
        var tutorial = lobby.Tutorial;
        lobby.Click(lobby.Named("Tutorial").Transform.FindDeep("Next")!.Object);
        lobby.Click(lobby.Named("Tutorial").Transform.FindDeep("Close")!.Object);
        Assert.False(tutorial.Object.ActiveSelf);

        lobby.Click(lobby.Named(LobbySettingsPanel.OpenButtonName));
        Assert.True(lobby.Named(LobbySettingsPanel.ObjectName).ActiveSelf);
        lobby.Click(lobby.Named(LobbySettingsPanel.ObjectName).Transform.FindDeep("ShowTutorial")!.Object);
        lobby.Frames(30);
        Assert.False(lobby.Named(LobbySettingsPanel.ObjectName).ActiveSelf);
        Assert.True(tutorial.Object.ActiveSelf);
        Assert.Equal((0, 0), (tutorial.currentIndex, Visible(tutorial)));
        Assert.All(tutorial.anims.Skip(1), a => Assert.False(a.Object.ActiveSelf));
    }

    [Theory]
    [InlineData(LobbyMenus.PlayTab)]
    [InlineData(LobbyMenus.LockerTab)]
    [InlineData(LobbyMenus.ShopTab)]
    [InlineData(LobbyMenus.BoxTab)]
    public void The_tutorial_opened_from_the_settings_is_drawn_over_the_panel_of_every_tab(int tab)
    {
        using var lobby = MenuRig.SignedIn();
        lobby.UntilMenu();
        lobby.CloseTutorial();
        lobby.Click(lobby.Named("Tab" + tab));
        lobby.Frames(10);
        lobby.Click(lobby.Named(LobbySettingsPanel.OpenButtonName));
        lobby.Click(lobby.Named("ShowTutorial"));
        lobby.Frames(30);

        var tutorial = lobby.Named("Tutorial");
        Assert.True(tutorial.ActiveSelf);
        // Later siblings are drawn over earlier ones and take the presses: the middle of the screen is the tutorial's.
        // The tutorial covers the screen: the point checked is the middle of the tab's panel (of the screen for PLAY).
        var panel = new[] { null, "Locker", "ItemShop", "KestraBoxPanel" }[tab] is { } name ? lobby.Named(name) : null;
        var at = panel?.Get<UIRect>()!.ScreenRect.Center ?? new Vector2(640, 360);
        var hit = Stormdrop.Engine.UIEventSystem.For(lobby.Client).Raycast(at);
        Assert.NotNull(hit);
        Assert.True(hit!.Transform.IsChildOf(tutorial.Transform) || hit == tutorial, $"the point checked shows {hit.Name}");
    }
}
