namespace Nimbus.Bench.Lua;

/// <summary>A registered class with one method and one property, the subject of the member-call benchmarks.</summary>
public sealed class BenchTarget
{
    public double Radius { get; set; }

    public double Add(double a, double b) => a + b;
}
