using Stormdrop.Engine;
using Stormdrop.Game.Lobby.Shop;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// Opens one lobby panel by name once the main menu has been revealed, for the desktop's <c>--lobby-panel</c>
/// (screenshots and quick checks). It lives across scene loads and does its work once.
/// </summary>
public sealed class LobbyPanelOpener : Behaviour
{
    public const string Settings = "settings";
    public const string Tutorial = "tutorial";
    public const string Locker = "locker";
    public const string Shop = "shop";
    public const string Kestra = "kestra";

    /// <summary>The panel names the opener knows.</summary>
    public static readonly IReadOnlyList<string> Names = [Settings, Tutorial, Locker, Shop, Kestra];

    public string panel = "";
    public bool Opened { get; private set; }

    /// <summary>Makes an opener that outlives the scene it is made in.</summary>
    public static LobbyPanelOpener Create(GameClient client, string panel)
    {
        var o = client.Scene.Create("LobbyPanelOpener");
        client.Scene.KeepAcrossLoads(o);
        var opener = o.Add<LobbyPanelOpener>();
        opener.panel = panel;
        return opener;
    }

    protected override void Update()
    {
        if (Opened || Scene.FindFirst<NetworkConnect>() is not { MainMenuShown: true } lobby) return;
        Opened = Open(lobby, panel);
    }

    /// <summary>Shows the named panel over the lobby (and hides the tutorial for any other panel).</summary>
    public static bool Open(NetworkConnect lobby, string name)
    {
        var tutorial = lobby.tutorial?.Get<TutorialController>();
        switch (name)
        {
            case Settings:
                tutorial?.Close();
                if (lobby.Scene.FindIncludingInactive(LobbySettingsPanel.ObjectName) is not { } settings) return false;
                settings.SetActive(true);
                return true;
            case Tutorial:
                tutorial?.ShowFromStart();
                return tutorial != null;
            case Locker or Shop or Kestra:
                tutorial?.Close();
                return OpenMenuTab(lobby, name);
            default:
                lobby.Client.Log.Error($"There is no lobby panel \"{name}\".");
                return true;
        }
    }

    /// <summary>
    /// The locker on its outfits with the equipped one clicked, the shop with its first offer previewed (once the
    /// offers are in), or the boxes tab with a box opened. False while there is more to do in a later frame.
    /// </summary>
    static bool OpenMenuTab(NetworkConnect lobby, string name)
    {
        var scene = lobby.Scene;
        if (scene.FindIncludingInactive("MenuTabs")?.Get<LobbyManager>() is not { } tabs) return false;
        switch (name)
        {
            case Locker:
                tabs.SelectMenu1();
                lobby.EnableBody();
                var equipped = Cosmetics.ItemIds.ToText(lobby.pi?.PlayerInfo.currentBody ?? 0);
                lobby.bodysv?.Transform.Find(equipped)?.Object.Get<UIButton>()?.Click();
                return true;
            case Shop:
                if (tabs.selectedMenu != LobbyMenus.ShopTab) tabs.SelectMenu2();
                // The tiles take their offers in their first frame; the preview follows.
                if (scene.Find("Offer0")?.Get<ItemShopItemController>() is not { HasOffer: true } tile) return false;
                tile.CameraTransformer();
                return true;
            default:
                tabs.SelectMenu3();
                lobby.OpenBox();
                return true;
        }
    }
}
