using Stormdrop.Game.Replication;
using Stormdrop.Rooms;
using static Stormdrop.Game.Tests.Match.MatchHarness;
using static Stormdrop.Game.Tests.Player.PlayerRig;

namespace Stormdrop.Game.Tests.Player;

public class ForgedCallTests
{
    const int Damage = 7;
    const string Bot = "the bot";

    [Theory]
    // sender, damaged character, shooter named in the call -> applied on every client (ANN is the master and owns the bot)
    [InlineData("CAL", "BOB", "CAL", true)]    // its own character's hit
    [InlineData("ANN", "BOB", Bot, true)]      // a hit of a bot it owns
    [InlineData("BOB", "BOB", "ANN", true)]    // the victim reports what it suffered (an explosion, a bot's shot)
    [InlineData("BOB", "BOB", Bot, true)]
    [InlineData("CAL", "BOB", "ANN", false)]   // a hit in another player's name
    [InlineData("CAL", "BOB", Bot, false)]     // a hit in the name of a bot it does not own
    [InlineData("CAL", "ANN", "NOBODY", false)]
    public void A_hit_is_taken_only_from_a_client_that_could_have_reported_it(string sender, string target, string shooter, bool applied)
    {
        using var rig = new PlayerRig(1, "ANN", "BOB", "CAL");
        var from = rig.Clients.Single(c => Room(c).LocalPlayer!.NickName == sender);
        if (shooter == Bot) shooter = BotsOn(from).Single().Name;

        Character(from, target).Get<NetworkView>()!.RPC(Calls.ReduceHealth, CallTarget.AllBuffered, Damage, shooter);
        rig.H.Step(3);

        Assert.All(rig.Clients, c => Assert.Equal(applied ? 100 - Damage : 100, Vitals(c, target).playerHealth));
        Assert.All(rig.Clients, c => Assert.Equal(applied ? shooter : "", Vitals(c, target).lastHit));
    }
}
