using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Lobby;

namespace Stormdrop.Game.Tests.Cosmetics;

public class ProfilePanelTests
{
    /// <summary>
    /// Fractions are cut, not rounded: 1799.5 is 29 minutes and 59.5 seconds and reads "29:59".
    /// Anything below zero reads as zero.
    /// </summary>
    [Theory]
    [InlineData(1799.5f, "29:59")]
    [InlineData(65f, "01:05")]
    [InlineData(1745f, "29:05")]
    [InlineData(1800f, "30:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(-0.01f, "00:00")]
    public void Countdown_text_is_whole_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, PlayerInfoController.Countdown(seconds));

    [Theory]
    [InlineData(1799.5f, "29:59")]
    [InlineData(65f, "01:05")]
    public void Below_full_lives_both_timers_show_the_countdown(float seconds, string text)
    {
        using var rig = new ProfileRig();
        rig.Holder.PlayerInfo.lives = 2;
        rig.Holder.PlayerInfo.secondsToNextLive = seconds;
        rig.Frames(1);
        // The text shows the value from before this frame's subtraction: 65 reads "01:05", while
        // the 64.98 left afterwards would read "01:04".
        Assert.Equal((text, text), (rig.Holder.lifeTimer!.Text, rig.Holder.lifeTimerMainMenu!.Text));
        Assert.Equal(seconds - 0.02f, rig.Holder.PlayerInfo.secondsToNextLive, 4);
    }

    /// <summary>
    /// Three lives are full, and a number above that counts as full too. The countdown stands at
    /// zero here, which with fewer lives would send a request, so the empty request list shows that
    /// it is not even looked at.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void At_full_lives_the_main_menu_timer_reads_Full_and_nothing_counts(int lives)
    {
        using var rig = new ProfileRig();
        rig.Holder.PlayerInfo.lives = lives;
        rig.Holder.PlayerInfo.secondsToNextLive = 0f;
        rig.Frames(50);
        Assert.Equal("Full", rig.Holder.lifeTimerMainMenu!.Text);
        Assert.Equal(0f, rig.Holder.PlayerInfo.secondsToNextLive);
        Assert.Equal(lives.ToString(), rig.Holder.liveCount!.Text);
        Assert.Empty(rig.Server.Requests);
    }

    [Fact]
    public void Reaching_zero_sends_exactly_one_lives_request_and_restarts_the_countdown()
    {
        using var rig = new ProfileRig();
        // Holds the answer back until SetResult, so that the 30 frames run while the request is
        // still open. A second request in that time would be the failure this test looks for.
        var gate = new TaskCompletionSource();
        rig.Server.Hold("getlives.php", gate.Task);
        rig.Server.Answer("getlives.php", "3+0.5");
        rig.Holder.PlayerInfo.lives = 2;
        // At 0.02 a frame, 0.05 drops below zero in the third frame.
        rig.Holder.PlayerInfo.secondsToNextLive = 0.05f;
        rig.Frames(30);
        Assert.Single(rig.Server.To("getlives.php"));
        Assert.Equal("username=ALICE", rig.Server.Requests.Single().Form);
        // After the restart at 1800, the remaining frames can take off at most 30 * 0.02 = 0.6
        // seconds.
        Assert.InRange(rig.Holder.PlayerInfo.secondsToNextLive, 1800f - 30 * 0.02f, 1800f);

        gate.SetResult();
        rig.StepUntil(() => rig.Holder.PlayerInfo.lives == 3);
        // The answer "3+0.5" gives the lives and a fraction of the 1800 seconds: 0.5 makes 900.
        // The value stays exact because at three lives nothing is subtracted.
        Assert.Equal(900f, rig.Holder.PlayerInfo.secondsToNextLive);
        rig.Frames(2);
        Assert.Equal("Full", rig.Holder.lifeTimerMainMenu!.Text);
        Assert.Single(rig.Server.Requests);
    }

    [Fact]
    public void A_failed_lives_request_leaves_the_lives_as_they_were()
    {
        using var rig = new ProfileRig();
        rig.Server.Fail("getlives.php", "no route to host");
        rig.Holder.PlayerInfo.lives = 1;
        rig.Holder.PlayerInfo.secondsToNextLive = 0f;
        rig.Frames(10);
        Assert.Equal(1, rig.Holder.PlayerInfo.lives);
        // The countdown restarts although the request failed, so the next attempt waits for
        // another full round instead of following in the next frame.
        Assert.InRange(rig.Holder.PlayerInfo.secondsToNextLive, 1799f, 1800f);
        Assert.Single(rig.Server.Requests);
    }

    [Fact]
    public void Without_a_stored_user_name_the_countdown_asks_nothing()
    {
        using var rig = new ProfileRig(user: "");
        rig.Holder.PlayerInfo.lives = 0;
        rig.Holder.PlayerInfo.secondsToNextLive = 0f;
        rig.Frames(10);
        Assert.Empty(rig.Server.Requests);
        // The countdown itself does not depend on the user name: it restarts as usual, and only
        // the request is left out.
        Assert.InRange(rig.Holder.PlayerInfo.secondsToNextLive, 1799f, 1800f);
    }

    /// <summary>
    /// No boxes hide the indicator and blank its text; one box takes the singular, and from two on
    /// the plural is used.
    /// </summary>
    [Theory]
    [InlineData(0, false, "")]
    [InlineData(1, true, "1 KESTRA BOX")]
    [InlineData(2, true, "2 KESTRA BOXES")]
    [InlineData(12, true, "12 KESTRA BOXES")]
    public void Kestra_box_indicator(int boxes, bool shown, string text)
    {
        using var rig = new ProfileRig();
        rig.Holder.PlayerInfo.kestra_boxes = boxes;
        rig.Frames(1);
        Assert.Equal(shown, rig.Holder.kestraBoxes!.ActiveSelf);
        Assert.Equal(text, rig.KestraText);
    }

    [Fact]
    public void A_negative_box_count_leaves_the_indicator_as_it_was()
    {
        using var rig = new ProfileRig();
        rig.Holder.PlayerInfo.kestra_boxes = 2;
        rig.Frames(1);
        // A count below zero must be ignored, neither hiding the indicator as 0 does nor writing a
        // new text.
        rig.Holder.PlayerInfo.kestra_boxes = -1;
        rig.Frames(1);
        Assert.True(rig.Holder.kestraBoxes!.ActiveSelf);
        Assert.Equal("2 KESTRA BOXES", rig.KestraText);
    }

    [Fact]
    public void Panel_shows_the_name_in_capitals_the_coins_and_the_level_bar()
    {
        using var rig = new ProfileRig();
        rig.Holder.PlayerInfo.username = "alice";
        rig.Holder.PlayerInfo.coins = 1250;
        // The rig makes no level bar, so it is added here, with a fill that differs from the later
        // preference value.
        rig.Holder.progress = rig.Client.Scene.Create("progress").Add<UIImage>();
        rig.Holder.progress.FillAmount = 0.9f;
        rig.Frames(1);
        Assert.Equal(("ALICE", "1250"), (rig.Holder.username!.Text, rig.Holder.coins!.Text));
        Assert.Equal(0.9f, rig.Holder.progress.FillAmount); // no "progress" preference yet: the bar stays
        rig.Client.Prefs.SetFloat(PreferenceKeys.Progress, 0.25f);
        rig.Frames(1);
        Assert.Equal(0.25f, rig.Holder.progress.FillAmount);
    }

    // level and experience of the loaded profile (level 0: none loaded yet), the stored fraction of the last match end
    // (-1: none, as after a sign-out deleted every preference) -> the bar's fill and its numbers
    [Theory]
    [InlineData(2, 1108, -1f, 108f / 1250f, "108 / 1250 XP")]
    [InlineData(2, 1108, 0.9f, 108f / 1250f, "108 / 1250 XP")]
    [InlineData(1, 0, -1f, 0f, "0 / 1000 XP")]
    [InlineData(3, 3400, -1f, 1150f / 1500f, "1150 / 1500 XP")]
    [InlineData(100, 999999, -1f, 1f, "MAX LEVEL")]
    [InlineData(0, 0, 0.25f, 0.25f, "")]
    [InlineData(0, 0, -1f, 0.5f, "")]
    public void The_level_bar_follows_the_loaded_profile_and_shows_its_numbers(int level, int exp, float stored, float fill, string numbers)
    {
        using var rig = new ProfileRig();
        rig.Holder.progress = rig.Client.Scene.Create("progress").Add<UIImage>();
        rig.Holder.progress.FillAmount = 0.5f;
        rig.Holder.progressText = rig.Client.Scene.Create("numbers").Add<UIText>();
        if (stored >= 0) rig.Client.Prefs.SetFloat(PreferenceKeys.Progress, stored);
        rig.Holder.PlayerInfo.level = level;
        rig.Holder.PlayerInfo.exp = exp;
        rig.Frames(1);
        Assert.Equal(fill, rig.Holder.progress.FillAmount, 4);
        Assert.Equal(numbers, rig.Holder.progressText.Text);
    }

    [Theory]
    [InlineData(0, "untouched")]
    [InlineData(1, "badge-1")]
    [InlineData(3, "badge-3")]
    [InlineData(9, "untouched")] // no badge authored for it
    public void Level_badge(int level, string sprite)
    {
        using var rig = new ProfileRig();
        var data = rig.Client.Scene.Create(AllGameData.ObjectName).Add<AllGameData>();
        data.levelImages = [new("1", "badge-1", Color.White), new("2", "badge-2", Color.White), new("3", "badge-3", Color.White)];
        rig.Holder.level = rig.Client.Scene.Create("level").Add<UIImage>();
        // A marker for the levels that have no badge: 0 and 9 must leave this sprite in place,
        // while 1 to 3 replace it.
        rig.Holder.level.Sprite = "untouched";
        rig.Holder.PlayerInfo.level = level;
        rig.Frames(1);
        Assert.Equal(sprite, rig.Holder.level.Sprite);
    }
}
