using Nimbus.Engine;

namespace Nimbus.Framework.Platform;

/// <summary>The system clipboard's text, for the scripts.</summary>
public static class ClipBoard
{
    public static string GetText() => Clipboard.text;

    public static void SetText(string text) => Clipboard.text = text ?? "";
}
