using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Lobby.Boxes;
using Stormdrop.Game.Runners;
using Stormdrop.Shared;

namespace Stormdrop.Game.Tests.Lobby;

public class KestraBoxTests
{
    /// <summary>A card list with one item per tier given; the expected share of each is its tier weight over the list's sum.</summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, new[] { 40 / 105.0, 30 / 105.0, 20 / 105.0, 10 / 105.0, 5 / 105.0 })]
    [InlineData(new[] { 0, 4 }, new[] { 40 / 45.0, 5 / 45.0 })]
    [InlineData(new[] { 2, 2, 2 }, new[] { 1 / 3.0, 1 / 3.0, 1 / 3.0 })]
    public void Draws_follow_the_tier_weights(int[] tiers, double[] shares)
    {
        var list = tiers.Select((tier, i) => new KestraBoxItem("item " + i, 0, i, 0, tier, 1, 1, null)).ToList();
        var full = new List<KestraBoxItem>();
        ItemBoxController.Weigh(list, full);
        var random = new RandomSource(20261223);
        const int draws = 40000;
        var counts = new int[tiers.Length];
        for (int d = 0; d < draws; d++) counts[full[random.Range(0, full.Count)].id]++;
        for (int i = 0; i < tiers.Length; i++)
            Assert.True(Math.Abs(counts[i] / (double)draws - shares[i]) < 0.01, $"item {i} (tier {tiers[i]}): {counts[i]} of {draws}, expected {shares[i]:P1}");
    }

    [Fact]
    public void The_posts_carry_index_0_0_1_and_the_cards_show_the_rewards_the_server_answers()
    {
        int answered = 0;
        using var rig = new MenuRig(script: f => f.Answer("additemfromkestrabox.php", r =>
            // The server's own draw, "type+id+value+card+coins": the first post takes card 1, the next card 2.
            r.Form.EndsWith("index=1") ? "3+7+250+2+0" : Interlocked.Increment(ref answered) == 1 ? "0+11+250+0+0" : "2+7+200+1+0"));
        rig.Lobby.OpenBox();
        var crate = rig.Lobby.OpenCrate!;
        rig.StepUntil(() => crate.CurrentStage == ItemBoxController.Stage.WaitingForTouch && rig.Connection.InFlight == 0);
        rig.Frames(2); // the answers are read in the frame after they arrive

        var posts = rig.Fake!.To("additemfromkestrabox.php").Select(r => r.Form[(r.Form.LastIndexOf('=') + 1)..]).Order().ToList();
        Assert.Equal(["0", "0", "1"], posts);
        Assert.Equal([(0, 11), (2, 7), (3, 7)], crate.cards.Select(c => (c.Item!.type, c.Item.id)).ToList());
        Assert.All(crate.cards, c => Assert.True(c.IsRevealed));
        Assert.Equal("Kestra Knight outfit", crate.cards[0].text!.Text);
        // No touch: the crate waits and the profile is not reloaded.
        int loads = rig.Fake.To("getplayerinfo.php").Count();
        rig.Frames(100);
        Assert.Equal(ItemBoxController.Stage.WaitingForTouch, crate.CurrentStage);
        Assert.Equal(loads, rig.Fake.To("getplayerinfo.php").Count());
    }

    [Fact]
    public void The_crate_offers_its_close_only_once_every_reward_is_answered_so_that_its_reload_reads_the_new_count()
    {
        var rewards = new TaskCompletionSource();
        using var rig = new MenuRig(script: f => f.Hold("additemfromkestrabox.php", rewards.Task));
        rig.Lobby.OpenBox();
        var crate = rig.Lobby.OpenCrate!;
        int loads = rig.Fake!.To("getplayerinfo.php").Count();
        // Far past the reveal: the cards are up, the answers are not.
        rig.Frames(400);
        Assert.Equal(3, rig.Fake.To("additemfromkestrabox.php").Count());
        Assert.Equal(ItemBoxController.Stage.Revealing, crate.CurrentStage);
        rig.Client.Input.Tap(Key.Enter);
        rig.Frames(50);
        Assert.False(crate.IsDestroyed);
        Assert.Equal(loads, rig.Fake.To("getplayerinfo.php").Count());

        rewards.SetResult();
        rig.StepUntil(() => crate.CurrentStage == ItemBoxController.Stage.WaitingForTouch);
        rig.Client.Input.Tap(Key.Enter);
        // Closed, the crate leaves the scene: it sinks and shrinks away while the camera goes back, then is gone.
        var scale = crate.Transform.LocalScale.Y;
        float lowest = scale;
        rig.StepUntil(() =>
        {
            if (!crate.IsDestroyed) lowest = Math.Min(lowest, crate.Transform.LocalScale.Y);
            return crate.IsDestroyed;
        });
        Assert.True(lowest < 0.2f * scale, $"the crate shrank only to {lowest / scale:P0} before it was removed");
        Assert.Null(rig.Client.Scene.Find("KestraBox"));
        Assert.Equal(loads + 1, rig.Fake.To("getplayerinfo.php").Count());
    }
}

public class KestraBoxRefusalTests
{
    [Theory]
    [InlineData(409, "Not granted")]
    [InlineData(null, "No connection: not granted")]
    public void A_reward_the_server_refuses_or_never_receives_is_not_shown_as_won(int? status, string text)
    {
        using var rig = new MenuRig(script: f =>
        {
            if (status is { } s) f.Answer("additemfromkestrabox.php", "no kestra box", (System.Net.HttpStatusCode)s);
            else f.Fail("additemfromkestrabox.php", "the network went away");
        });
        rig.Lobby.OpenBox();
        var crate = rig.Lobby.OpenCrate!;
        rig.StepUntil(() => crate.CurrentStage == ItemBoxController.Stage.WaitingForTouch && rig.Connection.InFlight == 0);
        rig.Frames(2);
        Assert.All(crate.cards, c => Assert.Equal((false, text), (c.Granted, c.text!.Text)));
    }
}

public class LobbyAutoPilotWaitTests
{
    [Fact]
    public void The_lobby_autopilot_reads_the_counts_only_once_a_profile_on_its_way_has_landed()
    {
        // ALICE has one box; the reload on its way says it is gone (opened on another device, say).
        using var rig = new MenuRig();
        Assert.Equal(1, rig.Holder.PlayerInfo.kestra_boxes);
        rig.Fake!.Answer("getplayerinfo.php", MenuRig.Profile[..^1] + "0");
        var answer = new TaskCompletionSource();
        rig.Fake.Hold("getplayerinfo.php", answer.Task);
        rig.Lobby.ReloadProfile();
        var pilot = new LobbyAutoPilot(rig.Client, "ALICE", "a-good-password", matches: 1);

        // Seconds of game time, far past the pilot's pauses between steps: with the profile still on its way it
        // neither opens the box, nor shops, nor presses Play.
        rig.Frames(200);
        Assert.Null(rig.Lobby.OpenCrate);
        Assert.Empty(rig.Fake.To("purchaseitem.php"));
        Assert.Empty(rig.Fake.To("setlives.php"));

        // The post is answered between frames; the reload reads it only in a later frame, after the pilot's turn in
        // the next one. That turn must not take the old count of one box.
        answer.SetResult();
        Assert.True(SpinWait.SpinUntil(() => rig.Connection.InFlight == 0, TimeSpan.FromSeconds(10)));
        rig.Frames(1);
        Assert.Null(rig.Lobby.OpenCrate);

        rig.StepUntil(() => rig.Fake.To("purchaseitem.php").Any());
        Assert.Equal(0, pilot.BoxesOpened);
        Assert.Equal(0, rig.Holder.PlayerInfo.kestra_boxes);
    }
}

public sealed class KestraBoxOnServerTests : IAsyncLifetime
{
    RealGameServer _server = null!;

    public async Task InitializeAsync() => _server = await RealGameServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    static bool Owns(PlayerInfo p, KestraBoxItem item) => item.type switch
    {
        0 => p.bodyItems.Any(i => i.body_id == item.id),
        1 => p.miscItems.Any(i => i.misc_id == item.id),
        2 => p.parachuteItems.Any(i => i.parachute_id == item.id),
        _ => p.emoteItems.Any(i => i.emote_id == item.id),
    };

    [Fact]
    public void An_opening_takes_one_box_and_owns_its_three_rewards_however_often_it_is_asked_to_open_again()
    {
        using var rig = MenuRig.OnServer(_server, "OPENER");
        _server.GiveBoxes("OPENER", 2);
        rig.Enter();
        Assert.Equal(2, rig.Holder.PlayerInfo.kestra_boxes);

        rig.Lobby.OpenBox();
        var crate = rig.Lobby.OpenCrate!;
        rig.StepUntil(() => crate.CurrentStage == ItemBoxController.Stage.Revealing);
        // A second opening of the open crate (O), a second crate (Space, the open control): none may take another box.
        rig.Client.Input.Tap(Key.O);
        rig.Frames(1);
        rig.Client.Input.Tap(Key.Space);
        rig.Lobby.OpenBox();
        rig.Frames(1);
        Assert.Same(crate, rig.Lobby.OpenCrate);
        rig.StepUntil(() => crate.CurrentStage == ItemBoxController.Stage.WaitingForTouch && rig.Connection.InFlight == 0);
        rig.Frames(2); // the answers are read in the frame after they arrive
        var rewards = crate.cards.Select(c => c.Item!).ToList();
        for (int k = 0; k < 3; k++)
            Assert.True(KestraRewards.InList(k, rewards[k].type, rewards[k].id), $"card {k + 1} shows {rewards[k]}");

        rig.Client.Input.Tap(Key.Enter);
        rig.StepUntil(() => crate.IsDestroyed && rig.Connection.InFlight == 0);
        rig.Frames(2);

        var p = rig.Holder.PlayerInfo;
        Assert.Equal(1, p.kestra_boxes);
        Assert.All(rewards, r => Assert.True(Owns(p, r), $"{r.description} is not owned"));
        // The menus are back, and the camera went back to its start.
        Assert.True(rig.Menus.Tabs.Object.ActiveSelf);
        Assert.Equal(CameraPlace.Start, rig.Menus.Camera.LastMove);
    }

    [Theory]
    [InlineData(2, 6, 1)] // a canopy is not a reward of the third card
    [InlineData(3, 2, 0)] // an emote is not a reward of the first or second card
    public void A_posted_reward_outside_its_cards_list_is_refused_and_grants_nothing(int type, int id, int index)
    {
        using var rig = MenuRig.OnServer(_server, "FORGER");
        _server.GiveBoxes("FORGER", 1);
        rig.Enter();
        var call = rig.Connection.AddItemFromKestraBox(type, id, 0, index);
        rig.Lobby.StartSequence(call.Run());
        rig.StepUntil(() => call.IsDone);
        Assert.False(call.Succeeded);
        Assert.Equal(422, call.Status);

        var reload = rig.Lobby.ReloadProfile();
        rig.StepUntil(() => reload.IsDone);
        Assert.Equal(1, rig.Holder.PlayerInfo.kestra_boxes);
        Assert.False(Owns(rig.Holder.PlayerInfo, new KestraBoxItem("", type, id, 0, 0, 1, 1, null)));
    }

    [Fact]
    public void The_lobby_autopilot_opens_every_box_and_buys_an_offer_before_it_presses_Play()
    {
        using var rig = MenuRig.OnServer(_server, "PILOT");
        _server.GiveBoxes("PILOT", 2);
        // Every offer affordable, so that an offer a box happened to give leaves others to buy.
        _server.Execute("UPDATE accounts SET coins = 10000 WHERE name = @name", "PILOT");
        var pilot = new LobbyAutoPilot(rig.Client, "PILOT", "a-good-password", matches: 1);
        rig.Enter();
        rig.StepUntil(() => rig.Lobby.isInRoom, 3000);

        Assert.Equal(2, pilot.BoxesOpened);
        Assert.Equal(0, rig.Holder.PlayerInfo.kestra_boxes);
        Assert.True(pilot.CoinsSpent > 0, "nothing was bought");
        // What was bought is owned: the item of the cheapest offer.
        Assert.Contains(rig.Lobby.weeklyItems.Concat(rig.Lobby.dailyItems), o =>
            int.Parse(o.price) == pilot.CoinsSpent && Owns(rig.Holder.PlayerInfo, new KestraBoxItem("", int.Parse(o.type), int.Parse(o.id), 0, 0, 1, 1, null)));
    }
}
