using Nimbus.Framework.UI;

namespace Nimbus.Framework.Tests.UI;

public class EmojiFilterTests
{
    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("Hello 123", false)]
    [InlineData("中文名字", false)]
    [InlineData("\u00A9", true)]
    [InlineData("abc\uD83D\uDE00", true)]        // U+1F600, folded into the face range
    [InlineData("\uF910", true)]                 // a basic-plane value equal to a folded one
    [InlineData("\u200D", true)]                 // joiner alone counts
    [InlineData("x\uFE0F", true)]
    [InlineData("\u2606", false)]                // the gap between the two star ranges
    [InlineData("\uD83D", false)]                // lone high surrogate at the end is tested as it is
    public void ContainEmoji_answers_per_string(string? s, bool expected)
    {
        Assert.Equal(expected, EmojiFilter.ContainEmoji(s));
    }

    [Fact]
    public void High_surrogate_swallows_the_following_unit()
    {
        // U+D83D followed by 'a' folds to 0x1861, not a signature; the 'a' is not tested on its own.
        Assert.False(EmojiFilter.ContainEmoji("\uD83Da"));
        Assert.True(EmojiFilter.ContainEmoji("\uD83Da\u00A9"));
    }

    [Fact]
    public void Signature_table_holds_every_listed_value_once()
    {
        Assert.Equal(1801, EmojiFilter.SignatureCount);
    }
}
