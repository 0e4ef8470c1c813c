using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbus.App.Launch;
using Nimbus.Bench.Boot;
using Nimbus.Bench.Render;
using Nimbus.Engine;
using Nimbus.Framework;
using Nimbus.Framework.Script;

namespace Nimbus.Bench.Demo;

/// <summary>
/// The demo's heroes screen at 1280×720, drawn in a hidden window through the real device: the demo built from
/// game/, the local stack, a client logged in with the heroes list open in place of the city (its rows from the
/// pool, a skeleton in each). One frame each: while the wheel turns a notch every frame over the list (back and forth over the whole
/// list, rows recycled every few frames), against the same screen left alone. Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class HeroesScreenBenchmarks
{
    private const int Width = 1280, Height = 720;
    // notches from one end of the list to the other and back (40 canvas units a notch, about 1,100 to scroll)
    private const int NotchesPerSweep = 30;
    private DemoStack _demo = null!;
    private BenchWindow _window = null!;
    private readonly List<string> _log = new();
    private int _notch;

    [GlobalSetup]
    public void Setup()
    {
        _demo = new DemoStack();
        _window = new BenchWindow(Width, Height, () => HeadlessClient.Start(_demo.content, _demo.dataDir).host);
        Application.logMessageReceived += (line, _, _) => { lock (_log) _log.Add(line); };

        Until("demo: login shown");
        // a returning player, past the first start's guide in the city
        AppConst.newUserStep = 31;
        ScriptHost.GetMainState()!.DoString("require('login').enter('Bench')");
        Until("demo: city shown for Bench");
        ScriptHost.GetMainState()!.DoString("require('hub').openHeroes()");
        Until("demo: heroes listed");
        // over the middle of the list
        InputFeed.MouseMove(new Vector2(Width / 2f, Height / 2f));
        for (int i = 0; i < 2 * NotchesPerSweep; i++) ScrollingFrame();
    }

    private void Until(string line)
    {
        bool Seen() { lock (_log) return _log.Any(l => l.Contains(line, StringComparison.Ordinal)); }
        for (int i = 0; i < 3000 && !Seen(); i++) Frame();
        if (!Seen()) throw new InvalidOperationException("the client did not log \"" + line + "\"");
    }

    private void Frame() => _window.Frame();

    [Benchmark(Baseline = true)]
    public void IdleFrame() => Frame();

    [Benchmark]
    public void ScrollingFrame()
    {
        // down the list for a sweep, then back up
        InputFeed.Scroll(new Vector2(0, _notch++ / NotchesPerSweep % 2 == 0 ? -1 : 1));
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window.Dispose();
        _demo.Dispose();
    }
}
