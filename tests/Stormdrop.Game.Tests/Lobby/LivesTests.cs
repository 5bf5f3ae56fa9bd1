using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Services;

namespace Stormdrop.Game.Tests.Lobby;

public class LivesTests
{
    /// <summary>The count the lobby controller writes into the lives pop-up.</summary>
    static string PopUpCount(LobbyPlayer p) =>
        p.Lobby.lifeContent!.Transform.Children[1].Children[0].Object.GetInChildren<UIText>(includeInactive: true)!.Text;

    /// <summary>
    /// The answer is lives+part, part being the share of a 1800 second wait already served: 0.25
    /// leaves 0.75 * 1800 = 1350 seconds, shown as 22:30. A whole wait of 1800 reads 29:59 once a
    /// frame has passed, hence the prefix 29:. From three lives up the timer says Full, and -1
    /// counts as 0.
    /// </summary>
    [Theory]
    [InlineData("2+0.25", 2, 1350f, "22:")]
    [InlineData("2+0", 2, 1800f, "29:")]
    [InlineData("1+0.5", 1, 900f, "14:")]
    [InlineData("3+0.5", 3, 900f, "Full")]
    [InlineData("5+0.9", 5, 180f, "Full")]
    [InlineData("-1+0", 0, 1800f, "29:")]
    public void The_lobby_shows_the_lives_the_server_reports_and_the_time_to_the_next(string answer, int lives, float seconds, string timer)
    {
        using var rig = new LobbyRig();
        var p = rig.Add("ALICE");
        p.Http.Answer("getlives.php", answer);
        rig.UntilMainMenu();
        // A started request is not yet an answered one; a positive time shows that the answer was
        // read.
        rig.StepUntil(() => p.Lobby.pi!.LivesRequestsStarted == 1 && p.Lobby.pi.PlayerInfo.secondsToNextLive > 0f, 100, "the lives");
        rig.Step();
        var info = p.Lobby.pi!.PlayerInfo;
        Assert.Equal(lives, info.lives);
        // One second of tolerance is 50 frames of countdown.
        Assert.Equal(lives.ToString(), PopUpCount(p));
        // Below full lives the panel has counted down since the answer, a few frames at most.
        if (lives < 3) Assert.InRange(info.secondsToNextLive, seconds - 1f, seconds);
        else Assert.Equal(seconds, info.secondsToNextLive, 3);
        Assert.StartsWith(timer, p.Lobby.pi.lifeTimerMainMenu!.Text);
        Assert.Equal(1, p.Posts("getlives.php"));
    }

    /// <summary>The lobby of a player out of lives, with the house advertisements of the desktop build.</summary>
    static (LobbyRig Rig, LobbyPlayer P, SceneObject Music) OutOfLives()
    {
        var rig = new LobbyRig();
        var p = rig.Add("ALICE", lives: 0, ads: true);
        rig.UntilMainMenu();
        rig.StepUntil(() => p.Lobby.pi!.LivesRequestsStarted == 1 && p.Posts("getlives.php") == 1, 100, "the lives");
        // The post is counted before its answer is read; these frames let the zero lives land
        // before Play is pressed.
        rig.Step(5);
        p.Refs.PlayButton.Click();
        rig.Step();
        Assert.True(p.Lobby.LifeContent!.ActiveSelf);
        return (rig, p, p.Client.Scene.Find("BackgroundMusic")!);
    }

    /// <summary>
    /// Valid only while an advertisement is on screen, as Showing is null otherwise.
    /// </summary>
    static HouseAdOverlay Video(LobbyPlayer p) => ((HouseAdvertising)p.Client.Services.Get<IAdvertisingService>()).Showing!;

    /// <summary>
    /// Looks at direct children only, and Single throws unless exactly one has the name.
    /// </summary>
    static void Click(LobbyPlayer p, SceneObject under, string name) =>
        under.Transform.Children.Single(c => c.Object.Name == name).Object.Get<UIButton>()!.Click();

    [Fact]
    public void A_video_watched_to_the_end_grants_one_life_reloads_the_profile_and_the_music_returns_ten_seconds_after_the_reward()
    {
        var (rig, p, music) = OutOfLives();
        using var _ = rig;
        Click(p, p.Lobby.LifeContent!, "WatchVideo");
        rig.Step();
        Assert.False(p.Lobby.LifeContent!.ActiveSelf);
        Assert.True(Video(p).IsVideo);
        Assert.False(music.ActiveSelf);
        // Changed while the video runs, so that the reload after the reward reads one life instead
        // of the zero from entering the lobby.
        p.Http.Answer("getlives.php", LobbyPlayer.Lives(1, 0.5));

        rig.StepSeconds(HouseAdvertising.VideoSeconds - 0.5f);
        Assert.False(Video(p).RewardEarned);
        Assert.Equal(0, p.Posts("addlife.php"));
        rig.StepUntil(() => Video(p).RewardEarned, 40, "the end of the video");
        // The music's delay counts from here, not from the closing of the video.
        double rewarded = p.Client.Time.Time;
        // Closed right after its reward, the video does not bring the music back: the reward does, later.
        Video(p).Close();
        // The first profile load came with the lobby, the second follows the reward; lives arrive
        // by their own request, so both are awaited.
        rig.StepUntil(() => p.Lobby.ProfileLoads == 2 && p.Lobby.pi!.PlayerInfo.lives == 1, 200, "the profile and lives reload");
        rig.Step();
        Assert.Equal("username=ALICE", p.Http.To("addlife.php").Single().Form);
        Assert.Equal(2, p.Posts("getplayerinfo.php"));
        Assert.Equal(1, p.Lobby.pi!.PlayerInfo.lives);
        Assert.Equal("1", p.Lobby.pi.liveCount!.Text);
        Assert.False(music.ActiveSelf);

        // Takes off the time already spent since the reward and stops 0.1 seconds short: with a
        // delay of 10 and 0.5 gone, it steps 9.4. The next 0.2 seconds cross the moment.
        rig.StepSeconds((float)(RewardedAds.MusicBackAfter - (p.Client.Time.Time - rewarded)) - 0.1f);
        Assert.False(music.ActiveSelf);
        rig.StepSeconds(0.2f);
        Assert.True(music.ActiveSelf);
        Assert.Equal(1, p.Posts("addlife.php"));

        // One video per lobby visit: a second offer finds nothing loaded and does nothing.
        p.Client.Scene.Find("RewardedAds")!.Get<RewardedAds>()!.UserChoseToWatchAd();
        rig.Step();
        Assert.Null(((HouseAdvertising)p.Client.Services.Get<IAdvertisingService>()).Showing);
        Assert.True(music.ActiveSelf);
        // With a life, Play searches again.
        rig.Play(p);
    }

    [Fact]
    public void A_video_skipped_before_its_end_grants_nothing_and_the_music_comes_back_at_once()
    {
        var (rig, p, music) = OutOfLives();
        using var _ = rig;
        Click(p, p.Lobby.LifeContent!, "WatchVideo");
        rig.StepSeconds(5f);
        Assert.False(music.ActiveSelf);
        var skip = Video(p).Object.Transform.FindDeep("Close")!.Object.Get<UIButton>()!;
        skip.Click();
        rig.Step();
        Assert.True(music.ActiveSelf);
        // Runs a full video length past the skip, so a reward still timed by the closed video
        // would show up here.
        rig.StepSeconds(HouseAdvertising.VideoSeconds);
        Assert.Equal(0, p.Posts("addlife.php"));
        // The single post is the lobby's own first load; without a reward there is no reload.
        Assert.Equal(1, p.Posts("getplayerinfo.php"));
        Assert.Equal(0, p.Lobby.pi!.PlayerInfo.lives);
        Assert.True(music.ActiveSelf);
    }

    /// <summary>The lobby of a player with some lives, the house advertisements and the lives pop-up open.</summary>
    static (LobbyRig Rig, LobbyPlayer P) LivesPopUp(int lives)
    {
        var rig = new LobbyRig();
        var p = rig.Add("ALICE", lives: lives, ads: true);
        rig.UntilMainMenu();
        rig.StepUntil(() => p.Lobby.pi!.LivesRequestsStarted == 1 && p.Posts("getlives.php") == 1, 100, "the lives");
        rig.Step(5);
        p.Lobby.EnableLifeContent();
        rig.Step(2);
        return (rig, p);
    }

    static string Line(SceneObject panel, string name) => panel.Transform.Find(name)!.Object.Get<UIText>()!.Text;

    // lives -> whether the pop-up offers a video, the line under the count
    [Theory]
    [InlineData(0, true, "Next life in 22:")]
    [InlineData(2, true, "Next life in 22:")]
    [InlineData(3, false, LivesPanel.FullText)]
    [InlineData(4, false, LivesPanel.FullText)]
    public void The_lives_pop_up_offers_a_video_only_below_full_lives_and_tells_the_time_to_the_next(int lives, bool offered, string line)
    {
        var (rig, p) = LivesPopUp(lives);
        using var _ = rig;
        var popUp = p.Lobby.lifeContent!;
        Assert.Equal(offered, popUp.Transform.Find("WatchVideo")!.Object.ActiveSelf);
        Assert.StartsWith(line, Line(popUp, "NextLife"));

        // Even asked directly, no video is shown for a life the server would refuse.
        p.Client.Scene.Find("RewardedAds")!.Get<RewardedAds>()!.UserChoseToWatchAd();
        rig.Step();
        Assert.Equal(offered, ((HouseAdvertising)p.Client.Services.Get<IAdvertisingService>()).Showing != null);
    }

    [Fact]
    public void The_out_of_lives_pop_up_shows_the_time_to_the_next_life()
    {
        var (rig, p, _) = OutOfLives();
        using var _ = rig;
        var text = Line(p.Lobby.LifeContent!, "NextLife");
        Assert.Matches(@"^Next life in 2\d:\d\d$", text);
        Assert.Equal(LivesPanel.NextLifeText + p.Lobby.pi!.CountdownText, text);
    }

    // the game server's answer to the life -> what the video says at its end, whether the profile is loaded again
    [Theory]
    [InlineData(200, "0", RewardedAds.GrantedText, true)]
    [InlineData(409, "lives full", "No life added: your lives are full.", false)]
    [InlineData(409, "no more lives today", "No life added: no more lives from videos today.", false)]
    [InlineData(409, "closed for repairs", "No life added: closed for repairs.", false)]
    [InlineData(503, "busy", "No life added: the game server could not be reached.", false)]
    public void The_video_reports_only_the_reward_the_server_granted(int status, string body, string said, bool reloaded)
    {
        var (rig, p, _) = OutOfLives();
        using var _ = rig;
        p.Http.Answer("addlife.php", body, (System.Net.HttpStatusCode)status);
        Click(p, p.Lobby.LifeContent!, "WatchVideo");
        rig.Step();
        var video = Video(p);
        rig.StepUntil(() => video.RewardEarned, (int)((HouseAdvertising.VideoSeconds + 1) / 0.02f), "the end of the video");
        // Until the server has answered, nothing is claimed.
        Assert.Equal(HouseAdOverlay.AskingText, video.StatusText);
        rig.StepUntil(() => video.StatusText != HouseAdOverlay.AskingText, 200, "the server's answer");

        Assert.Equal(said, video.StatusText);
        Assert.Equal(said, p.Client.Scene.Find("RewardedAds")!.Get<RewardedAds>()!.Outcome);
        rig.Step(20);
        Assert.Equal(reloaded ? 2 : 1, p.Posts("getplayerinfo.php"));
    }
}
