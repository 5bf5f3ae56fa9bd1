using System.Text;
using Stormdrop.Rooms.Wire;

namespace Stormdrop.Servers.Tests.Rooms;

/// <summary>The client reads call names and text arguments through a small cache of strings: it must never hand back
/// another text's string, whatever shares a slot.</summary>
public class TextCacheTests
{
    public static TheoryData<string[]> TextSets => new()
    {
        // A game's few call names, read over and over.
        new[] { "ReduceHealth", "Fire", "PickUp", "ReduceHealth", "Fire", "ReduceHealth" },
        // Far more texts than slots, so most slots are taken in turn by several.
        Enumerable.Range(0, 300).Select(i => $"P{i}").ToArray(),
        // Texts that differ only in their last byte, the empty text, texts at and past the cached length, non-ASCII.
        new[] { "", "a", "b", "ab", "ba", new string('x', 64), new string('x', 63) + "y", new string('x', 65), "ünïcødé ✓ 火 🌩", "" },
    };

    [Theory]
    [MemberData(nameof(TextSets))]
    public void Every_text_reads_back_as_itself_first_time_and_again(string[] texts)
    {
        var cache = new TextCache();
        for (int pass = 0; pass < 3; pass++)
        {
            // Forwards, then backwards: each text is read after others have had the chance to take its slot.
            foreach (var text in pass == 1 ? texts.Reverse() : texts)
                Assert.Equal(text, cache.Get(Encoding.UTF8.GetBytes(text)));
        }
    }

    [Fact]
    public void A_repeated_short_text_is_the_same_string_and_a_long_one_a_new_one()
    {
        var cache = new TextCache();
        var name = Encoding.UTF8.GetBytes("ReduceHealth");
        var longText = Encoding.UTF8.GetBytes(new string('z', TextCache.MaxCachedBytes + 1));

        Assert.Same(cache.Get(name), cache.Get(name));
        Assert.NotSame(cache.Get(longText), cache.Get(longText));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF })]
    [InlineData(new byte[] { (byte)'P', 0xC3 })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    public void Bytes_that_are_not_UTF8_are_refused_before_and_after_a_valid_text(byte[] bytes)
    {
        var cache = new TextCache();
        Assert.Throws<WireFormatException>(() => cache.Get(bytes));
        cache.Get("P"u8);
        Assert.Throws<WireFormatException>(() => cache.Get(bytes));
    }
}
