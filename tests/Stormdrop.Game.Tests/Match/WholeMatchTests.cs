using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Runners;

namespace Stormdrop.Game.Tests.Match;

/// <summary>A whole offline match, the scripted player against 19 bots, from the helicopter to its end.</summary>
public class WholeMatchTests
{
    [Theory]
    // seeds whose matches end with one participant left (the scripted player wins the second); a match whose
    // last two die in the same storm tick ends with nobody left
    [InlineData(4)]
    [InlineData(5)]
    public void A_headless_match_plays_to_its_end_with_a_winner_and_no_logged_error(int seed)
    {
        using var game = new GameClient(new ClientOptions { Seed = seed, Label = "whole-match" });
        OfflineSession.Start(game, "AUTOPILOT");
        _ = new AutoPilot(game);

        var result = HeadlessMatch.Run(game, maxFrames: 20_000, dt: 0.05f);

        Assert.True(result.Ended, "the match ended: " + result.Summary);
        Assert.Empty(game.Log.Errors);
        var gm = game.Scene.FindIncludingInactive("GameManager")!.Get<GameManager>()!;
        Assert.True(gm.gameEnded);
        Assert.DoesNotContain("winner=none", result.Summary);
        Assert.True(gm.PeopleAliveCount() <= 1, result.Summary);
    }

    [Theory]
    // fewer than the default, and more than the room's usual limit of objects per player
    [InlineData(5)]
    [InlineData(100)]
    public void A_match_of_another_participant_count_fills_up_to_it_with_bots_and_ends(int participants)
    {
        var game = new GameClient(new ClientOptions { Seed = 3, Label = "participants" });
        game.Services.Provide(new MatchSettings { Participants = participants });
        OfflineSession.Start(game, "AUTOPILOT");
        _ = new AutoPilot(game);

        var result = HeadlessMatch.Run(game, maxFrames: 20_000, dt: 0.05f);

        Assert.True(result.Ended, "the match ended: " + result.Summary);
        Assert.Empty(game.Log.Errors);
        Assert.Equal(participants - 1, game.Scene.FindAllWithTag("PlayerAI").Count);
        Assert.Equal(participants - 1, game.Scene.FindIncludingInactive("GameManager")!.Get<GameManager>()!.AICount);
    }
}
