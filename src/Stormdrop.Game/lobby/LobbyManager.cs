using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The main menu's tab bar: the selected tab's button is red, the others white. Each tab may show a panel of its
/// own and hide the others' panels, and tell the lobby camera where to look.
/// </summary>
public sealed class LobbyManager : Behaviour
{
    public static readonly Color Selected = new(1f, 0f, 0f, 1f);
    public static readonly Color Unselected = Color.White;

    public int selectedMenu;
    public UIButton[] menuButtons = [];
    /// <summary>The panel each tab shows (entries may be null); the others are hidden.</summary>
    public SceneObject?[] menuPanels = [];
    /// <summary>The camera place of each tab (entries may be null or empty).</summary>
    public string?[] cameraViews = [];
    public LobbyCameraController? lobbyCamera;

    /// <summary>Runs when a tab is selected, after the colours and panels, with the tab's index.</summary>
    public event Action<int>? MenuSelected;

    protected override void Awake() => Paint();

    public void SelectMenu0() => SelectMenu(0);
    public void SelectMenu1() => SelectMenu(1);
    public void SelectMenu2() => SelectMenu(2);
    public void SelectMenu3() => SelectMenu(3);

    void SelectMenu(int index)
    {
        bool changed = index != selectedMenu;
        selectedMenu = index;
        Paint();
        for (int i = 0; i < menuPanels.Length; i++) menuPanels[i]?.SetActive(i == index);
        if (changed && index < cameraViews.Length && cameraViews[index] is { Length: > 0 } view) lobbyCamera?.StartCameraMove(view);
        MenuSelected?.Invoke(index);
    }

    void Paint()
    {
        for (int i = 0; i < menuButtons.Length; i++)
            menuButtons[i].NormalColor = i == selectedMenu ? Selected : Unselected;
    }
}
