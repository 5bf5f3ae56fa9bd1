/*
 * Checks what equipping a cosmetic does on PlayerInfoController: the number goes into PlayerInfo
 * at once, and the text goes to the server in a later request. Each test builds a ProfileRig,
 * steps one frame, calls a Set method, steps on, and then reads both the local record and the
 * requests that the fake server noted. The two helpers map an operation's name to its Set method
 * and to the PlayerInfo field it changes, so one theory covers the four kinds.
 */
using System.Net;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Lobby;

namespace Stormdrop.Game.Tests.Cosmetics;

public class EquipTests
{
    /// <summary>
    /// Operation, text passed in, number stored, endpoint called. Leading zeros matter: "007" is
    /// stored as 7 but must be posted as "007".
    /// </summary>
    public static TheoryData<string, string, int, string> Equips => new()
    {
        { "SetBody", "007", 7, "setbody.php" },
        { "SetBody", "7", 7, "setbody.php" },
        { "SetMisc", "042", 42, "setmisc.php" },
        { "SetParachute", "120", 120, "setparachute.php" },
        { "SetEmote", "003", 3, "setemote.php" },
    };

    static void Call(PlayerInfoController holder, string operation, string id)
    {
        switch (operation)
        {
            case "SetBody": holder.SetBody(id); break;
            case "SetMisc": holder.SetMisc(id); break;
            case "SetParachute": holder.SetParachute(id); break;
            default: holder.SetEmote(id); break;
        }
    }

    static int Equipped(PlayerInfo info, string operation) => operation switch
    {
        "SetBody" => info.currentBody,
        "SetMisc" => info.currentMisc,
        "SetParachute" => info.currentParachute,
        _ => info.currentEmote,
    };

    [Theory]
    [MemberData(nameof(Equips))]
    public void Equip_stores_the_number_at_once_and_posts_the_text_unchanged(string operation, string id, int stored, string endpoint)
    {
        using var rig = new ProfileRig();
        rig.Frames(1);
        Call(rig.Holder, operation, id);
        // Read before another frame is stepped, so the value must be stored by the call itself and
        // not when the server answers.
        Assert.Equal(stored, Equipped(rig.Holder.PlayerInfo, operation));
        rig.StepUntil(() => rig.Server.Requests.Count == 1);
        var sent = rig.Server.Requests.Single();
        Assert.Equal((endpoint, $"username=ALICE&id={id}"), (sent.Endpoint, sent.Form));
        // The other equipped items stay where they were.
        foreach (var other in new[] { "SetBody", "SetMisc", "SetParachute", "SetEmote" }.Where(o => o != operation))
            Assert.Equal(0, Equipped(rig.Holder.PlayerInfo, other));
    }

    [Fact]
    public void A_refused_equip_keeps_the_local_choice_and_logs_the_error()
    {
        using var rig = new ProfileRig();
        rig.Server.Answer("setbody.php", "not owned", HttpStatusCode.Conflict);
        rig.Frames(1);
        rig.Holder.SetBody("005");
        rig.Frames(10);
        // The choice is not rolled back on a 409, and the single request below shows that it is
        // not sent again within these ten frames either.
        Assert.Equal(5, rig.Holder.PlayerInfo.currentBody);
        Assert.Contains(rig.Client.Log.Errors, e => e.Contains("setbody.php") && e.Contains("409"));
        Assert.Single(rig.Server.Requests);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("-1")]
    public void A_text_that_is_no_identifier_changes_nothing_and_sends_nothing(string id)
    {
        using var rig = new ProfileRig();
        // A value other than zero, so that a bad text which reset the field to 0 would be noticed.
        rig.Holder.PlayerInfo.currentMisc = 4;
        rig.Frames(1);
        rig.Holder.SetMisc(id);
        rig.Frames(5);
        Assert.Equal(4, rig.Holder.PlayerInfo.currentMisc);
        Assert.Empty(rig.Server.Requests);
        Assert.Contains(rig.Client.Log.Errors, e => e.Contains("SetMisc"));
    }

    /// <summary>
    /// Preference copies are written by PreferenceKeys.WriteProfileCopies; SetBody must leave the
    /// key absent even after its request has had frames to run.
    /// </summary>
    [Fact]
    public void Equip_does_not_write_the_preference_copies()
    {
        using var rig = new ProfileRig();
        rig.Frames(1);
        rig.Holder.SetBody("3");
        rig.Frames(3);
        Assert.False(rig.Client.Prefs.HasKey(PreferenceKeys.CurrentBody));
    }
}
