using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Lobby;
using Stormdrop.Shared;

namespace Stormdrop.Game.Tests.Lobby;

public class AvailabilityTests
{
    /// <summary>
    /// One locker tile per row: its name and kind, what the profile owns of that kind and has equipped, the tile's
    /// unlock level; then whether the tile is open (clickable, full colour, no lock), outlined, and its lock message.
    /// </summary>
    public static TheoryData<string, ItemType, int[], int, int, bool, bool, string?> Tiles => new()
    {
        // 007 is identifier 7: open exactly when 7 is owned, outlined exactly when 7 is equipped.
        { "007", ItemType.Body, [0, 7], 7, 0, true, true, null },
        { "007", ItemType.Body, [0, 7], 0, 0, true, false, null },
        { "007", ItemType.Body, [0, 70, 17], 0, 0, false, false, ItemInInventoryChecker.EarnedBy },
        // Equipped but not owned: outlined and locked at once.
        { "007", ItemType.Body, [0], 7, 0, false, true, ItemInInventoryChecker.EarnedBy },
        // 000 is identifier 0.
        { "000", ItemType.Misc, [0], 0, 0, true, true, null },
        // Only leading zeros go, at most two: 100 and 0100 are both 100, 010 is 10.
        { "100", ItemType.Parachute, [100], 100, 0, true, true, null },
        { "0100", ItemType.Parachute, [100], 0, 0, true, false, null },
        { "010", ItemType.Emote, [10], 3, 0, true, false, null },
        { "010", ItemType.Emote, [1], 10, 0, false, true, ItemInInventoryChecker.EarnedBy },
        // The unlock level is only a label.
        { "005", ItemType.Misc, [0], 0, 12, false, false, "Unlock at lvl 12" },
        // Owning the number in another kind does not open the tile.
        { "005", ItemType.Misc, [], 0, 0, false, false, ItemInInventoryChecker.EarnedBy },
        // A name that is not an identifier never matches.
        { "abc", ItemType.Body, [0], 0, 0, false, false, ItemInInventoryChecker.EarnedBy },
    };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void A_tile_is_open_when_owned_outlined_when_equipped_and_locked_otherwise(
        string name, ItemType kind, int[] owned, int equipped, int unlockAtLevel, bool open, bool outlined, string? lockText)
    {
        using var client = new GameClient(new ClientOptions { Seed = 1, Headless = true });
        var holder = client.Scene.Create(PlayerInfoController.ObjectName).Add<PlayerInfoController>();
        var p = holder.PlayerInfo;
        p.lives = PlayerInfoController.FullLives;
        // The other kinds own and wear the same number, so that only the tile's own kind can decide.
        p.bodyItems = (kind == ItemType.Body ? owned : [5]).Select(i => new BodyItem(i, "", Color.White)).ToList();
        p.miscItems = (kind == ItemType.Misc ? owned : [5]).Select(i => new MiscItem(i, "", Color.White)).ToList();
        p.parachuteItems = (kind == ItemType.Parachute ? owned : [5]).Select(i => new ParachuteItem(i, "", Color.White)).ToList();
        p.emoteItems = (kind == ItemType.Emote ? owned : [5]).Select(i => new EmoteItem(i, "", Color.White)).ToList();
        p.currentBody = kind == ItemType.Body ? equipped : 5;
        p.currentMisc = kind == ItemType.Misc ? equipped : 5;
        p.currentParachute = kind == ItemType.Parachute ? equipped : 5;
        p.currentEmote = kind == ItemType.Emote ? equipped : 5;

        var tile = client.Scene.Create(name);
        tile.Add<UIImage>();
        var button = tile.Add<UIButton>();
        var outline = tile.Add<UIOutline>();
        var image = client.Scene.Create("Item", tile.Transform).Add<UIImage>();
        var lockOverlay = client.Scene.Create("Lock", tile.Transform);
        var message = client.Scene.Create("LockText", lockOverlay.Transform).Add<UIText>();
        var checker = tile.Add<ItemInInventoryChecker>();
        checker.itemType = kind;
        checker.unlockAtLevel = unlockAtLevel;
        client.Step(0.02f);
        client.Step(0.02f);

        Assert.Equal(open, checker.hasItem);
        Assert.Equal(open, button.Interactable);
        Assert.Equal(!open, lockOverlay.ActiveSelf);
        Assert.Equal(open ? Color.White : new Color(0.5f, 0.5f, 0.5f, 1f), image.Color);
        Assert.Equal(outlined, outline.Enabled);
        if (lockText != null) Assert.Equal(lockText, message.Text);
    }
}
