using Nimbus.Engine;
using Nimbus.Engine.UI;

namespace Nimbus.App;

/// <summary>
/// Quits the client a set number of frames after every awaited text has appeared in a log line, so that the
/// window's last frame (the screenshot) shows the state the run waited for rather than whatever a fixed time
/// reached. Frames, not seconds: what the scripts start in answer to a line (a fade over frames, an object's
/// first update) is as far along on a slow machine as on a fast one.
/// </summary>
public sealed class QuitOnLogLines
{
    private readonly GameHost host;
    private readonly List<string> missing;
    private readonly int framesAfter;
    private int quitFrame = -1;

    /// <param name="awaited">texts each of which some log line must contain, in any order</param>
    /// <param name="framesAfter">frames to run after the frame that logged the last of them</param>
    public QuitOnLogLines(GameHost host, IEnumerable<string> awaited, int framesAfter)
    {
        this.host = host;
        this.framesAfter = framesAfter;
        missing = awaited.ToList();
        if (missing.Count == 0) return;
        // the handlers live as long as the host's engine run
        Application.logMessageReceived += OnLog;
        Canvas.willRenderCanvases += OnFrameDrawing;
    }

    /// <summary>The awaited texts no log line has contained yet.</summary>
    public IReadOnlyList<string> Missing => missing;

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (missing.Count == 0) return;
        missing.RemoveAll(t => message.Contains(t, StringComparison.Ordinal));
        if (missing.Count == 0) quitFrame = Time.frameCount + framesAfter;
    }

    // before the frame is drawn: the quit asked for here saves this frame as the screenshot
    private void OnFrameDrawing()
    {
        if (quitFrame < 0 || Time.frameCount < quitFrame) return;
        quitFrame = -1;
        Console.WriteLine("screenshot-when: every awaited line was logged, quitting");
        host.RequestQuit();
    }
}
