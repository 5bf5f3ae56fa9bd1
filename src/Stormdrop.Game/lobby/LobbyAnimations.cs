using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The lobby's moves: the main menu revealed once connected, the logo's slides, the camera's blur, and the character's
/// walk off at Play and back at a cancel.
/// </summary>
public sealed class LobbyAnimations
{
    readonly NetworkConnect _lobby;

    internal LobbyAnimations(NetworkConnect lobby) => _lobby = lobby;

    /// <summary>The camera whose blur the lobby sets, found when the lobby starts.</summary>
    internal Camera? Camera { get; set; }

    /// <summary>The main menu has been revealed in this lobby visit.</summary>
    public bool MainMenuShown { get; private set; }

    GameClient Client => _lobby.Client;

    /// <summary>Waits for the room service, then slides the logo away and reveals the main menu.</summary>
    internal IEnumerator<Wait> RevealMainMenu()
    {
        var lobby = _lobby;
        var connection = lobby.Connection;
        // A connection that failed before the profile arrived keeps its reason on the status line until the retry.
        lobby.ShowStatus(connection.Problem ?? NetworkConnect.ConnectingToServer);
        SetBlur(true);
        while (!lobby.connectedToServer && !connection.RetryCancelled)
        {
            // The status line may carry the reason of a failed attempt; it comes back once the retry starts.
            yield return Wait.NextFrame;
        }
        if (!connection.RetryCancelled) lobby.ShowStatus(NetworkConnect.RetrievingPlayerInfoDots);
        if (!lobby.retrievedPlayerInfo)
        {
            lobby.retrievedPlayerInfo = true;
            yield return Wait.NextFrame;
        }
        if (!connection.RetryCancelled) lobby.HideStatus();
        Vector2 start = Vector2.Zero;
        if (lobby.logo?.Get<UIManager>() is { } layout)
            start = new Vector2(layout.xPos * Client.Screen.Width, layout.yPos * Client.Screen.Height);
        var end = new Vector2(0, 1.5f * Client.Screen.Height);
        SetBlur(false);
        if (lobby.MainMenuCanvas != null) NetworkConnect.ToggleMainMenu(lobby.MainMenuCanvas.Transform, true);
        for (float t = 0; t < 1.2f; t += 4f * Client.Time.DeltaTime)
        {
            SetLogo(Vector2.Lerp(start, end, Math.Min(t, 1f)));
            yield return Wait.NextFrame;
        }
        lobby.MainMenuCanvas?.SetActive(true);
        lobby.PlayMenuObject?.SetActive(true);
        MainMenuShown = true;
        // Why the last match ended early (its connection was lost), said once the menu is up.
        if (lobby.Room?.TakeLobbyNotice() is { } notice) lobby.ShowStatus(notice);
    }

    void SetLogo(Vector2 at)
    {
        if (_lobby.logo is not { } logo) return;
        // The logo's layout would put it back every frame; the slide owns its position from here on.
        if (logo.Get<UIManager>() is { } layout) layout.repositionEnabled = false;
        logo.Transform.LocalPosition = new Vector3(at, 0);
    }

    void SetBlur(bool on)
    {
        if (Camera != null) Camera.Blur = on;
    }

    internal IEnumerator<Wait> StartGameAnimation()
    {
        var lobby = _lobby;
        var player = lobby.Scene.Find(ObjectNames.LobbyPlayer);
        player?.Get<Animator>()?.CrossFade("Walk", 0.1f);
        SetBlur(true);
        if (lobby.MainMenuCanvas != null) NetworkConnect.ToggleMainMenu(lobby.MainMenuCanvas.Transform, false);
        var slide = lobby.StartSequence(SlideLogo(new Vector2(0, 0.1875f * Client.Screen.Height)));
        yield return Wait.For(slide);
        for (float walked = 0; walked < 3f; walked += Client.Time.DeltaTime)
        {
            if (player != null) player.Transform.Translate(player.Transform.Right * 0.75f * Client.Time.DeltaTime);
            yield return Wait.NextFrame;
        }
    }

    internal IEnumerator<Wait> CancelGameAnimation()
    {
        var lobby = _lobby;
        if (lobby.MainMenuCanvas != null)
        {
            lobby.MainMenuCanvas.SetActive(true);
            NetworkConnect.ToggleMainMenu(lobby.MainMenuCanvas.Transform, true);
        }
        var player = lobby.Scene.Find(ObjectNames.LobbyPlayer);
        var animator = player?.Get<Animator>();
        animator?.CrossFade("Walk", 0.1f);
        SetBlur(false);
        lobby.StartSequence(SlideLogo(new Vector2(0, 1.5f * Client.Screen.Height)));
        for (float x = 0; x < 1.1f; x += 0.5f * Client.Time.DeltaTime)
        {
            if (x > 0.7f) lobby.PlayMenuObject?.SetActive(true);
            if (player != null) player.Transform.Position = Mathx.Slerp(NetworkConnect.WalkBackFrom, NetworkConnect.RestPosition, Math.Min(x, 1f));
            yield return Wait.NextFrame;
        }
        animator?.CrossFade("Idle", 0.1f);
        if (player != null)
        {
            player.Transform.EulerAngles = new Vector3(0, NetworkConnect.RestYaw, 0);
            player.Transform.Position = NetworkConnect.RestPosition;
        }
    }

    /// <summary>The logo from where it is to <paramref name="end"/>: 0.25 s of slide and 0.05 s of rest.</summary>
    IEnumerator<Wait> SlideLogo(Vector2 end)
    {
        if (_lobby.logo is not { } logo) yield break;
        var p = logo.Transform.LocalPosition;
        var start = new Vector2(p.X, p.Y);
        for (float t = 0; t < 1.2f; t += 4f * Client.Time.DeltaTime)
        {
            SetLogo(Vector2.Lerp(start, end, Math.Min(t, 1f)));
            yield return Wait.NextFrame;
        }
    }
}
