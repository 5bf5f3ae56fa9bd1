using System.Net;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;
using Stormdrop.Game.Server;
using Stormdrop.Game.Services;
using Stormdrop.Game.Tests.Desktop;
using Stormdrop.Game.Tests.Match;
using Stormdrop.Game.Tests.Server;
using Stormdrop.Shared;

namespace Stormdrop.Game.Tests.Services;

/// <summary>The share control of the score screen: the picture it saves, the reward a completed share earns, and what a cancel or a refusal does.</summary>
public sealed class ShareTests : IDisposable
{
    static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    readonly string _pictures = Directory.CreateTempSubdirectory("stormdrop-pictures").FullName;
    readonly MatchHarness _harness = new();
    readonly FakeGameServer _server = new();
    readonly GameClient _client;

    /// <summary>
    /// Fixes the time zone as well as the time, so the file names are the same on any machine.
    /// </summary>
    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    public ShareTests()
    {
        _server.Answer(EndpointNames.AddIap, "0");
        _server.Answer(EndpointNames.GetPlayerInfo, "ALICE+1500+0+0+0+0+1+30+0+0+0+0+0");
        _client = _harness.Join("ALICE", beforeJoin: c =>
        {
            LobbyScene.Register(c);
            c.Prefs.SetString(PreferenceKeys.Username, "ALICE");
            c.Prefs.SetInt(PreferenceKeys.Level, 1);
            GameServerConnection.Attach(c, ClientRig.Root, _server);
            PicturesFolderShare.Attach(c, _pictures, new FixedTime(Noon));
        });
        var gm = Gm;
        (gm.isWinner, gm.secondsSurvived, gm.kills, gm.damageDone) = (true, 95.4f, 2, 310);
        gm.StartShowScore();
        // The win levels up: its notices are closed with C as they come.
        Until(() =>
        {
            _client.Input.Tap(Key.C);
            return gm.ScoreShown;
        }, "the score screen");
    }

    public void Dispose()
    {
        try { Directory.Delete(_pictures, recursive: true); } catch (IOException) { }
    }

    GameManager Gm => MatchHarness.Gm(_client);
    /// <summary>
    /// Searches inactive objects too, because the dialog has to be found while it is closed.
    /// </summary>
    SceneObject Named(string name) => _client.Scene.FindIncludingInactive(name)!;
    string Status => Named(ScoreShare.StatusName).Get<UIText>()!.Text;

    void Until(Func<bool> done, string what) => Stepping.UntilAnswered(() => _harness.Step(1), done, 2000, what);

    void Click(string name)
    {
        // The press and the release fall in separate frames, so the interface sees a full click on
        // the centre of the control.
        var at = Named(name).Get<UIRect>()!.ScreenRect.Center;
        _client.Input.PointerDown(at);
        _harness.Step(1);
        _client.Input.PointerUp(at);
        _harness.Step(1);
    }

    void Share(bool save)
    {
        Click(ScoreShare.ButtonName);
        Assert.True(Named(ScoreShare.DialogName).ActiveSelf, "the share control did not open its dialog");
        Click(save ? "Save" : "Cancel");
        Assert.False(Named(ScoreShare.DialogName).ActiveSelf);
    }

    [Fact]
    public void A_saved_share_writes_the_result_picture_with_the_name_and_posts_one_reward_then_reloads_the_profile()
    {
        Share(save: true);
        Until(() => _server.To(EndpointNames.GetPlayerInfo).Any(), "the profile reload");
        _harness.Step(3);

        var file = Assert.Single(Directory.GetFiles(_pictures));
        Assert.Equal("stormdrop-ALICE-20261223-120000.png", Path.GetFileName(file));
        var saved = PngImage.Load(file);
        var expected = ResultCard.Draw(new ShareCard("ALICE", true, 2, 310, 95.4f, Gm.Score!.Value.Coins));
        Assert.Equal((ResultCard.Width, ResultCard.Height), (saved.Width, saved.Height));
        for (int y = 0; y < ResultCard.Height; y += 3)
            for (int x = 0; x < ResultCard.Width; x += 3)
            {
                int i = (y * ResultCard.Width + x) * 4;
                Assert.Equal((expected[i], expected[i + 1], expected[i + 2]), saved[x, y]);
            }
        // Another name draws another picture: the name is in it.
        Assert.NotEqual(expected, ResultCard.Draw(new ShareCard("BOB", true, 2, 310, 95.4f, Gm.Score!.Value.Coins)));

        var reward = Assert.Single(_server.To(EndpointNames.AddIap));
        Assert.Equal("username=ALICE&value=500", reward.Form);
        Assert.Single(_server.To(EndpointNames.GetPlayerInfo));
        Assert.Contains("You have 1,500", Status);
        Assert.False(Named(ScoreShare.ButtonName).Get<UIButton>()!.Interactable, "a second share of the same screen is offered");
    }

    [Fact]
    public void The_share_status_has_two_lines_of_room_clear_of_the_controls_and_the_level_badges()
    {
        Share(save: true);
        // Either text will do, since the saved message can already have given way to the coin
        // count.
        Until(() => Status.StartsWith("Picture saved: ", StringComparison.Ordinal) || Status.Contains("coins"), "the share status");
        var status = Named(ScoreShare.StatusName).Get<UIText>()!;
        var line = status.Rect.ScreenRect;
        // Takes a line as 1.2 times the font size, so a 20 px font needs a box at least 48 px
        // high.
        Assert.True(line.Height >= 2 * 1.2f * status.FontSize, $"{line.Height} px hold one line of a long file name only");
        foreach (var name in new[] { "ReturnToLobby", ScoreShare.ButtonName, "CurrentLevel", "NextLevel" })
        {
            var other = Named(name).Get<UIRect>()!.ScreenRect;
            // At least a few pixels apart: the rectangle grown by 3 px on every side meets nothing.
            var grown = other with { X = other.X - 3, Y = other.Y - 3, Width = other.Width + 6, Height = other.Height + 6 };
            var overlap = line.Intersect(grown);
            // Two rectangles cross only when the overlap is positive both ways, so a shared edge
            // passes.
            Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"the share status touches {name}");
        }
    }

    [Fact]
    public void A_cancelled_share_saves_nothing_and_posts_nothing()
    {
        Share(save: false);
        _harness.Step(20);
        Assert.Empty(Directory.GetFiles(_pictures));
        Assert.Empty(_server.To(EndpointNames.AddIap));
        Assert.Contains(_client.Log.Entries, e => e.Text == "Share error: ");
        Assert.True(Named(ScoreShare.ButtonName).Get<UIButton>()!.Interactable, "the share control does not come back after a cancel");
    }

    // the server's answer to a second share of the day -> what the score panel says
    [Theory]
    [InlineData(HttpStatusCode.Conflict, "share reward already granted today", "Picture saved, no coins: the share reward is paid once a day, and today's is paid.")]
    [InlineData(HttpStatusCode.Conflict, "already rewarded today", "Picture saved, no coins: already rewarded today.")]
    [InlineData(HttpStatusCode.ServiceUnavailable, "busy", "Picture saved, no coins: the game server could not be reached.")]
    public void A_refused_reward_keeps_the_picture_grants_nothing_and_says_why(HttpStatusCode status, string body, string said)
    {
        // The server grants the share reward once a day; a second one is answered with an error status.
        _server.Answer(EndpointNames.AddIap, body, status);
        Share(save: true);
        Until(() => _server.To(EndpointNames.AddIap).Any(), "the reward post");
        _harness.Step(20);
        Assert.Single(Directory.GetFiles(_pictures));
        Assert.Empty(_server.To(EndpointNames.GetPlayerInfo));
        Assert.Equal(said, Status);
    }

    [Fact]
    public void Before_the_click_the_panel_says_what_sharing_pays_and_a_cancel_says_it_again()
    {
        Assert.Equal(ScoreShareControl.OfferText, Status);
        Assert.Contains("+500 coins", Status);
        Click(ScoreShare.ButtonName);
        Assert.Contains("500 coins", string.Join(" ", Named(ScoreShare.DialogName).GetAllInChildren<UIText>().Select(t => t.Text)));
        Click("Cancel");
        Assert.Equal(ScoreShareControl.OfferText, Status);
    }

    [Fact]
    public void A_picture_that_cannot_be_saved_fails_the_share_and_posts_nothing()
    {
        // A file where the folder should be: the save fails, and the failure is the share's outcome.
        var blocked = Path.Combine(_pictures, "not-a-folder");
        File.WriteAllText(blocked, "");
        PicturesFolderShare.Attach(_client, Path.Combine(blocked, "Pictures")).Init(() => { });
        Share(save: true);
        _harness.Step(20);
        Assert.Empty(_server.To(EndpointNames.AddIap));
        Assert.StartsWith("The picture could not be saved", Status);
        Assert.Contains(_client.Log.Entries, e => e.Text.StartsWith("Share error: ", StringComparison.Ordinal) && e.Text.Length > 13);
    }

    /// <summary>
    /// The dots and slashes of the path-like name are dropped, leaving "etcpasswd". An empty name
    /// takes its hyphen with it.
    /// </summary>
    [Theory]
    [InlineData("ALICE", "stormdrop-ALICE-20261223-120000.png")]
    [InlineData("../../etc/passwd", "stormdrop-etcpasswd-20261223-120000.png")]
    [InlineData("", "stormdrop-20261223-120000.png")]
    public void The_file_name_keeps_only_safe_characters_of_the_name_and_skips_taken_names(string name, string first)
    {
        var folder = Path.Combine(_pictures, "names");
        Directory.CreateDirectory(folder);
        var path = PicturesFolderShare.FreePath(folder, name, Noon);
        Assert.Equal(Path.Combine(folder, first), path);
        // FreePath only chooses a name, so the file has to exist before the second call can find
        // it taken and add "-2".
        File.WriteAllText(path, "");
        Assert.Equal(Path.Combine(folder, first.Replace(".png", "-2.png")), PicturesFolderShare.FreePath(folder, name, Noon));
    }
}
