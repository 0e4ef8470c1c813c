namespace Nimbus.Engine;

/// <summary>What one frame cost the main thread: its running time without the wait that paces the frame rate, and the managed bytes it allocated.</summary>
public readonly record struct FrameCost(TimeSpan time, long allocatedBytes);
