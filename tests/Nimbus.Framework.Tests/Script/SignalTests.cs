using Event;
using Nimbus.Engine;

namespace Nimbus.Framework.Tests.Script;

[Collection("Engine")]
public class SignalTests
{
    private readonly List<string> calls = [];
    private void A() => calls.Add("a");
    private void B() => calls.Add("b");
    private void C() => calls.Add("c");

    [Fact]
    public void Each_action_is_registered_once_and_called_in_order()
    {
        var signal = new Signal();
        signal.AddListener(A);
        signal.AddListener(B);
        signal.AddListener(A);
        signal += C;
        Assert.Equal(3, signal.GetListenerCount());
        signal.Dispatch();
        Assert.Equal(["a", "b", "c"], calls);
    }

    [Fact]
    public void Adding_at_the_front_moves_or_inserts()
    {
        var signal = new Signal(2);
        signal.AddListener(A);
        signal.AddListener(B);
        signal.AddListener(B, bInsertAtFirst: true);
        Assert.Equal(2, signal.GetListenerCount());
        signal.AddListener(C, bInsertAtFirst: true);
        Assert.Equal(3, signal.GetListenerCount());
        signal.Dispatch();
        Assert.Equal(["c", "b", "a"], calls);
    }

    [Fact]
    public void A_full_signal_doubles_its_capacity()
    {
        var signal = new Signal<int>(2);
        var got = new List<int>();
        signal.AddListener(x => got.Add(x));
        signal.AddListener(x => got.Add(x * 10));
        signal.AddListener(x => got.Add(x * 100));
        Assert.Equal(4, Capacity(signal));
        signal.Dispatch(2);
        Assert.Equal([2, 20, 200], got);

        var empty = new Signal(0);
        empty.AddListener(A, true);
        Assert.Equal(1, Capacity(empty));
    }

    private static int Capacity(SignalBase signal) =>
        ((Delegate?[])typeof(SignalBase).GetField("_methods",
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(signal)!).Length;

    [Fact]
    public void Removing_closes_the_gap_and_ignores_strangers()
    {
        var signal = new Signal<string, int>();
        var got = new List<string>();
        Action<string, int> first = (s, i) => got.Add("1" + s + i);
        Action<string, int> second = (s, i) => got.Add("2" + s + i);
        Action<string, int> third = (s, i) => got.Add("3" + s + i);
        signal = signal + first + second + third;
        signal -= second;
        signal.RemoveListener((s, i) => got.Add("never"));
        Assert.Equal(2, signal.GetListenerCount());
        signal.Dispatch("x", 1);
        Assert.Equal(["1x1", "3x1"], got);
        signal.RemoveAllListeners();
        signal.Dispatch("y", 2);
        Assert.Equal(0, signal.GetListenerCount());
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void Dispatch_lets_a_failure_out_and_safe_dispatch_logs_it_and_stops()
    {
        var signal = new Signal<int, int, int, int>();
        var got = new List<int>();
        signal.AddListener((a, b, c, d) => got.Add(a + b + c + d));
        signal.AddListener((_, _, _, _) => throw new InvalidOperationException("boom"));
        signal.AddListener((a, _, _, _) => got.Add(-a));

        Assert.Throws<InvalidOperationException>(() => signal.Dispatch(1, 2, 3, 4));
        using var log = new LogCapture();
        signal.DispatchSafe(1, 1, 1, 1);
        Assert.Equal([10, 4], got);
        Assert.Contains(log.Texts(LogType.Error), t => t.Contains("boom"));
    }

    [Fact]
    public void Three_argument_signal_passes_its_arguments()
    {
        var signal = new Signal<string, bool, double>();
        string? seen = null;
        signal += (s, b, d) => seen = $"{s}{b}{d}";
        signal.Dispatch("z", true, 1.5);
        Assert.Equal("zTrue1.5", seen);
    }
}
