using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.UI;
using Stormdrop.Shared;

namespace Stormdrop.Game.Lobby.Locker;

/// <summary>
/// The locker panel: four category cards (outfits, headwear, canopies, emotes), each the parent of its grid of
/// item tiles, one tile per catalogue item named by its identifier text. A tile shows the item drawn small on its
/// tier colour, greyed with a lock while the item is not owned, outlined while it is equipped.
/// </summary>
public static class LobbyLocker
{
    public sealed class Parts
    {
        public SceneObject Panel = null!;
        public LockerController Controller = null!;
        /// <summary>The category cards in the order head, body, parachute, emote, and their open controls.</summary>
        public UIButton[] Categories = null!;
        public UIButton Back = null!;
        public UIButton Equip = null!;
    }

    public const float TileSize = 104f, TileGap = 12f;
    const int Columns = 4;
    static readonly Vector2 GridCentre = new(0, -12);
    public static readonly Color OutlineColor = new(1f, 0.85f, 0.2f, 1f);

    public static Parts Build(Scene scene, Transform root, NetworkConnect nc, SceneObject player, SceneObject parachute)
    {
        var parts = new Parts();
        var panel = LobbyMenus.Panel(scene, root, "Locker", "LOCKER");
        var t = panel.Transform;
        parts.Panel = panel;

        (string Title, ItemType Kind, Action Open)[] categories =
        [
            ("HEADWEAR", ItemType.Misc, nc.EnableHead),
            ("OUTFITS", ItemType.Body, nc.EnableBody),
            ("CANOPIES", ItemType.Parachute, nc.EnableParachute),
            ("EMOTES", ItemType.Emote, nc.EnableEmote),
        ];
        var grids = new SceneObject[4];
        parts.Categories = new UIButton[4];
        for (int c = 0; c < categories.Length; c++)
        {
            var (title, kind, open) = categories[c];
            var at = new Vector2(c % 2 == 0 ? -138 : 138, c < 2 ? 80 : -110);
            var card = UiKit.Image(scene, title, t, at, new Vector2(260, 175), new Color(0.16f, 0.2f, 0.3f, 1f), "rounded").Object;
            var button = card.Add<UIButton>();
            button.NormalColor = Color.White;
            button.OnClick.Add(open);
            parts.Categories[c] = button;
            var face = UiKit.Rect(scene, "Face", card.Transform, Vector2.Zero, new Vector2(260, 175));
            UiKit.Text(scene, "Label", face.Transform, new Vector2(0, -66), new Vector2(240, 30), title, 20);
            // The category's best item on its card, so the card shows what lies behind it.
            var sample = ItemPicture.Create(scene, "Sample", face.Transform, new Vector2(0, 14), 120, kind, ItemCatalogue.Count((int)kind) - 1);
            sample.Color = Color.White;
            var grid = UiKit.Rect(scene, kind switch
            {
                ItemType.Misc => "HeadGrid",
                ItemType.Body => "BodyGrid",
                ItemType.Parachute => "ParachuteGrid",
                _ => "EmoteGrid",
            }, card.Transform, GridCentre - at, new Vector2(Columns * (TileSize + TileGap), 3 * (TileSize + TileGap)));
            BuildTiles(scene, grid.Transform, kind);
            grid.SetActive(false);
            grids[c] = grid;
        }
        nc.headsv = grids[0];
        nc.bodysv = grids[1];
        nc.parachutesv = grids[2];
        nc.emotesv = grids[3];

        parts.Back = UiKit.Button(scene, "Back", t, new Vector2(PanelHalf.X - 70, PanelHalf.Y - 30), new Vector2(110, 38), "BACK", LobbyMenus.QuietButton);
        parts.Back.OnClick.Add(nc.ReturnLocker);
        var selection = UiKit.Text(scene, "Selection", t, new Vector2(-80, -PanelHalf.Y + 34), new Vector2(360, 34), "", 20, TextAlignment.MiddleLeft);
        parts.Equip = UiKit.Button(scene, "Equip", t, new Vector2(PanelHalf.X - 95, -PanelHalf.Y + 34), new Vector2(160, 46), "EQUIP", LobbyMenus.ButtonColor);

        var locker = panel.Add<LockerController>();
        locker.BodyHolder = nc.bodyContainer;
        locker.MiscHolder = nc.headContainer;
        locker.BodyContent = nc.bodysv;
        locker.MiscContent = nc.headsv;
        locker.ParachuteContent = nc.parachutesv;
        locker.EmoteContent = nc.emotesv;
        locker.ParachuteHolder = parachute;
        locker.Player = player;
        locker.nc = nc;
        locker.equipButton = parts.Equip;
        locker.selectionText = selection;
        parts.Equip.OnClick.Add(locker.EquipSelected);
        panel.Add<BackWhileOpen>().Setup(nc, parts.Back.Object);
        parts.Controller = locker;
        panel.SetActive(false);
        return parts;
    }

    static readonly Vector2 PanelHalf = LobbyMenus.PanelSize / 2;

    /// <summary>The back control shows only while a grid is open.</summary>
    sealed class BackWhileOpen : Behaviour
    {
        NetworkConnect? _nc;
        SceneObject? _back;

        public void Setup(NetworkConnect nc, SceneObject back) => (_nc, _back) = (nc, back);

        protected override void Update()
        {
            if (_nc == null || _back == null) return;
            bool open = new[] { _nc.headsv, _nc.bodysv, _nc.parachutesv, _nc.emotesv }.Any(g => g is { ActiveSelf: true });
            _back.SetActive(open);
        }
    }

    static void BuildTiles(Scene scene, Transform grid, ItemType kind)
    {
        int count = ItemCatalogue.Count((int)kind);
        float step = TileSize + TileGap;
        for (int i = 0; i < count; i++)
        {
            var at = new Vector2((i % Columns - (Columns - 1) / 2f) * step, (1 - i / Columns) * step);
            var entry = ItemCatalogue.Find((int)kind, i)!;
            Tile(scene, grid, at, kind, entry);
        }
    }

    /// <summary>
    /// One tile: the item image first, the lock overlay second (its message is the first text of the tile), then
    /// the item's name. The face is the tier colour, dimmed so the drawing stands out.
    /// </summary>
    public static SceneObject Tile(Scene scene, Transform parent, Vector2 at, ItemType kind, CatalogueEntry entry)
    {
        var tier = LobbyScene.Tiers[Math.Clamp(entry.Tier, 0, LobbyScene.Tiers.Length - 1)];
        var face = UiKit.Image(scene, ItemIds.ToText(entry.Id), parent, at, new Vector2(TileSize, TileSize),
            Color.Lerp(tier, new Color(0.08f, 0.1f, 0.16f), 0.45f), "rounded");
        var tile = face.Object;
        var button = tile.Add<UIButton>();
        button.NormalColor = Color.White;
        button.DisabledColor = Color.White;
        var outline = tile.Add<UIOutline>();
        outline.Color = OutlineColor;
        outline.Distance = new Vector2(4, 4);
        outline.Enabled = false;

        ItemPicture.Create(scene, "Item", tile.Transform, new Vector2(0, 9), 76, kind, entry.Id);
        // The lock: a light veil over the greyed item, a small padlock in the corner and the message at the foot.
        var lockOverlay = UiKit.Image(scene, "Lock", tile.Transform, Vector2.Zero, new Vector2(TileSize, TileSize), new Color(0.03f, 0.04f, 0.08f, 0.3f), "rounded");
        lockOverlay.RaycastTarget = false;
        UiKit.Text(scene, "LockText", lockOverlay.Transform, new Vector2(0, -24), new Vector2(TileSize, 20), ItemInInventoryChecker.EarnedBy, 14);
        var steel = new Color(0.88f, 0.89f, 0.93f);
        UiKit.Image(scene, "Shackle", lockOverlay.Transform, new Vector2(34, 39), new Vector2(14, 14), steel, "ring").RaycastTarget = false;
        UiKit.Image(scene, "Padlock", lockOverlay.Transform, new Vector2(34, 31), new Vector2(18, 13), steel, "rounded").RaycastTarget = false;
        var name = UiKit.Text(scene, "Name", tile.Transform, new Vector2(0, -41), new Vector2(TileSize - 6, 18), entry.Name, 12);
        name.RaycastTarget = false;

        var checker = tile.Add<ItemInInventoryChecker>();
        checker.itemType = kind;
        checker.unlockAtLevel = 0;
        return tile;
    }
}
