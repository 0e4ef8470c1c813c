using Nimbus.Engine;

namespace Nimbus.Framework.Tests.Update;

/// <summary>The stepped clock of the current headless engine as a time source, so the local CDN's lines keep game time.</summary>
internal sealed class GameClockTime : TimeProvider
{
    public IClock? Clock { get; set; }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)((Clock?.Now ?? 0) * TimeSpan.TicksPerSecond);
}
