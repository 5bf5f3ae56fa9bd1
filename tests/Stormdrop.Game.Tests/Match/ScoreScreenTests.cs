using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Server;
using Stormdrop.Game.Services;
using Stormdrop.Game.Tests.Server;
using Stormdrop.Shared;

namespace Stormdrop.Game.Tests.Match;

/// <summary>The score screen of the match end: the count-up, the stored progression, the notices, the posts and the way out.</summary>
public sealed class ScoreScreenTests
{
    sealed class Rig : IDisposable
    {
        public readonly MatchHarness Harness = new();
        public readonly FakeGameServer Server = new();
        public readonly GameClient Client;

        public Rig(int level, int exp, IAdvertisingService? ads = null)
        {
            Client = Harness.Join("ALICE", beforeJoin: c =>
            {
                if (ads != null) c.Services.Provide(ads);
                LobbyScene.Register(c);
                c.Prefs.SetString(PreferenceKeys.Username, "ALICE");
                c.Prefs.SetInt(PreferenceKeys.Level, level);
                c.Prefs.SetInt(PreferenceKeys.Exp, exp);
                GameServerConnection.Attach(c, ClientRig.Root, Server);
            });
        }

        public void Dispose()
        {
            Harness.Dispose();
            Server.Dispose();
        }

        public GameManager Gm => MatchHarness.Gm(Client);

        /// <summary>
        /// Usable only once the score exists, since gm.score is null before that.
        /// </summary>
        public string Label(string name) => Gm.score!.Transform.FindDeep(name)!.Object.Get<UIText>()!.Text;

        public void Frames(int n) => Harness.Step(n);

        /// <summary>Steps until the condition holds, giving the game server's answers time to arrive.</summary>
        public void Until(Func<bool> done, string what) => Stepping.UntilAnswered(() => Harness.Step(1), done, 2000, what);

        public void Dismiss()
        {
            // The key closes the notice on top, and the two frames let the score sequence notice
            // it and go on.
            Client.Input.Tap(Key.C);
            Frames(2);
        }
    }

    /// <summary>
    /// Reads a whole number from a posted form: "currentLevel=2&amp;coins=73" gives 73 for coins. A
    /// field that is absent or sent twice makes Single throw, so the test fails.
    /// </summary>
    static int Field(ReceivedRequest r, string name) =>
        int.Parse(r.Form.Split('&').Select(Uri.UnescapeDataString).Single(p => p.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..]);

    // level, exp, won, seconds, kills, damage -> labels (win, time, kills, damage, coins), stored level and exp, box
    [Theory]
    [InlineData(1, 0, true, 95.4f, 2, 310, 1000, 286, 100, 78, 73, 2, 1464, true)]
    [InlineData(1, 0, false, 10f, 0, 0, 0, 30, 0, 0, 1, 1, 30, false)]
    [InlineData(1, 0, false, 6.3333f, 0, 0, 0, 19, 0, 0, 0, 1, 19, false)]
    // Level 3 just below its end: the match crosses it, level 4 is stored and, 4 being even, a box comes.
    [InlineData(3, 3740, false, 10f, 0, 0, 0, 30, 0, 0, 1, 4, 3770, true)]
    // Two levels' worth of experience gives one level.
    [InlineData(1, 0, true, 200f, 19, 0, 1000, 600, 950, 0, 127, 2, 2550, true)]
    public void The_count_up_stores_the_progression_and_reports_it(int level, int exp, bool won, float seconds, int kills, int damage,
        int winLabel, int timeLabel, int killsLabel, int damageLabel, int coins, int storedLevel, int storedExp, bool box)
    {
        using var rig = new Rig(level, exp);
        var gm = rig.Gm;
        gm.isWinner = won;
        gm.secondsSurvived = seconds;
        gm.kills = kills;
        gm.damageDone = damage;
        gm.StartShowScore();
        rig.Frames(2);
        Assert.False(gm.canReturnToLobby);
        // During the count-up the way out is closed.
        gm.LeaveToLobby();
        rig.Frames(1);
        Assert.True(MatchHarness.Room(rig.Client).InRoom);

        rig.Frames(140); // the count-up takes 2.4 s
        Assert.Equal("+" + winLabel, rig.Label("Won Match Value"));
        Assert.Equal("+" + timeLabel, rig.Label("Time Survided Value"));
        Assert.Equal("+" + killsLabel, rig.Label("Kills Value"));
        Assert.Equal("+" + damageLabel, rig.Label("Damage Done Value"));
        Assert.Equal("+" + coins, rig.Label("Coins Value"));
        Assert.Equal(storedLevel, rig.Client.Prefs.GetInt(PreferenceKeys.Level));
        Assert.Equal(storedExp, rig.Client.Prefs.GetInt(PreferenceKeys.Exp));
        bool levelUp = storedLevel > level;
        Assert.Equal(levelUp, gm.levelUpObject!.ActiveSelf);

        var report = Assert.Single(rig.Server.To("updateaftergame.php").ToList());
        Assert.Equal((storedLevel, storedExp, coins), (Field(report, "currentLevel"), Field(report, "currentExp"), Field(report, "coins")));
        if (levelUp)
        {
            var next = LevelCurve.Of(level + 1);
            float fill = (storedExp - next.StartExp) / (next.EndExp - next.StartExp + 0.0001f);
            Assert.Equal(fill, rig.Client.Prefs.GetFloat(PreferenceKeys.Progress), 4);
            // The kestra-box notice comes only after the level-up notice is closed.
            Assert.False(gm.unlockedObject!.ActiveSelf);
            rig.Dismiss();
            Assert.False(gm.levelUpObject.ActiveSelf);
        }
        rig.Frames(3);
        Assert.Equal(box, gm.unlockedObject!.ActiveSelf);
        if (box)
        {
            rig.Until(() => rig.Server.To("updateplayerkestraboxes.php").Any(), "the kestra box request");
            rig.Frames(55); // the notice stands for a second before it can be closed
            rig.Dismiss();
        }
        rig.Frames(2);
        Assert.True(gm.canReturnToLobby);
        Assert.True(gm.ScoreShown);
        Assert.Equal(box ? 1 : 0, rig.Server.To("updateplayerkestraboxes.php").Count());
        Assert.True(rig.Client.Scene.Find("ReturnToLobby")!.Get<UIButton>()!.Interactable);
    }

    /// <summary>Whether a circle lies inside a rectangle with corners rounded at the given radius.</summary>
    static bool InsideRounded(UIScreenRect box, float radius, System.Numerics.Vector2 centre, float r)
    {
        // The centre is pulled to the nearest point of the box shrunk by the corner radius, and
        // the circle must stay within that radius of it. In a 100 by 100 box with radius 15, a
        // circle of radius 5 at (10, 10) is pulled to (15, 15): 7.07 + 5 is 12.07, so it is
        // inside. The box must be at least twice the radius across, or Clamp throws.
        var inner = new System.Numerics.Vector2(Math.Clamp(centre.X, box.X + radius, box.XMax - radius), Math.Clamp(centre.Y, box.Y + radius, box.YMax - radius));
        return System.Numerics.Vector2.Distance(inner, centre) + r <= radius + 0.01f;
    }

    [Fact]
    public void The_notices_cover_the_level_badges_of_the_score()
    {
        using var rig = new Rig(3, 3740);
        var gm = rig.Gm;
        gm.secondsSurvived = 10f; // enough to cross the level
        gm.StartShowScore();
        rig.Frames(140);
        var notices = new[] { gm.levelUpObject!, gm.unlockedObject! };
        Assert.True(notices[0].ActiveSelf);
        var badges = new[] { gm.currentLevelImage!, gm.nextLevelImage! };
        foreach (var notice in notices)
        {
            var box = notice.Get<UIRect>()!.ScreenRect;
            // The corner radius the rounded panels are drawn with.
            float radius = 0.15f * Math.Min(box.Width, box.Height);
            foreach (var badge in badges)
            {
                var b = badge.Rect.ScreenRect;
                Assert.True(InsideRounded(box, radius, b.Center, b.Width / 2), $"{badge.Object.Name} shows past the corner of {notice.Name}");
            }
        }
    }

    [Fact]
    public void At_the_end_of_the_level_table_the_level_stays()
    {
        var last = LevelCurve.Of(LevelCurve.MaxLevel);
        using var rig = new Rig(LevelCurve.MaxLevel, last.EndExp - 1);
        rig.Gm.isWinner = true;
        rig.Gm.StartShowScore();
        rig.Frames(145);
        Assert.Equal(LevelCurve.MaxLevel, rig.Client.Prefs.GetInt(PreferenceKeys.Level));
        Assert.Equal(last.EndExp - 1 + 1000, rig.Client.Prefs.GetInt(PreferenceKeys.Exp));
        Assert.False(rig.Gm.levelUpObject!.ActiveSelf);
        Assert.True(rig.Gm.ScoreShown);
    }

    [Fact]
    public void Leaving_after_the_score_drops_the_dead_mark_and_loads_the_lobby()
    {
        using var rig = new Rig(1, 0);
        var room = MatchHarness.Room(rig.Client);
        room.Client.SetProperty(PlayerProps.IsDead, true);
        rig.Gm.StartShowScore();
        rig.Frames(145);
        Assert.True(rig.Gm.ScoreShown);
        rig.Client.Scene.Find("ReturnToLobby")!.Get<UIButton>()!.Click();
        rig.Until(() => rig.Client.Scene.Name == LobbyScene.Name, "the lobby");
        Assert.False(room.InRoom);
        Assert.False(room.Client.LocalProperties.ContainsKey(PlayerProps.IsDead));
    }

    /// <summary>The return control shows a loaded interstitial and the way back starts when it opens; without one it leaves at once.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("no fill")]
    public void The_return_control_goes_through_the_interstitial_when_one_is_loaded(string? failWith)
    {
        var ads = new Services.ScriptedAdvertising();
        ads.Interstitial.FailWith = failWith;
        using var rig = new Rig(1, 0, ads);
        rig.Gm.StartShowScore();
        rig.Frames(145);
        Assert.Equal(AdvertisingSettings.Default.InterstitialUnitId, ads.Interstitial.UnitId);
        if (failWith != null)
            Assert.Contains(rig.Client.Log.Messages, m => m == "HandleFailedToReceiveAd event received with message: " + failWith);
        else Assert.Contains("HandleAdLoaded event received", rig.Client.Log.Messages);

        rig.Client.Scene.Find("ReturnToLobby")!.Get<UIButton>()!.Click();
        Assert.Equal(failWith == null ? 1 : 0, ads.Interstitial.Shown);
        if (failWith == null) Assert.Contains("HandleAdOpened event received", rig.Client.Log.Messages);
        rig.Until(() => rig.Client.Scene.Name == LobbyScene.Name, "the lobby");
    }

    [Fact]
    public void A_report_the_server_did_not_answer_is_kept_and_sent_once_later()
    {
        var folder = Directory.CreateTempSubdirectory("stormdrop-report").FullName;
        try
        {
            using var client = new GameClient(new Engine.ClientOptions { Seed = 1, ProfileFolder = folder });
            client.Prefs.SetString(PreferenceKeys.Username, "ALICE");
            var server = new FakeGameServer();
            GameServerConnection.Attach(client, ClientRig.Root, server);
            var report = PendingReport.For(client);
            server.Fail("updateaftergame.php", "connection refused");
            report.Keep(new PendingReport.Report(2, 1100, 55, KestraBox: true));
            var first = report.Send();
            Stepping.StepUntil(client, () => first.IsDone, 200);
            Assert.NotNull(report.Kept);
            Assert.Empty(server.To("updateplayerkestraboxes.php"));

            // The next try is answered: the report goes, and the box after it.
            server.Answer("updateaftergame.php", "0");
            var second = report.Send();
            Stepping.StepUntil(client, () => second.IsDone, 200);
            Assert.Null(report.Kept);
            Assert.Equal(2, server.To("updateaftergame.php").Count());
            Assert.Single(server.To("updateplayerkestraboxes.php"));

            // A refusal (here: the server has no open match for it) also ends the report, without a box.
            report.Keep(new PendingReport.Report(2, 1200, 5, KestraBox: true));
            server.Answer("updateaftergame.php", "no open match", System.Net.HttpStatusCode.Conflict);
            var third = report.Send();
            Stepping.StepUntil(client, () => third.IsDone, 200);
            Assert.Null(report.Kept);
            Assert.Single(server.To("updateplayerkestraboxes.php"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
