using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Lobby;

namespace Stormdrop.Game.Platform;

/// <summary>
/// Opens one lobby panel as soon as the main menu is shown, for a screenshot or a quick look: "locker" (its outfit
/// grid, with the equipped outfit clicked), "shop" (with the first offer previewed) or "kestra" (a box opened).
/// </summary>
public sealed class LobbyPanelOption : IFrameHook
{
    public static readonly string[] Panels = ["locker", "shop", "kestra"];

    readonly GameClient _game;
    readonly string _panel;
    int _step;
    float _settle = 0.6f;

    public LobbyPanelOption(GameClient game, string panel)
    {
        _game = game;
        _panel = panel;
        game.AddFrameHook(this);
    }

    void IFrameHook.BeforePhysics()
    {
        if (_step > 1 || _game.Scene.Name != LobbyScene.Name) return;
        var scene = _game.Scene;
        var nc = scene.Find("Main Camera")?.Get<NetworkConnect>();
        if (nc is not { MainMenuShown: true } || scene.Find("MenuTabs")?.Get<LobbyManager>() is not { } tabs) return;
        // The offers and lives arrive just after the menu; give them a moment.
        _settle -= _game.Time.DeltaTime;
        if (_settle > 0f) return;
        if (_step == 1)
        {
            // The shop's tiles take their offers in their first frame; the preview follows.
            if (scene.Find("Offer0")?.Get<ItemShopItemController>() is not { HasOffer: true } tile) return;
            tile.CameraTransformer();
            _step = 2;
            return;
        }
        _step = 2;
        switch (_panel)
        {
            case "locker":
                tabs.SelectMenu1();
                nc.EnableBody();
                var equipped = nc.pi?.PlayerInfo.currentBody ?? 0;
                nc.bodysv?.Transform.Find(Cosmetics.ItemIds.ToText(equipped))?.Object.Get<UIButton>()?.Click();
                break;
            case "shop":
                tabs.SelectMenu2();
                _step = 1;
                break;
            case "kestra":
                tabs.SelectMenu3();
                nc.OpenBox();
                break;
        }
    }
}
