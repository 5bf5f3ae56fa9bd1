using Stormdrop.Engine;
using Stormdrop.Game.Controls;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Tests.Lobby;
using Stormdrop.Game.Tests.Settings;

namespace Stormdrop.Game.Tests.Controls;

/// <summary>The settings' desktop row and the rebinding screen, clicked as a player would in the lobby.</summary>
public class KeyBindingsScreenTests
{
    static MenuRig OpenKeys()
    {
        var lobby = MenuRig.SignedIn();
        PlayerControls.Attach(lobby.Client, ControlScheme.Touch);
        lobby.UntilMenu();
        lobby.CloseTutorial();
        lobby.Click(lobby.Named(LobbySettingsPanel.OpenButtonName));
        lobby.Click(lobby.Named("KeysButton"));
        Assert.True(lobby.Named(KeyBindingsScreen.ObjectName).ActiveSelf);
        return lobby;
    }

    static string KeyLabel(MenuRig lobby, GameAction action) => lobby.Named("Key" + action).GetInChildren<UIText>()!.Text;

    [Fact]
    public void A_click_on_a_key_waits_for_the_next_key_which_is_stored_and_escape_keeps_the_old_one()
    {
        using var lobby = OpenKeys();
        Assert.Equal("E", KeyLabel(lobby, GameAction.PickUp));
        lobby.Click(lobby.Named("KeyPickUp"));
        Assert.Equal(KeyBindingsScreen.Waiting, KeyLabel(lobby, GameAction.PickUp));
        lobby.Client.Input.Tap(Key.F);
        lobby.Frames(1);
        Assert.Equal("F", KeyLabel(lobby, GameAction.PickUp));
        Assert.Equal("F", lobby.Client.Prefs.GetString("key.PickUp"));

        // A key another action holds: that action gets the old key, and the note says so.
        lobby.Click(lobby.Named("KeyPickUp"));
        lobby.Client.Input.Tap(Key.W);
        lobby.Frames(1);
        Assert.Equal(("W", "F"), (KeyLabel(lobby, GameAction.PickUp), KeyLabel(lobby, GameAction.Forward)));
        Assert.Contains("MOVE FORWARD", lobby.Named("Note").Get<UIText>()!.Text);

        // Escape while waiting keeps the key and the screen; a second Escape closes the screen only.
        lobby.Click(lobby.Named("KeyJump"));
        lobby.Client.Input.Tap(Key.Escape);
        lobby.Frames(1);
        Assert.Equal("SPACE", KeyLabel(lobby, GameAction.Jump));
        Assert.True(lobby.Named(KeyBindingsScreen.ObjectName).ActiveSelf);
        lobby.Client.Input.Tap(Key.Escape);
        lobby.Frames(1);
        Assert.False(lobby.Named(KeyBindingsScreen.ObjectName).ActiveSelf);
        Assert.True(lobby.Named(LobbySettingsPanel.ObjectName).ActiveSelf);
    }

    [Fact]
    public void A_mouse_button_can_be_bound_and_restore_defaults_brings_every_key_back()
    {
        using var lobby = OpenKeys();
        lobby.Click(lobby.Named("KeyJump"));
        lobby.Client.Input.Press(Key.MouseRight);
        lobby.Frames(1);
        lobby.Client.Input.Release(Key.MouseRight);
        Assert.Equal("RIGHT MOUSE", KeyLabel(lobby, GameAction.Jump));
        // A click on another key's control while one waits asks for that key instead of binding the left button.
        lobby.Click(lobby.Named("KeyMap"));
        lobby.Client.Input.Press(Key.MouseLeft);
        lobby.Click(lobby.Named("KeyJump"));
        lobby.Client.Input.Release(Key.MouseLeft);
        Assert.Equal(("M", KeyBindingsScreen.Waiting), (KeyLabel(lobby, GameAction.Map), KeyLabel(lobby, GameAction.Jump)));
        lobby.Client.Input.Tap(Key.Escape);
        lobby.Frames(1);
        lobby.Click(lobby.Named("RestoreDefaults"));
        Assert.All(KeyBindings.Table, row => Assert.Equal(KeyBindings.Name(row.Default), KeyLabel(lobby, row.Action)));
        Assert.False(lobby.Client.Prefs.HasKey("key.Jump"));
    }

    [Fact]
    public void The_row_flips_the_scheme_the_inversion_and_full_screen_and_stores_them()
    {
        using var lobby = OpenKeys();
        lobby.Client.Input.Tap(Key.Escape);
        lobby.Frames(1);
        string Label(string button) => lobby.Named(button).GetInChildren<UIText>()!.Text;
        Assert.Equal("TOUCH CONTROLS", Label("SchemeButton"));
        lobby.Click(lobby.Named("SchemeButton"));
        Assert.Equal("DESKTOP CONTROLS", Label("SchemeButton"));
        Assert.Equal(ControlScheme.Desktop, PlayerControls.SchemeOf(lobby.Client));
        Assert.Equal(PlayerControls.DesktopValue, lobby.Client.Prefs.GetString(PlayerControls.SchemeKey));

        lobby.Click(lobby.Named("InvertButton"));
        Assert.Equal("INVERT MOUSE: ON", Label("InvertButton"));
        Assert.True(PlayerControls.Inverted(lobby.Client.Prefs));

        lobby.Click(lobby.Named("FullscreenButton"));
        Assert.Equal("FULL SCREEN: ON", Label("FullscreenButton"));
        Assert.True(lobby.Client.Screen.Fullscreen);
        Assert.True(WindowPreferences.Fullscreen(lobby.Client.Prefs));
    }
}
