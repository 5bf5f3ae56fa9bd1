/*
 * Checks how a profile answer from the server becomes a PlayerInfo, and how lobby settings and
 * profile values reach the preferences. DeserializePlayerInfo splits the text at "+" into 13
 * fields, four of which are comma-separated id lists, and looks up body and misc items in the
 * holder's catalogue. It returns false and changes nothing when a field does not fit.
 * ReloadProfile takes the same kind of text from getplayerinfo.php as a sequence that needs frames
 * to finish.
 */
using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Lobby;

namespace Stormdrop.Game.Tests.Cosmetics;

public class ProfileLoadTests
{
    static readonly Color Rare = new(0, 0, 1);
    static readonly Color Epic = new(1, 0, 1);

    static ProfileRig WithCatalogue()
    {
        var rig = new ProfileRig();
        // Id 1 is listed twice on purpose: the later entry wins, so an owned body item 1 becomes
        // "Scout II".
        rig.Holder.allBodyItems = [new(0, "Recruit", Color.Grey), new(1, "Scout", Rare), new(1, "Scout II", Epic)];
        rig.Holder.allMiscItems = [new(0, "Bare Head", Color.Grey), new(1, "Cap", Rare)];
        return rig;
    }

    [Fact]
    public void Owned_items_take_name_and_tier_from_the_catalogue_and_the_lives_stay()
    {
        using var rig = WithCatalogue();
        var info = rig.Holder.PlayerInfo;
        info.lives = 2;
        info.secondsToNextLive = 77f;
        // The fields in order: name, coins, body ids "1,9", misc ids, equipped body, equipped
        // misc, level, experience, parachute ids "0,3", emote ids, equipped parachute, equipped
        // emote, boxes. Lives are not among them, so the values set above must survive. Id 9 is
        // not in the catalogue and gets an empty name and white.
        Assert.True(rig.Holder.DeserializePlayerInfo("alice+900+1,9+1+1+1+4+1234+0,3+2+3+2+1"));

        Assert.Equal(new[] { new BodyItem(1, "Scout II", Epic), new BodyItem(9, "", Color.White) }, info.bodyItems);
        Assert.Equal(new[] { new MiscItem(1, "Cap", Rare) }, info.miscItems);
        Assert.Equal(new[] { new ParachuteItem(0, "", Color.White), new ParachuteItem(3, "", Color.White) }, info.parachuteItems);
        Assert.Equal(new[] { new EmoteItem(2, "", Color.White) }, info.emoteItems);
        Assert.Equal(("alice", 900, 1, 1, 4, 1234, 3, 2, 1), (info.username, info.coins, info.currentBody, info.currentMisc,
            info.level, info.exp, info.currentParachute, info.currentEmote, info.kestra_boxes));
        Assert.Equal((2, 77f), (info.lives, info.secondsToNextLive));
    }

    [Fact]
    public void A_second_load_replaces_the_lists_whole()
    {
        using var rig = WithCatalogue();
        rig.Holder.DeserializePlayerInfo("A+0+0,1+0,1+0+0+1+0+0,1+0,1+0+0+0");
        // Neighbouring plus signs leave the four list fields empty. That is valid and means no
        // items, so the lists from the first load must be emptied, not added to.
        rig.Holder.DeserializePlayerInfo("A+0+++0+0+1+0+++0+0+0");
        var info = rig.Holder.PlayerInfo;
        // Cast gives the four different item types one element type, so that they can be joined
        // and checked together.
        Assert.Empty(info.bodyItems.Cast<object>().Concat(info.miscItems).Concat(info.parachuteItems).Concat(info.emoteItems));
    }

    /// <summary>
    /// The rows are one field short (12 instead of 13), a word for the coins, and a word inside an
    /// id list. In the last, name and coins are readable before the bad field, yet they must not be
    /// taken over.
    /// </summary>
    [Theory]
    [InlineData("alice+900+1+1+1+1+4+1234+0+2+3+2")]
    [InlineData("alice+lots+1+1+1+1+4+1234+0+2+3+2+1")]
    [InlineData("alice+900+1,two+1+1+1+4+1234+0+2+3+2+1")]
    public void A_malformed_profile_leaves_the_record_as_it_was(string body)
    {
        using var rig = WithCatalogue();
        rig.Holder.DeserializePlayerInfo("BOB+50+0+0+0+0+2+10+0+0+0+0+1");
        // Taken as text because the record is changed in place; a kept reference would show the
        // new values on both sides.
        var before = Snapshot(rig.Holder.PlayerInfo);
        Assert.False(rig.Holder.DeserializePlayerInfo(body));
        Assert.Equal(before, Snapshot(rig.Holder.PlayerInfo));
        Assert.Contains(rig.Client.Log.Errors, e => e.Contains("profile answer was refused"));
    }

    [Fact]
    public void Reload_fills_the_record_from_the_server()
    {
        using var rig = WithCatalogue();
        rig.Server.Answer("getplayerinfo.php", "ALICE+300+0,1+0+1+0+2+50+0+0+0+0+0");
        rig.Frames(1);
        var load = rig.Holder.StartSequence(rig.Holder.ReloadProfile());
        // The request is answered over several frames, so the record may be read only after the
        // sequence has ended.
        rig.StepUntil(() => load.IsDone);
        Assert.Equal((300, 1), (rig.Holder.PlayerInfo.coins, rig.Holder.PlayerInfo.currentBody));
    }

    [Fact]
    public void Lobby_defaults_fill_only_absent_settings_and_leave_the_account_absent()
    {
        var prefs = new MemoryPreferences();
        // One setting is present beforehand, so the test can see that the defaults do not
        // overwrite it.
        prefs.SetString(PreferenceKeys.Music, "3");
        PreferenceKeys.WriteLobbyDefaults(prefs);
        Assert.Equal(("2", "2", "3", "10", "5"), (prefs.GetString("quality"), prefs.GetString("as"), prefs.GetString("bm"),
            prefs.GetString("sfx"), prefs.GetString("cs")));
        Assert.False(prefs.HasKey(PreferenceKeys.Username));
        Assert.False(prefs.HasKey(PreferenceKeys.Tutorial));
    }

    [Fact]
    public void Profile_copies_are_the_equipped_items_level_and_experience()
    {
        var prefs = new MemoryPreferences();
        var info = new PlayerInfo { currentBody = 4, currentMisc = 2, currentParachute = 1, currentEmote = 3, level = 6, exp = 900 };
        PreferenceKeys.WriteProfileCopies(prefs, info);
        // The keys are spelled out as text here, so a changed constant in PreferenceKeys would
        // fail the test.
        Assert.Equal((4, 2, 1, 3, 6, 900), (prefs.GetInt("currentBody"), prefs.GetInt("currentMisc"), prefs.GetInt("currentParachute"),
            prefs.GetInt("currentEmote"), prefs.GetInt("level"), prefs.GetInt("exp")));
    }

    /// <summary>
    /// Joins the record's values into one comparable string; parachutes and emotes enter by their
    /// number, body and misc items by their text.
    /// </summary>
    static string Snapshot(PlayerInfo p) =>
        string.Join("|", p.username, p.coins, p.currentBody, p.currentMisc, p.currentParachute, p.currentEmote, p.level, p.exp,
            p.kestra_boxes, string.Join(",", p.bodyItems), string.Join(",", p.miscItems), p.parachuteItems.Count, p.emoteItems.Count);
}
