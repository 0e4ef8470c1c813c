using System.Globalization;
using System.Numerics;
using Nimbus.Engine;

namespace Nimbus.App.Launch;

/// <summary>
/// Measures the frames of one screen in the window: once a log line holding the trigger text appears and the
/// screen has settled, the same number of frames left idle, with the pointer dragging round the middle of the
/// screen, and with the wheel turning over it; then prints what each phase cost and quits.
/// </summary>
public sealed class FrameMeasurement
{
    private enum Phase { Waiting, Settling, Idle, Drag, Wheel, Done }

    private const int SettleFrames = 60;
    private const float DragRadius = 150f;
    private const int WheelTurnFrames = 10;

    private readonly string trigger;
    private readonly int frames;
    private readonly double[] milliseconds;
    private readonly double[] drawing;
    private readonly long[] bytes;
    private Phase phase = Phase.Waiting;
    private int frame;
    private int collectionsAtStart;

    /// <param name="trigger">text of the log line that says the screen is there</param>
    /// <param name="frames">frames measured in each phase</param>
    public FrameMeasurement(string trigger, int frames)
    {
        this.trigger = trigger;
        this.frames = frames;
        milliseconds = new double[frames];
        drawing = new double[frames];
        bytes = new long[frames];
    }

    /// <summary>Starts watching the log of the current engine run.</summary>
    public void Attach(GameHost host)
    {
        Application.logMessageReceived += OnLog;
        host.FrameRan += OnFrame;
    }

    private void OnLog(string line, string stack, LogType type)
    {
        if (phase != Phase.Waiting || !line.Contains(trigger, StringComparison.Ordinal)) return;
        phase = Phase.Settling;
        frame = 0;
        Console.WriteLine("measure: \"" + trigger + "\" seen, " + SettleFrames + " frames to settle, then " + frames + " frames each idle, dragging, turning the wheel, at "
                          + Screen.width + "x" + Screen.height);
    }

    private void OnFrame(FrameCost cost)
    {
        if (phase is Phase.Waiting or Phase.Done) return;
        if (phase == Phase.Settling)
        {
            if (++frame == SettleFrames) Begin(Phase.Idle);
            return;
        }
        milliseconds[frame] = cost.time.TotalMilliseconds;
        drawing[frame] = cost.drawTime.TotalMilliseconds;
        bytes[frame] = cost.allocatedBytes;
        frame++;
        if (frame < frames)
        {
            Feed();
            return;
        }
        Report();
        if (phase == Phase.Drag)
        {
            // let go across the circle from the press: a release where the press was would be a tap
            InputFeed.MouseMove(Middle + new Vector2(-2 * DragRadius, 0));
            InputFeed.MouseButton(0, false);
        }
        if (phase == Phase.Wheel)
        {
            phase = Phase.Done;
            Application.Quit();
            return;
        }
        Begin(phase + 1);
    }

    private void Begin(Phase next)
    {
        phase = next;
        frame = 0;
        collectionsAtStart = GC.CollectionCount(0);
        InputFeed.MouseMove(Middle);
        if (phase == Phase.Drag) InputFeed.MouseButton(0, true);
    }

    private static Vector2 Middle => new(Screen.width / 2f, Screen.height / 2f);

    // the input for the next frame: round the middle of the screen once every two seconds at 30 frames a second, or a notch of the wheel
    private void Feed()
    {
        if (phase == Phase.Drag)
        {
            float angle = frame * MathF.Tau / 60f;
            InputFeed.MouseMove(Middle + DragRadius * new Vector2(MathF.Cos(angle) - 1f, MathF.Sin(angle)));
        }
        else if (phase == Phase.Wheel)
        {
            InputFeed.Scroll(new Vector2(0, frame / WheelTurnFrames % 2 == 0 ? 1 : -1));
        }
    }

    private void Report()
    {
        var time = (double[])milliseconds.Clone();
        var draw = (double[])drawing.Clone();
        var alloc = (long[])bytes.Clone();
        Array.Sort(time);
        Array.Sort(draw);
        Array.Sort(alloc);
        var c = CultureInfo.InvariantCulture;
        double median = time[frames / 2];
        Console.WriteLine(string.Format(c,
            "measure: {0}: {1} frames, frame time median {2:F2} ms, p95 {3:F2} ms, max {4:F2} ms ({5:F0} fps at the median), "
            + "drawing and presenting median {6:F2} ms; allocated per frame median {7} B, mean {8:F0} B, max {9} B, {10} frames with none; "
            + "{11} gen0 collections",
            phase.ToString().ToLowerInvariant(), frames, median, time[(int)(frames * 0.95)], time[^1], 1000 / median, draw[frames / 2],
            alloc[frames / 2], alloc.Average(), alloc[^1], alloc.Count(b => b == 0), GC.CollectionCount(0) - collectionsAtStart));
    }
}
