using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Server;
using Stormdrop.Game.Tests.Lobby;
using Stormdrop.Game.UI;
using Stormdrop.Shared;

namespace Stormdrop.Game.Tests.Settings;

/// <summary>The lobby's settings panel: what each slider stores, what the quality applies, where the values are read, and sign-out.</summary>
public sealed class SettingsPanelTests
{
    static MenuRig OpenPanel()
    {
        var lobby = MenuRig.SignedIn();
        lobby.UntilMenu();
        lobby.CloseTutorial();
        lobby.Click(lobby.Named(LobbySettingsPanel.OpenButtonName));
        Assert.True(lobby.Named(LobbySettingsPanel.ObjectName).ActiveSelf, "the settings control did not open the panel");
        return lobby;
    }

    /// <summary>
    /// A key not named here falls through to the camera slider. Label below has the same arms, so a
    /// new setting needs an arm in both.
    /// </summary>
    static UISlider Slider(SettingsController s, string key) => key switch
    {
        PreferenceKeys.Quality => s._quality!,
        PreferenceKeys.AimSpeed => s._aimsensitivity!,
        PreferenceKeys.Music => s._backgroundmusic!,
        PreferenceKeys.Effects => s._soundeffects!,
        _ => s._camerasensitivity!,
    };

    static UIText Label(SettingsController s, string key) => key switch
    {
        PreferenceKeys.Quality => s.quality!,
        PreferenceKeys.AimSpeed => s.aimsensitivity!,
        PreferenceKeys.Music => s.backgroundmusic!,
        PreferenceKeys.Effects => s.soundeffects!,
        _ => s.camerasensitivity!,
    };

    // key, value the slider is moved to (a drag can land between steps), text stored, label shown
    [Theory]
    [InlineData("quality", 3.4f, "3", "High")]
    [InlineData("as", 7f, "7", "7")]
    [InlineData("bm", 4.6f, "5", "5")]
    [InlineData("sfx", 0f, "0", "0")]
    [InlineData("cs", 10f, "10", "10")]
    public void Each_slider_stores_its_key_at_once_as_the_text_of_a_whole_number(string key, float moveTo, string stored, string label)
    {
        using var lobby = OpenPanel();
        var settings = lobby.Settings;
        // Setting the value runs the panel's handler at once. The stored text is rounded to a
        // whole number: 3.4 gives "3" and 4.6 gives "5".
        Slider(settings, key).Value = moveTo;

        // No frame has passed: the store holds the new text already, as text and not as a number.
        Assert.Equal(stored, lobby.Client.Prefs.GetString(key));
        // The value is stored as text, so reading it as a number finds none and returns the
        // fallback of -1.
        Assert.Equal(-1, lobby.Client.Prefs.GetInt(key, -1));
        Assert.Equal(label, Label(settings, key).Text);
        // The other settings must still hold their lobby defaults, which shows that one slider
        // does not write another's key.
        var others = PreferenceKeys.All.Where(k => k.LobbyDefault != null && k.Name != key);
        Assert.All(others, k => Assert.Equal(k.LobbyDefault, lobby.Client.Prefs.GetString(k.Name)));
    }

    [Theory]
    [InlineData(0, "Very low", 0)]
    [InlineData(2, "Medium", 2)]
    [InlineData(4, "Very high", 4)]
    [InlineData(5, "Ultra", 5)]
    public void The_quality_slider_shows_its_label_and_applies_the_level_to_the_window(int value, string label, int level)
    {
        using var lobby = OpenPanel();
        var settings = lobby.Settings;
        // Moves the slider to some other value first, 3 when the case is 2 and otherwise 2, so
        // that the next line is a real change and not a repeat of the current value.
        settings._quality!.Value = value == 2 ? 3 : 2;
        settings._quality.Value = value;
        Assert.Equal(label, settings.quality!.Text);
        Assert.Equal(level, lobby.Client.Quality.Level);
        Assert.Equal(label, lobby.Client.Quality.Current.Name);
    }

    [Theory]
    [InlineData("9", "Ultra", 5)]
    [InlineData("4", "Very high", 4)]
    [InlineData("0", "Very low", 0)]
    public void The_stored_quality_is_applied_at_start_up_with_the_table_of_the_panel(string stored, string label, int level)
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        client.Prefs.SetString(PreferenceKeys.Quality, stored);
        SettingsController.ApplyStoredQuality(client);
        Assert.Equal(level, client.Quality.Level);
        Assert.Equal((label, level), SettingsController.QualityFor(stored));
    }

    [Fact]
    public void Opening_the_panel_restores_the_stored_values_without_storing_or_applying_anything()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PreferenceKeys.Quality, "4");
        prefs.SetString(PreferenceKeys.AimSpeed, "8");
        prefs.SetString(PreferenceKeys.Music, "3");
        prefs.SetString(PreferenceKeys.Effects, "1");
        prefs.SetString(PreferenceKeys.CameraSmoothing, "6");
        using var lobby = MenuRig.SignedIn(prefs: prefs);
        lobby.UntilMenu();
        int levelBefore = lobby.Client.Quality.Level;
        lobby.CloseTutorial();
        lobby.Click(lobby.Named(LobbySettingsPanel.OpenButtonName));

        var s = lobby.Settings;
        Assert.Equal(new[] { 4f, 8f, 3f, 1f, 6f },
            new[] { s._quality!, s._aimsensitivity!, s._backgroundmusic!, s._soundeffects!, s._camerasensitivity! }.Select(x => x.Value));
        Assert.Equal(new[] { "Very high", "8", "3", "1", "6" },
            new[] { s.quality!, s.aimsensitivity!, s.backgroundmusic!, s.soundeffects!, s.camerasensitivity! }.Select(x => x.Text));
        Assert.Equal(levelBefore, lobby.Client.Quality.Level);
    }

    [Fact]
    public void The_match_reads_the_aim_and_camera_sensitivities_the_panel_stored()
    {
        using var lobby = OpenPanel();
        lobby.Settings._aimsensitivity!.Value = 7;
        lobby.Settings._camerasensitivity!.Value = 9;
        lobby.Click(lobby.Named("Close"));
        lobby.Lobby.StartGame();
        lobby.StepUntil(() => lobby.Client.Scene.Name == MatchScene.Name && lobby.Client.Scene.Find("GameManager") != null);
        var gm = lobby.Client.Scene.Find("GameManager")!.Get<GameManager>()!;
        // The jump key is pressed only once the match allows a jump, and the player object is
        // awaited after it.
        lobby.StepUntil(() => gm.canJump);
        lobby.Client.Input.Press(Key.Space);
        lobby.StepUntil(() => gm.myPlayer != null);
        lobby.Frames(2);

        // The match adds 2 to each stored value: 7 becomes a rotate speed of 9, and 9 a smooth
        // speed of 11.
        Assert.Equal(7 + 2, gm.myPlayer!.Get<MovementController>()!.rotateSpeed);
        Assert.Equal(9 + 2, lobby.Client.Scene.FindFirst<CameraController>()!.smoothSpeed);
    }

    [Theory]
    [InlineData("Settings")]
    [InlineData("Tutorial")]
    [InlineData("")]
    public void Escape_closes_an_open_panel_and_asks_to_quit_only_when_none_is_open(string open)
    {
        using var lobby = MenuRig.SignedIn();
        lobby.UntilMenu();
        if (open != "Tutorial") lobby.CloseTutorial();
        if (open == "Settings") lobby.Click(lobby.Named(LobbySettingsPanel.OpenButtonName));
        lobby.Client.Input.Tap(Key.Escape);
        lobby.Frames(1);

        Assert.False(lobby.Client.Screen.QuitRequested);
        Assert.Equal(open.Length == 0 ? QuitOnEscapeOrBack.Question : "", ConfirmDialog.In(lobby.Client.Scene)!.Question);
        Assert.False(lobby.Named(LobbySettingsPanel.ObjectName).ActiveSelf);
        Assert.False(lobby.Named("Tutorial").ActiveSelf);
    }

    // what asks, how the player answers -> whether it was done, whether the settings panel still shows
    [Theory]
    [InlineData("escape", "escape", false, false)]
    [InlineData("escape", "enter", false, false)]
    [InlineData("escape", "cancel", false, false)]
    [InlineData("escape", "right enter", true, false)]
    [InlineData("escape", "confirm", true, false)]
    [InlineData("sign out", "escape", false, true)]
    [InlineData("sign out", "space", false, true)]
    [InlineData("sign out", "cancel", false, true)]
    [InlineData("sign out", "confirm", true, false)]
    public void Quitting_and_signing_out_ask_first_with_cancel_as_the_default(string asks, string answer, bool done, bool settingsShown)
    {
        using var lobby = MenuRig.SignedIn();
        lobby.UntilMenu();
        lobby.CloseTutorial();
        var dialog = ConfirmDialog.In(lobby.Client.Scene)!;
        if (asks == "escape")
        {
            lobby.Client.Input.Tap(Key.Escape);
            lobby.Frames(1);
        }
        else
        {
            lobby.Click(lobby.Named(LobbySettingsPanel.OpenButtonName));
            lobby.Click(lobby.Named("SignOut"));
        }
        Assert.Equal(asks == "escape" ? QuitOnEscapeOrBack.Question : LobbySettingsPanel.SignOutQuestion, dialog.Question);
        Assert.False(dialog.ConfirmHighlighted);
        // The question is over every panel, and the presses under it go to it.
        Assert.Equal(lobby.Named(ConfirmDialog.ObjectName), lobby.Client.Scene.Find(ObjectNames.Canvas)!.Transform.GetChild(
            lobby.Client.Scene.Find(ObjectNames.Canvas)!.Transform.ChildCount - 1).Object);

        foreach (var step in answer.Split(' '))
        {
            switch (step)
            {
                case "escape": lobby.Client.Input.Tap(Key.Escape); lobby.Frames(1); break;
                case "enter": lobby.Client.Input.Tap(Key.Enter); lobby.Frames(1); break;
                case "space": lobby.Client.Input.Tap(Key.Space); lobby.Frames(1); break;
                case "right": lobby.Client.Input.Tap(Key.Right); lobby.Frames(1); break;
                case "cancel": lobby.Click(lobby.Named("CancelButton")); break;
                default: lobby.Click(lobby.Named("ConfirmButton")); break;
            }
        }
        lobby.Frames(2);

        Assert.False(ConfirmDialog.In(lobby.Client.Scene)!.IsOpen);
        if (asks == "escape") Assert.Equal(done, lobby.Client.Screen.QuitRequested);
        else
        {
            Assert.False(lobby.Client.Screen.QuitRequested);
            Assert.Equal(done, !lobby.Client.Prefs.HasKey(PreferenceKeys.CurrentBody));
            Assert.Equal(settingsShown, lobby.Named(LobbySettingsPanel.ObjectName).ActiveSelf);
        }
    }

    [Fact]
    public void The_volumes_the_panel_stored_reach_the_lobbys_sound_sources_at_their_next_creation()
    {
        using var lobby = OpenPanel();
        // Both helpers look the source up on each call, because the scene load below replaces the
        // objects.
        float MusicVolume() => lobby.Client.Scene.Find("BackgroundMusic")!.Get<AudioSource>()!.Volume;
        float EffectsVolume() => lobby.Client.Scene.Find("Main Camera")!.Get<AudioSource>()!.Volume;
        float fullMusic = MusicVolume(), fullEffects = EffectsVolume();
        Assert.True(fullMusic > 0 && fullEffects > 0);

        lobby.Settings._backgroundmusic!.Value = 5;
        lobby.Settings._soundeffects!.Value = 0;
        // Sources that already exist keep their volume, so storing a new value changes nothing
        // until the scene is loaded again.
        Assert.Equal((fullMusic, fullEffects), (MusicVolume(), EffectsVolume()));

        lobby.Client.LoadScene(LobbyScene.Name);
        lobby.Frames(2);
        // A stored 5 halves the full volume and a stored 0 silences it; the music is compared to
        // four decimal places.
        Assert.Equal(fullMusic / 2f, MusicVolume(), 4);
        Assert.Equal(0f, EffectsVolume());
    }

    [Fact]
    public void Sign_out_ends_the_session_deletes_every_preference_and_comes_back_to_the_sign_in_form()
    {
        using var lobby = OpenPanel();
        var prefs = lobby.Client.Prefs;
        lobby.Settings._aimsensitivity!.Value = 9;
        Assert.True(prefs.HasKey(PreferenceKeys.Tutorial) && prefs.HasKey(PreferenceKeys.CurrentBody));
        var oldLobby = lobby.Lobby;

        lobby.Click(lobby.Named("SignOut"));
        Assert.Empty(lobby.Fake!.To(EndpointNames.SignOut));
        lobby.Click(lobby.Named("ConfirmButton"));
        lobby.StepUntil(() => lobby.Fake!.To(EndpointNames.SignOut).Any());
        lobby.Frames(3);

        var signOut = lobby.Fake!.To(EndpointNames.SignOut).Single();
        Assert.Equal("Bearer token-of-ALICE", signOut.Authorization);
        Assert.Equal("username=ALICE", signOut.Form);
        Assert.Null(lobby.Connection.Session.Token);
        // Only the setting defaults of the new lobby are back; the user's own value is gone with the rest.
        Assert.All(PreferenceKeys.All, k => Assert.Equal(k.LobbyDefault != null, prefs.HasKey(k.Name)));
        Assert.Equal("2", prefs.GetString(PreferenceKeys.AimSpeed));
        Assert.NotSame(oldLobby, lobby.Lobby);
        Assert.Equal(LobbyScene.Name, lobby.Client.Scene.Name);
        Assert.True(lobby.Lobby.signIn!.ActiveInHierarchy, "the sign-in form is not shown");
        Assert.False(lobby.Lobby.MainMenuShown);
        lobby.Frames(20);
        Assert.Single(lobby.Fake!.To(EndpointNames.GetPlayerInfo));
    }
}
