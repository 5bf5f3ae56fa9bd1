using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby.Boxes;

/// <summary>
/// The kestra-box crate dropped into the lobby: one at a time, the menus stepping aside while it is open, and Space
/// opening a box from the main menu.
/// </summary>
public sealed class CrateDrop
{
    readonly NetworkConnect _lobby;

    internal CrateDrop(NetworkConnect lobby) => _lobby = lobby;

    /// <summary>The crate of the opening in progress, if any.</summary>
    public ItemBoxController? OpenCrate { get; private set; }

    /// <summary>
    /// Drops a kestra-box crate into the lobby and turns the camera to it. While a crate is in the lobby a second
    /// one is not dropped, so one box is never opened twice in one go.
    /// </summary>
    internal void OpenBox()
    {
        var lobby = _lobby;
        if (OpenCrate is { IsDestroyed: false } || lobby.lootBox == null) return;
        var crate = lobby.Scene.Instantiate(lobby.lootBox, ItemBoxController.DropPosition, Mathx.Euler(ItemBoxController.DropAngles));
        OpenCrate = crate.Get<ItemBoxController>();
        if (OpenCrate != null)
        {
            OpenCrate.nc = lobby;
            // The menus step aside for the crate and come back when it closes.
            foreach (var o in MenusToHide()) { o.SetActive(false); OpenCrate.restoreOnClose.Add(o); }
            lobby.crateMade?.Invoke(OpenCrate);
        }
        lobby.StartSequence(TurnToCrate());
    }

    IEnumerator<Wait> TurnToCrate()
    {
        yield return Wait.Seconds(0.1f);
        _lobby.Object.Get<LobbyCameraController>()?.StartCameraMove(CameraPlace.LootBox);
    }

    IEnumerable<SceneObject> MenusToHide()
    {
        var lobby = _lobby;
        // The main menu as a whole: the profile panel keeps switching its box indicator on while there are boxes.
        if (lobby.MainMenuCanvas is { ActiveSelf: true } menu) yield return menu;
        if (lobby.PlayMenuObject is { ActiveSelf: true } play) yield return play;
        if (lobby.menuPanels != null)
            foreach (var panel in lobby.menuPanels)
                if (panel is { ActiveSelf: true }) yield return panel;
    }

    /// <summary>Space opens a box from the main menu, when there is one to open and nothing is being typed.</summary>
    internal void Update()
    {
        var lobby = _lobby;
        if (!lobby.Client.Input.WasPressed(Key.Space) || !lobby.MainMenuShown || lobby.gameStarted || lobby.isInRoom) return;
        if (UIEventSystem.For(lobby.Client).FocusedField != null) return;
        if (lobby.pi == null || lobby.pi.PlayerInfo.kestra_boxes <= 0) return;
        OpenBox();
    }
}
