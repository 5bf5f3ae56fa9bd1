using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Lobby.Boxes;
using Stormdrop.Game.Lobby.Locker;
using Stormdrop.Game.Lobby.Shop;
using Stormdrop.Game.Player;
using Stormdrop.Game.UI;
using Stormdrop.Shared;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The lobby's menus beside the play group: the tab bar (PLAY, LOCKER, SHOP, BOXES) in the main menu, the locker,
/// the item shop and the kestra-box panel laid over the 3D lobby, the lobby camera's named places, the preview
/// canopy on the character, and the crate template.
/// </summary>
public static class LobbyMenus
{
    public const int PlayTab = 0, LockerTab = 1, ShopTab = 2, BoxTab = 3;

    /// <summary>The parts that tests, the autopilot and the screenshot options look at.</summary>
    public sealed class Parts
    {
        public LobbyManager Tabs = null!;
        public LobbyCameraController Camera = null!;
        public LobbyLocker.Parts Locker = null!;
        public LobbyShop.Parts Shop = null!;
        public SceneObject BoxPanel = null!;
        public UIButton OpenBoxButton = null!;
        public SceneObject Parachute = null!;
    }

    internal static readonly Color PanelColor = new(0.06f, 0.08f, 0.13f, 0.9f);
    internal static readonly Color ButtonColor = new(0.95f, 0.62f, 0.15f);
    internal static readonly Color QuietButton = new(0.25f, 0.3f, 0.4f);

    /// <summary>Where the panels sit: the left of the screen, below the profile, leaving the character on the right.</summary>
    internal const float PanelX = -0.245f, PanelY = -0.145f;
    internal static readonly Vector2 PanelSize = new(580, 470);


    internal static SceneObject Panel(Scene scene, Transform root, string name, string title)
    {
        var panel = UiKit.Image(scene, name, root, Vector2.Zero, PanelSize, PanelColor, "rounded").Object;
        UiKit.Place(panel, PanelX, PanelY);
        UiKit.Text(scene, "Title", panel.Transform, new Vector2(-PanelSize.X / 2 + 150, PanelSize.Y / 2 - 30), new Vector2(260, 40), title, 28,
            TextAlignment.MiddleLeft, Palette.Accent);
        return panel;
    }

    public static Parts Build(Scene scene, Transform root, NetworkConnect nc, SceneObject player)
    {
        var parts = new Parts();
        var camObj = nc.Object;
        var cam = camObj.Add<LobbyCameraController>();
        cam.cameraTransform.AddRange(CameraPlaces(camObj.Transform));
        parts.Camera = cam;

        FillGameData(scene.Find(AllGameData.ObjectName)!.Get<AllGameData>()!);
        parts.Parachute = CharacterModel.BuildParachute(player);
        parts.Parachute.Name = "parachute";

        parts.Locker = LobbyLocker.Build(scene, root, nc, player, parts.Parachute);
        parts.Shop = LobbyShop.Build(scene, root, nc, parts.Parachute);
        parts.BoxPanel = BuildBoxPanel(scene, root, nc, out parts.OpenBoxButton);
        nc.lootBox = KestraBoxScene.Crate;
        nc.crateMade = KestraBoxScene.Fill;
        KestraBoxScene.BuildGround(scene);

        // The tab bar is a child of the main menu, so the menu reveal and the start animation show and hide it.
        var bar = UiKit.Rect(scene, "MenuTabs", nc.MainMenuCanvas!.Transform, Vector2.Zero, new Vector2(660, 50));
        // Between the profile panel and the settings control.
        UiKit.Place(bar, 0.085f, 0.435f);
        var tabs = bar.Add<LobbyManager>();
        string[] labels = ["PLAY", "LOCKER", "SHOP", "BOXES"];
        var buttons = new UIButton[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            buttons[i] = UiKit.Button(scene, "Tab" + i, bar.Transform, new Vector2(-247.5f + 165 * i, 0), new Vector2(155, 46), labels[i], Color.White);
        }
        tabs.menuButtons = buttons;
        tabs.menuPanels = [null, parts.Locker.Panel, parts.Shop.Panel, parts.BoxPanel];
        tabs.cameraViews = [CameraPlace.Start, CameraPlace.Locker, CameraPlace.Body, CameraPlace.Start];
        tabs.lobbyCamera = cam;
        buttons[0].OnClick.Add(tabs.SelectMenu0);
        buttons[1].OnClick.Add(tabs.SelectMenu1);
        buttons[2].OnClick.Add(tabs.SelectMenu2);
        buttons[3].OnClick.Add(tabs.SelectMenu3);
        bar.Add<TabLabels>();
        // The locker opens on its four categories each time.
        tabs.MenuSelected += i => { if (i == LockerTab) nc.ReturnLocker(); };
        nc.menuPanels = tabs.menuPanels;
        parts.Tabs = tabs;
        // The play group belongs to the play tab; the start of a match goes back to it.
        tabs.MenuSelected += i => nc.PlayMenuObject?.SetActive(i == PlayTab && nc.MainMenuShown);
        return parts;
    }

    /// <summary>The labels of the tab buttons follow their colour: dark on white, white on red.</summary>
    sealed class TabLabels : Behaviour
    {
        protected override void LateUpdate()
        {
            if (Object.Get<LobbyManager>() is not { } tabs) return;
            for (int i = 0; i < tabs.menuButtons.Length; i++)
                if (tabs.menuButtons[i].Object.GetInChildren<UIText>() is { } label)
                    label.Color = i == tabs.selectedMenu ? Color.White : new Color(0.1f, 0.11f, 0.16f);
        }
    }

    /// <summary>Images named by identifier text for every item, parachute materials in the canopy colours, tier by tier.</summary>
    static void FillGameData(AllGameData data)
    {
        void Images(List<ItemImage> into, ItemType kind, int count)
        {
            for (int i = 0; i < count; i++)
            {
                int tier = Shared.ItemCatalogue.Find((int)kind, i)?.Tier ?? 0;
                into.Add(new ItemImage(ItemIds.ToText(i), "item", data.TierColor(tier)));
            }
        }
        Images(data.bodyImages, ItemType.Body, CharacterModel.BodyItems);
        Images(data.miscImages, ItemType.Misc, CharacterModel.MiscItems);
        Images(data.parachuteImages, ItemType.Parachute, CharacterModel.ParachuteItems);
        Images(data.emoteImages, ItemType.Emote, CharacterModel.EmoteItems);
        for (int i = 0; i < CharacterModel.ParachuteItems; i++)
            data.parachuteMaterials.Add(new ParachuteMaterial(ItemIds.ToText(i), Palette.Canopies[i]));
    }

    /// <summary>
    /// The camera's named places. All of them look at the character or the crate from the side the lobby camera
    /// stands on, with the angles written as the camera reads them back, so that no move turns the long way.
    /// </summary>
    static IEnumerable<CameraTransform> CameraPlaces(Transform camera)
    {
        var rest = NetworkConnect.RestPosition;
        float yaw = NetworkConnect.RestYaw * MathF.PI / 180f;
        var facing = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        // The camera's right hand side as it looks at the character.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, -facing));
        CameraTransform Look(string name, Vector3 target, float distance, float height) =>
            At(name, target + facing * distance + new Vector3(0, height, 0), target);
        static CameraTransform At(string name, Vector3 position, Vector3 target) =>
            new(name, position, Mathx.ToEuler(Mathx.LookRotation(target - position)));

        yield return new CameraTransform(CameraPlace.Start, camera.Position, camera.EulerAngles);
        yield return new CameraTransform(CameraPlace.Minigame, camera.Position, camera.EulerAngles);
        // The menus fill the left of the screen: these look past the character's right so that it stands on the right.
        var chest = rest + new Vector3(0, 1.05f, 0);
        yield return Look(CameraPlace.Locker, chest - right * 1.45f, 5.4f, 0.55f);
        yield return Look(CameraPlace.Body, chest - right * 1.2f, 4.4f, 0.45f);
        yield return Look(CameraPlace.Emote, chest - right * 1.35f, 5.0f, 0.5f);
        yield return Look(CameraPlace.Misc, rest + new Vector3(0, 1.62f, 0) - right * 0.5f, 1.9f, 0.12f);
        yield return Look(CameraPlace.Parachute, rest + new Vector3(0, 2.5f, 0) - right * 2.2f, 8.2f, 0.9f);
        var crate = new Vector3(ItemBoxController.DropPosition.X, 0.4f, ItemBoxController.DropPosition.Z);
        yield return Look(CameraPlace.LootBox, crate, 6.2f, 3.4f);
        yield return Look(CameraPlace.LootBoxOpened, crate + new Vector3(0, 1.5f, 0), 4.8f, 1.3f);
    }

    static SceneObject BuildBoxPanel(Scene scene, Transform root, NetworkConnect nc, out UIButton open)
    {
        var panel = Panel(scene, root, "KestraBoxPanel", "KESTRA BOXES");
        var t = panel.Transform;
        var crate = UiKit.Image(scene, "Crate", t, new Vector2(0, 70), new Vector2(170, 130), Palette.Wood, "rounded");
        UiKit.Image(scene, "Band", crate.Transform, new Vector2(0, 20), new Vector2(170, 16), new Color(0.35f, 0.2f, 0.5f));
        UiKit.Image(scene, "Lock", crate.Transform, new Vector2(0, 20), new Vector2(30, 30), Palette.Accent, "circle");
        var count = UiKit.Text(scene, "Count", t, new Vector2(0, -25), new Vector2(520, 40), "", 26);
        UiKit.Text(scene, "Hint", t, new Vector2(0, -65), new Vector2(520, 60),
            "Every second level brings a box with three rewards. Press OPEN (or Space).", 17, color: new Color(0.75f, 0.78f, 0.85f));
        open = UiKit.Button(scene, "OpenBox", t, new Vector2(0, -150), new Vector2(260, 60), "OPEN", ButtonColor);
        open.OnClick.Add(nc.OpenBox);
        panel.Add<BoxPanel>().Setup(nc, count, open);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The box panel's count line, and its open control only while there is a box.</summary>
    sealed class BoxPanel : Behaviour
    {
        NetworkConnect? _nc;
        UIText? _count;
        UIButton? _open;

        public void Setup(NetworkConnect nc, UIText count, UIButton open) => (_nc, _count, _open) = (nc, count, open);

        protected override void Update()
        {
            int boxes = _nc?.pi?.PlayerInfo.kestra_boxes ?? 0;
            if (_count != null)
                _count.Text = boxes switch { <= 0 => "No boxes to open", 1 => "1 box to open", _ => $"{boxes} boxes to open" };
            if (_open != null) _open.Interactable = boxes > 0 && _nc?.OpenCrate is not { IsDestroyed: false };
        }
    }
}
