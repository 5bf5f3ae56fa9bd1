using Stormdrop.Engine;
using Stormdrop.Game.Lobby.Boxes;

namespace Stormdrop.Game.Lobby;

/// <summary>The locker's grid switches, the character preview and the kestra-box drop.</summary>
public sealed partial class NetworkConnect
{
    /// <summary>The crate of the opening in progress, if any.</summary>
    public ItemBoxController? OpenCrate { get; private set; }

    /// <summary>Runs after the crate is made, before it falls: the scene fills in its reward lists and cards.</summary>
    public Action<ItemBoxController>? crateMade;

    SceneObject?[] Grids => [headsv, bodysv, parachutesv, emotesv];

    public void EnableHead() => ShowGrid(headsv);
    public void EnableBody() => ShowGrid(bodysv);
    public void EnableParachute() => ShowGrid(parachutesv);
    public void EnableEmote() => ShowGrid(emotesv);

    /// <summary>The four category cards again, and no grid.</summary>
    public void ReturnLocker()
    {
        foreach (var grid in Grids) SetParentFace(grid, true);
        foreach (var grid in Grids) grid?.SetActive(false);
    }

    void ShowGrid(SceneObject? shown)
    {
        foreach (var grid in Grids) SetParentFace(grid, false);
        foreach (var grid in Grids) grid?.SetActive(grid == shown);
    }

    /// <summary>The image of a grid's parent, its control and its "Face" child (the label), on or off.</summary>
    static void SetParentFace(SceneObject? grid, bool on)
    {
        if (grid?.Transform.Parent?.Object is not { } parent) return;
        if (parent.Get<UIImage>() is { } image) image.Enabled = on;
        if (parent.Get<UIButton>() is { } button) button.Enabled = on;
        parent.Transform.Find("Face")?.Object.SetActive(on);
    }

    /// <summary>Shows only the body model named <paramref name="bodyName"/> on the lobby character.</summary>
    public void ChangeBody(string bodyName) => ShowOnly(bodyContainer, bodyName);

    /// <summary>Shows only the head model named <paramref name="headName"/> on the lobby character.</summary>
    public void ChangeHead(string headName) => ShowOnly(headContainer, headName);

    static void ShowOnly(SceneObject? container, string name)
    {
        if (container == null) return;
        foreach (var child in container.Transform.Children) child.Object.SetActive(child.Object.Name == name);
    }

    /// <summary>
    /// Drops a kestra-box crate into the lobby and turns the camera to it. While a crate is in the lobby a second
    /// one is not dropped, so one box is never opened twice in one go.
    /// </summary>
    public void OpenBox()
    {
        if (OpenCrate is { IsDestroyed: false } || lootBox == null) return;
        var crate = Scene.Instantiate(lootBox, ItemBoxController.DropPosition, Mathx.Euler(ItemBoxController.DropAngles));
        OpenCrate = crate.Get<ItemBoxController>();
        if (OpenCrate != null)
        {
            OpenCrate.nc = this;
            // The menus step aside for the crate and come back when it closes.
            foreach (var o in MenusToHide()) { o.SetActive(false); OpenCrate.restoreOnClose.Add(o); }
            crateMade?.Invoke(OpenCrate);
        }
        StartSequence(TurnToCrate());
    }

    IEnumerator<Wait> TurnToCrate()
    {
        yield return Wait.Seconds(0.1f);
        Object.Get<LobbyCameraController>()?.StartCameraMove(CameraPlace.LootBox);
    }

    IEnumerable<SceneObject> MenusToHide()
    {
        // The main menu as a whole: the profile panel keeps switching its box indicator on while there are boxes.
        if (MainMenuCanvas is { ActiveSelf: true } menu) yield return menu;
        if (PlayMenuObject is { ActiveSelf: true } play) yield return play;
        if (menuPanels != null)
            foreach (var panel in menuPanels)
                if (panel is { ActiveSelf: true }) yield return panel;
    }

    /// <summary>Panels laid over the lobby that the crate hides while it is open (the locker, the shop…).</summary>
    public SceneObject?[]? menuPanels;

    /// <summary>Space opens a box from the main menu, when there is one to open and nothing is being typed.</summary>
    void UpdatePresentation()
    {
        if (!Client.Input.WasPressed(Key.Space) || !MainMenuShown || gameStarted || isInRoom) return;
        if (UIEventSystem.For(Client).FocusedField != null) return;
        if (pi == null || pi.PlayerInfo.kestra_boxes <= 0) return;
        OpenBox();
    }

    /// <summary>
    /// Loads the profile again after a purchase, a box or an equip: the holder, the character's dress and the copies
    /// the match reads. A failure is logged and leaves the profile as it was.
    /// </summary>
    public Sequence ReloadProfile()
    {
        var reload = StartSequence(ReloadProfileHTTPRequest());
        _reloads.RemoveAll(r => r.IsDone);
        if (!reload.IsDone) _reloads.Add(reload);
        return reload;
    }

    readonly List<Sequence> _reloads = new();

    /// <summary>
    /// A profile reload has not yet read its answer into the profile. Its post may already be answered: the answer is
    /// read when the reload's sequence next runs, so a count read before that is the old one.
    /// </summary>
    public bool ProfileReloading => _reloads.Exists(r => !r.IsDone);

    IEnumerator<Wait> ReloadProfileHTTPRequest()
    {
        if (Server is not { } server)
        {
            Log.Error("The profile cannot be loaded: this client has no game-server connection.");
            yield break;
        }
        var call = server.GetPlayerInfo();
        yield return call.Send(this);
        if (!call.Succeeded)
        {
            Log.Error(call.Error ?? "The profile load failed.");
            yield break;
        }
        if (DeserializePlayerInfo(call.Body)) ProfileReloaded?.Invoke();
    }

    /// <summary>Runs after each reload that read a profile.</summary>
    public event Action? ProfileReloaded;
}
