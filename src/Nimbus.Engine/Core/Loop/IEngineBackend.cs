namespace Nimbus.Engine;

/// <summary>
/// What the frame loop needs from a window system: input for the frame, drawing, showing the frame.
/// The loop calls PollInput at the start of a frame, Render after the UI rebuild, then OnGUI overlays,
/// end-of-frame routines and Present.
/// </summary>
public interface IEngineBackend
{
    /// <summary>Reports the frame's input to <see cref="InputFeed"/> and the drawable size to <see cref="Screen.SetSize"/>.</summary>
    void PollInput();

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Draws the scene and the canvases of this frame.</summary>
    void Render();

    /// <summary>Shows the finished frame.</summary>
    void Present();

    void SetResolution(int width, int height, bool fullScreen);

    /// <summary>The device a run draws with; null for none (a run then draws nothing).</summary>
    Rendering.IGraphicsDevice? graphicsDevice => null;

    /// <summary>The glyph rasterizer of the window's fonts; null for the built-in box glyphs.</summary>
    Rendering.IFontRasterizer? fontRasterizer => null;

    /// <summary>Loads the font texts use when they name none, for a run starting now (it is current, with this backend's rasterizer).</summary>
    Rendering.Font? CreateDefaultFont() => null;

    /// <summary>The audio device the mixed sound goes to; null mixes silently.</summary>
    IAudioOutput? audioOutput => null;

    /// <summary>The system clipboard of the window; null for the process's own.</summary>
    IClipboardProvider? clipboard => null;
}

/// <summary>
/// A backend with no window: nothing is drawn, input comes only from <see cref="InputFeed"/>. Texts lay out in
/// the box font, so that they have glyphs where a window would draw them (a click on a link lands on it).
/// </summary>
public sealed class NullBackend : IEngineBackend
{
    public int FramesRendered { get; private set; }

    public Rendering.Font? CreateDefaultFont() => Rendering.Font.CreateBoxFont();

    public bool CloseRequested { get; set; }

    public void PollInput() { }

    public void Render() => FramesRendered++;

    public void Present() { }

    public void SetResolution(int width, int height, bool fullScreen) => Screen.SetSize(width, height);
}
