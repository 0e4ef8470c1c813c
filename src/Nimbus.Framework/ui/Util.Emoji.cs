using Nimbus.Framework.UI;

namespace Nimbus.Framework;

public static partial class Util
{
    /// <summary>True when the text holds an emoji or a similar pictograph.</summary>
    public static bool ContainEmoji(string? s) => EmojiFilter.ContainEmoji(s);
}
