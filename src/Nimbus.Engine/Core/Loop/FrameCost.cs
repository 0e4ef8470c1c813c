namespace Nimbus.Engine;

/// <summary>
/// What one frame cost the main thread: its running time without the wait that paces the frame rate, the part of it
/// spent drawing and presenting the picture (the rest is the frame loop: input, scripts, animation, UI rebuild), and
/// the managed bytes it allocated.
/// </summary>
public readonly record struct FrameCost(TimeSpan time, TimeSpan drawTime, long allocatedBytes);
