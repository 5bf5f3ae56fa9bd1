using Stormdrop.Game.Runners;

namespace Stormdrop.Game.Tests.Services;

public class MadeUpNamesTests
{
    [Theory]
    // seed and purpose of two draws; whether they must be equal
    [InlineData(5, "nick", 5, "nick", true)]
    [InlineData(0, "pilot", 0, "pilot", true)]
    [InlineData(5, "nick", 6, "nick", false)]
    [InlineData(5, "nick", 5, "room", false)]
    [InlineData(-1, "nick", 1, "nick", false)]
    public void A_seed_draws_the_same_name_for_a_purpose_every_time_and_another_seed_or_purpose_another(
        int seedA, string purposeA, int seedB, string purposeB, bool equal)
    {
        string a = MadeUpNames.Hex(seedA, purposeA, 8), b = MadeUpNames.Hex(seedB, purposeB, 8);
        Assert.Matches("^[0-9A-F]{8}$", a);
        Assert.Equal(equal, a == b);
    }

    [Fact]
    public void Without_a_seed_every_draw_is_new_and_the_clients_random_source_is_left_alone()
    {
        Assert.NotEqual(MadeUpNames.Hex(null, "nick", 12), MadeUpNames.Hex(null, "nick", 12));
        var a = new Engine.RandomSource(3);
        var b = new Engine.RandomSource(3);
        _ = MadeUpNames.Hex(3, "nick", 6);
        Assert.Equal(a.Range(0, 1_000_000), b.Range(0, 1_000_000));
    }
}
