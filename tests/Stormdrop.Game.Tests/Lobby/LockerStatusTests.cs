using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Lobby;

namespace Stormdrop.Game.Tests.Lobby;

/// <summary>The locker's status line and locks: what they say follows the grid shown and the items owned.</summary>
public sealed class LockerStatusTests
{
    // ALICE wears the Medic outfit (body 3), the Goggles (head 5), the standard canopy and the Wave emote.
    [Fact]
    public void The_status_line_follows_the_kind_shown_and_lets_a_choice_of_another_kind_go()
    {
        using var rig = new MenuRig();
        rig.Menus.Tabs.SelectMenu1();
        rig.Frames(2);
        var locker = rig.Menus.Locker.Controller;
        var nc = rig.Client.Scene.FindFirst<NetworkConnect>()!;
        string Status() => locker.selectionText!.Text;
        Assert.Equal("", Status());

        nc.EnableBody();
        rig.Frames(1);
        Assert.Equal("Medic  (equipped)", Status());
        nc.bodysv!.Transform.Find("000")!.Object.Get<UIButton>()!.Click();
        rig.Frames(1);
        Assert.Equal("Recruit", Status());
        Assert.True(rig.Menus.Locker.Equip.Object.ActiveSelf);

        // Another kind: the outfit chosen above is not what this grid's equip would wear.
        nc.ReturnLocker();
        nc.EnableEmote();
        rig.Frames(1);
        Assert.Equal("Wave  (equipped)", Status());
        Assert.False(rig.Menus.Locker.Equip.Object.ActiveSelf);
        nc.ReturnLocker();
        nc.EnableHead();
        rig.Frames(1);
        Assert.Equal("Goggles  (equipped)", Status());
        nc.ReturnLocker();
        rig.Frames(1);
        Assert.Equal("", Status());
    }

    [Fact]
    public void A_locked_tile_says_how_the_item_is_earned_and_an_owned_emote_plays_on_the_character()
    {
        using var rig = new MenuRig();
        rig.Menus.Tabs.SelectMenu1();
        var nc = rig.Client.Scene.FindFirst<NetworkConnect>()!;
        nc.EnableEmote();
        rig.Frames(2);
        var locked = nc.emotesv!.Transform.Find("004")!.Object;
        Assert.Equal(ItemInInventoryChecker.EarnedBy, locked.Transform.FindDeep("LockText")!.Object.Get<UIText>()!.Text);
        Assert.True(locked.Transform.Find("Lock")!.Object.ActiveSelf);

        nc.emotesv.Transform.Find("000")!.Object.Get<UIButton>()!.Click();
        rig.Frames(10);
        var animator = rig.Client.Scene.Find("Player")!.Get<Animator>()!;
        Assert.Equal("000", animator.TargetState);
        Assert.True(animator.StateTime > 0f);
    }

    [Fact]
    public void Previewing_an_emote_on_sale_plays_it_on_the_character_and_leaving_the_shop_stands_it_idle()
    {
        using var rig = new MenuRig();
        rig.Menus.Tabs.SelectMenu2();
        rig.Frames(2);
        // The second daily offer is the Salute emote (identifier 1).
        rig.Menus.Shop.Tiles[3].CameraTransformer();
        rig.Frames(10);
        var animator = rig.Client.Scene.Find("Player")!.Get<Animator>()!;
        Assert.Equal("001", animator.TargetState);
        Assert.True(animator.StateTime > 0f);
        rig.Menus.Tabs.SelectMenu0();
        rig.Frames(10);
        Assert.Equal("Idle", animator.TargetState);
    }
}
