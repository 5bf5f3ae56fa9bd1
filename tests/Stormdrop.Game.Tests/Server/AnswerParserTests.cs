/*
 * Checks the parsers that turn the server's plain text answers into profiles, lives and shop
 * offers. Fields are split by "+", the items of a list by "," and offers by "/". Each parser
 * returns whether it succeeded and, apart from TryParseInt, hands out a problem text that names
 * the field at fault. The parsers are static and are called directly on literal texts, with no
 * client or match; only the append tests pass in a list, to see what happens to it.
 */
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Tests.Server;

public class AnswerParserTests
{
    // Positions 0..12 with values that differ from each other, so a swapped position shows.
    const string Profile = "ALICE+1500+0,3+0,1+3+1+7+4200+0,2+0,5+2+5+1";

    [Fact]
    public void Profile_fields_land_in_position_order()
    {
        Assert.True(AnswerParsers.TryParseProfile(Profile, out var p, out _));
        // The constructor takes its arguments in the order of the text. The comparer is needed
        // because the lists would otherwise be compared by reference.
        Assert.Equal(
            new ProfileAnswer("ALICE", 1500, [0, 3], [0, 1], 3, 1, 7, 4200, [0, 2], [0, 5], 2, 5, 1),
            p, ProfileComparer.Instance);
    }

    [Theory]
    [InlineData("", new int[0])]
    [InlineData(",,,", new int[0])]
    [InlineData("0,", new[] { 0 })]
    [InlineData("4,1,9,", new[] { 4, 1, 9 })]
    [InlineData("007,,042", new[] { 7, 42 })]
    public void Item_list_fields_skip_empty_pieces_and_keep_order(string list, int[] expected)
    {
        // The same list fills positions 2, 3, 8 and 9, so one row checks all four list fields.
        var body = $"BOB+10+{list}+{list}+0+0+1+0+{list}+{list}+0+0+0";
        Assert.True(AnswerParsers.TryParseProfile(body, out var p, out _));
        Assert.Equal(expected, p!.BodyItems);
        Assert.Equal(expected, p.MiscItems);
        Assert.Equal(expected, p.ParachuteItems);
        Assert.Equal(expected, p.EmoteItems);
    }

    /// <summary>
    /// A lone "+" adds an empty fourteenth field, which is ignored like any other; the thirteenth
    /// still reads "1".
    /// </summary>
    [Theory]
    [InlineData("+extra")]
    [InlineData("+extra+more+0+1")]
    [InlineData("+")]
    public void Fields_after_the_thirteenth_are_ignored(string tail)
    {
        Assert.True(AnswerParsers.TryParseProfile(Profile, out var plain, out _));
        Assert.True(AnswerParsers.TryParseProfile(Profile + tail, out var longer, out _));
        Assert.Equal(plain, longer, ProfileComparer.Instance);
    }

    /// <summary>
    /// An empty body still splits into one empty field, hence "1 fields". An equipped body of -1 is
    /// refused although it is a valid integer, and a trailing "+" leaves the thirteenth field
    /// present but empty.
    /// </summary>
    [Theory]
    [InlineData("ALICE+1500+0,3+0,1+3+1+7+4200+0,2+0,5+2+5", "12 fields")]
    [InlineData("", "1 fields")]
    [InlineData("ALICE+lots+0+0+0+0+1+0+0+0+0+0+0", "coins")]
    [InlineData("ALICE+10+0,x+0+0+0+1+0+0+0+0+0+0", "body items")]
    [InlineData("ALICE+10+0+0+0+0+1.5+0+0+0+0+0+0", "level")]
    [InlineData("ALICE+10+0+0+0+0+ 1+0+0+0+0+0+0", "level")]
    [InlineData("ALICE+10+0+0+-1+0+1+0+0+0+0+0+0", "equipped body")]
    [InlineData("ALICE+10+0+0+0+0+1+2147483648+0+0+0+0+0", "experience")]
    [InlineData("ALICE+10+0+0+0+0+1+0+0+0+0+0+", "kestra boxes")]
    public void Malformed_profiles_are_refused_with_the_reason(string body, string reason)
    {
        Assert.False(AnswerParsers.TryParseProfile(body, out var p, out var problem));
        Assert.Null(p);
        Assert.Contains(reason, problem);
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("007", 7)]
    [InlineData("+5", 5)]
    [InlineData("-3", -3)]
    [InlineData("-0", 0)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    public void Integers_accept_a_sign_and_leading_zeros(string text, int expected)
    {
        Assert.True(AnswerParsers.TryParseInt(text, out int value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Spaces, fractions, exponents, hex and thousands separators are all refused; 2147483648 is
    /// one more than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" 1")]
    [InlineData("1 ")]
    [InlineData("1.0")]
    [InlineData("1e3")]
    [InlineData("0x10")]
    [InlineData("1,000")]
    [InlineData("2147483648")]
    [InlineData("--1")]
    public void Integers_refuse_anything_else(string text) => Assert.False(AnswerParsers.TryParseInt(text, out _));

    /// <summary>
    /// The second field is the part of an 1800 s interval already gone: 0.25 leaves 0.75 × 1800 =
    /// 1350. The result is held between 0 and 1800, so 1.5 gives 0 and not -900. A third field is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("3+0", 3, 1800f)]
    [InlineData("2+0.5", 2, 900f)]
    [InlineData("1+1", 1, 0f)]
    [InlineData("2+0.25", 2, 1350f)]
    [InlineData("02+.5", 2, 900f)]
    [InlineData("2+0.5+later", 2, 900f)]
    [InlineData("-1+0", -1, 1800f)]
    [InlineData("2+1.5", 2, 0f)]     // past the interval: no time is left, never negative time
    [InlineData("2+-0.5", 2, 1800f)] // before the interval: never more than a full one
    public void Lives_give_the_count_and_the_rest_of_the_interval(string body, int lives, float seconds)
    {
        Assert.True(AnswerParsers.TryParseLives(body, out var answer, out _));
        Assert.Equal(lives, answer.Lives);
        Assert.Equal(seconds, answer.SecondsToNextLive, 3);
    }

    /// <summary>
    /// NaN and Infinity are refused by name, as .NET's float parsing can accept them and they would
    /// spoil the remaining time. The decimal sign is a point, so "0,5" fails.
    /// </summary>
    [Theory]
    [InlineData("3", "no \"+\"")]
    [InlineData("", "no \"+\"")]
    [InlineData("three+0.5", "lives count")]
    [InlineData("3+half", "refill part")]
    [InlineData("3+", "refill part")]
    [InlineData("3+NaN", "refill part")]
    [InlineData("3+Infinity", "refill part")]
    [InlineData("3+0,5", "refill part")]
    public void Malformed_lives_answers_are_refused(string body, string reason)
    {
        Assert.False(AnswerParsers.TryParseLives(body, out _, out var problem));
        Assert.Contains(reason, problem);
    }

    static readonly ItemShopItem Existing = new("Old", "0", "1", "200", "0");

    /// <summary>
    /// An empty answer is a success with no offers, unlike the empty piece after a trailing "/",
    /// which is refused.
    /// </summary>
    [Theory]
    [InlineData("Ranger+0+2+400+1", 1)]
    [InlineData("Ranger+0+2+400+1/Camo Canopy+2+2+400+1", 2)]
    [InlineData("Ranger+0+2+400+1+ignored+too/Camo Canopy+2+2+400+1", 2)]
    [InlineData("", 0)]
    public void Shop_offers_are_appended_after_the_records_already_held(string body, int added)
    {
        var list = new List<ItemShopItem> { Existing };
        Assert.True(AnswerParsers.TryAppendOffers(body, list, out _));
        Assert.Equal(1 + added, list.Count);
        // Checks for the very same object: records already held must be neither replaced nor
        // rebuilt.
        Assert.Same(Existing, list[0]);
        if (added > 0) Assert.Equal(new ItemShopItem("Ranger", "0", "2", "400", "1"), list[1]);
        if (added > 1) Assert.Equal(new ItemShopItem("Camo Canopy", "2", "2", "400", "1"), list[2]);
    }

    [Fact]
    public void Offer_texts_are_kept_as_sent()
    {
        // The numbers are checked but not rewritten, so "007" must not come out as "7".
        Assert.True(AnswerParsers.TryParseOffers("Cap+01+007+0400+1", out var offers, out _));
        Assert.Equal(new ItemShopItem("Cap", "01", "007", "0400", "1"), offers.Single());
    }

    /// <summary>
    /// Offers are counted from 0, so "offer 1" is the second one. In those rows the first offer is
    /// valid and still must not be added: the whole answer is taken or none of it.
    /// </summary>
    [Theory]
    [InlineData("Ranger+0+2+400", "4 fields")]
    [InlineData("Ranger+0+2+400+1/Cap+1+3+200", "offer 1 has 4 fields")]
    [InlineData("Ranger+0+2+400+1/", "offer 1 has 1 fields")]
    [InlineData("Ranger+4+2+400+1", "kind")]
    [InlineData("Ranger+body+2+400+1", "kind")]
    [InlineData("Ranger+0+-2+400+1", "identifier")]
    [InlineData("Ranger+0+2+cheap+1", "price")]
    [InlineData("Ranger+0+2+400+gold", "tier")]
    public void A_malformed_shop_answer_appends_nothing(string body, string reason)
    {
        var list = new List<ItemShopItem> { Existing };
        Assert.False(AnswerParsers.TryAppendOffers(body, list, out var problem));
        Assert.Equal(new[] { Existing }, list);
        Assert.Contains(reason, problem);
    }

    /// <summary>Compares profiles by value, lists included.</summary>
    sealed class ProfileComparer : IEqualityComparer<ProfileAnswer?>
    {
        public static readonly ProfileComparer Instance = new();

        /// <summary>
        /// Two nulls do not count as equal, so a comparison cannot pass on profiles that were never
        /// parsed.
        /// </summary>
        public bool Equals(ProfileAnswer? a, ProfileAnswer? b) =>
            a is not null && b is not null
            && a.Username == b.Username && a.Coins == b.Coins
            && a.CurrentBody == b.CurrentBody && a.CurrentMisc == b.CurrentMisc
            && a.Level == b.Level && a.Exp == b.Exp
            && a.CurrentParachute == b.CurrentParachute && a.CurrentEmote == b.CurrentEmote
            && a.KestraBoxes == b.KestraBoxes
            && a.BodyItems.SequenceEqual(b.BodyItems) && a.MiscItems.SequenceEqual(b.MiscItems)
            && a.ParachuteItems.SequenceEqual(b.ParachuteItems) && a.EmoteItems.SequenceEqual(b.EmoteItems);

        /// <summary>
        /// A constant keeps the rule that equal profiles have equal hashes. Assert.Equal decides by
        /// Equals, so nothing here needs the hashes to differ.
        /// </summary>
        public int GetHashCode(ProfileAnswer? p) => 0;
    }
}
