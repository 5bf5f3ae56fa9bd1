using Stormdrop.Game.Cosmetics;

namespace Stormdrop.Game.Tests.Cosmetics;

public class ItemIdsTests
{
    [Theory]
    [InlineData(0, "000")]
    [InlineData(7, "007")]
    [InlineData(9, "009")]
    [InlineData(10, "010")]
    [InlineData(42, "042")]
    [InlineData(99, "099")]
    [InlineData(100, "100")]
    [InlineData(999, "999")]
    [InlineData(1000, "")]
    [InlineData(123456, "")]
    public void An_item_number_gives_three_digits_up_to_999_and_the_empty_text_from_1000(int id, string text)
    {
        Assert.Equal(text, ItemIds.ToText(id));
        Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), ItemIds.Plain(id));
    }

    [Theory]
    // padding text that is already an identifier: what the number is decides, not how long the text is
    [InlineData("7", "007")]
    [InlineData("42", "042")]
    [InlineData("100", "100")]
    [InlineData("1000", "1000")]
    [InlineData("007", "00007")]
    [InlineData("wolf", "wolf")]
    public void Padding_a_text_identifier_goes_by_its_value(string text, string padded) =>
        Assert.Equal(padded, ItemIds.Pad(text));

    [Theory]
    [InlineData("007", 7)]
    [InlineData("120", 120)]
    [InlineData("", null)]
    [InlineData("x1", null)]
    public void An_identifier_text_reads_back_as_its_number(string text, int? id) =>
        Assert.Equal(id, ItemIds.Parse(text));
}
