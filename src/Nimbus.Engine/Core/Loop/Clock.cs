using System.Diagnostics;

namespace Nimbus.Engine;

/// <summary>A source of real time in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told; the headless host steps it.</summary>
public sealed class ManualClock : IClock
{
    private long ticks;

    public double Now => Interlocked.Read(ref ticks) / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock only moves forward");
        Interlocked.Add(ref ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}

/// <summary>
/// An engine clock as a .NET time source, for a service that is to keep the engine's time (the local CDN's slow
/// lines in tests keep the stepped clock). Reads 0 while it has no clock.
/// </summary>
public sealed class ClockTimeProvider : TimeProvider
{
    public IClock? Clock { get; set; }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)((Clock?.Now ?? 0) * TimeSpan.TicksPerSecond);
}
