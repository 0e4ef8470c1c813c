using RL = Raylib_cs.Raylib;

namespace Nimbus.Engine.Raylib;

/// <summary>The desktop's clipboard through the window system; used on the window's thread.</summary>
internal sealed class RaylibClipboard : IClipboardProvider
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text);
}
