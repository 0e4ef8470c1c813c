using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Nimbus.DevServer.Game;
using Nimbus.Engine;
using Nimbus.Framework.Net;
using Nimbus.Lua;
using Nimbus.Lua.Binding;

namespace Nimbus.Bench.Net;

/// <summary>End to end on loopback: the local game server pushes "flood" commands as fast as it can to
/// one TCP and one WebSocket client; frames run at 60 per second and each frame the network managers'
/// pump drains both clients. The baseline drains the same queues into a C# receiver; the measured case
/// hands every message to a Lua receiver through the script bridge. The receiver reads each message's
/// send time from its body, so the run also yields the delay from send to delivery in frames.</summary>
public class PushToLuaBenchmarks
{
    private const int PerClient = 100_000;
    private const int BodySize = 64;
    private static readonly long TicksPerFrame = Stopwatch.Frequency / 60;

    private const string Receiver = """
        n = 0
        hist = {}
        function onMsg(self, cmd, bytes, text, serial)
          n = n + 1
          local b1, b2, b3, b4, b5, b6, b7 = string.byte(bytes, 1, 7)
          local sent = b1 + b2 * 256 + b3 * 65536 + b4 * 16777216 + b5 * 4294967296 + b6 * 1099511627776 + b7 * 281474976710656
          local frames = math.ceil((frameTicks - sent) / ticksPerFrame)
          hist[frames] = (hist[frames] or 0) + 1
        end
        function onEvent(self, status, message) end
        """;

    private GameServer server = null!;
    private HeadlessHost host = null!;
    private LuaState lua = null!;
    private NetworkManager tcp = null!, ws = null!;
    private readonly Dictionary<long, long> csharpHist = new();
    private readonly List<(string name, Dictionary<long, long> hist, double seconds)> runs = new();

    [GlobalSetup]
    public void Setup()
    {
        server = GameServer.StartAsync().GetAwaiter().GetResult();
        host = new HeadlessHost();
        lua = new LuaState();
        ScriptClassRegistry.Default.Bind(lua);
        lua.DoString(Receiver);
        lua.Set("ticksPerFrame", (double)TicksPerFrame);
        tcp = Manager(false, "127.0.0.1", server.TcpPort);
        ws = Manager(true, server.WebSocketUrl, 0);
    }

    private NetworkManager Manager(bool webSocket, string address, int port)
    {
        var manager = new GameObject(webSocket ? "ws" : "tcp").AddComponent<NetworkManager>();
        manager.SetWebSocket(webSocket);
        manager.SetCallBack(lua.GetFunction("onMsg"), lua.GetFunction("onEvent"), lua.NewTable());
        GameClient client = webSocket ? manager.webSocket! : manager.socket!;
        client.AddPushCmdToCrcChache(DemoCommands.Flood);
        if (webSocket)
            manager.webSocket!.Connect(address, port);
        else
            manager.socket!.Connect(address, port);
        if (!host.RunUntil(() => client.Connected, TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("no connection to the local game server");
        host.Step();
        return manager;
    }

    private void Flood()
    {
        byte[] request = [.. BitConverter.GetBytes(PerClient), .. BitConverter.GetBytes(BodySize)];
        tcp.socket!.Send(1, DemoCommands.Flood, request);
        ws.webSocket!.Send(1, DemoCommands.Flood, request);
    }

    /// <summary>Runs 60 frames per second of real time until <paramref name="delivered"/> reaches both floods.</summary>
    private void RunFrames(Func<long> delivered, Action beforeFrame)
    {
        long next = Stopwatch.GetTimestamp();
        var giveUp = DateTime.UtcNow.AddMinutes(1);
        while (delivered() < 2L * PerClient)
        {
            if (DateTime.UtcNow > giveUp)
                throw new TimeoutException($"{delivered()} of {2 * PerClient} messages delivered");
            next += TicksPerFrame;
            while (Stopwatch.GetTimestamp() < next)
                Thread.Sleep(1);
            beforeFrame();
            host.Step(1.0 / 60);
        }
    }

    [Benchmark(Baseline = true)]
    public long IntoCSharpReceiver()
    {
        // the same queues, drained by C# code; the managers' own pump stays off
        tcp.enabled = ws.enabled = false;
        long count = 0;
        var started = Stopwatch.GetTimestamp();
        Flood();
        RunFrames(() => count, () =>
        {
            long frameTicks = Stopwatch.GetTimestamp();
            ws.webSocket!.Update();
            foreach (var queue in new[] { tcp.receiveQueue!, ws.receiveQueue! })
            {
                lock (queue)
                {
                    while (queue.TryDequeue(out var m))
                    {
                        count++;
                        long sent = BitConverter.ToInt64(m.bytes!, 0);
                        long frames = (frameTicks - sent + TicksPerFrame - 1) / TicksPerFrame;
                        csharpHist[frames] = csharpHist.GetValueOrDefault(frames) + 1;
                    }
                }
            }
        });
        runs.Add(("C#", new Dictionary<long, long>(csharpHist), Stopwatch.GetElapsedTime(started).TotalSeconds));
        csharpHist.Clear();
        return count;
    }

    [Benchmark]
    public long IntoLuaReceiver()
    {
        tcp.enabled = ws.enabled = true;
        lua.DoString("n = 0; hist = {}");
        var started = Stopwatch.GetTimestamp();
        Flood();
        RunFrames(() => (long)lua.Get<double>("n"), () => lua.Set("frameTicks", (double)Stopwatch.GetTimestamp()));
        var hist = lua.Get<LuaTable>("hist")!.ToDictionary()
            .ToDictionary(p => Convert.ToInt64(p.Key), p => Convert.ToInt64(p.Value));
        runs.Add(("Lua", hist, Stopwatch.GetElapsedTime(started).TotalSeconds));
        return (long)lua.Get<double>("n");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (name, hist, seconds) in runs.Skip(Math.Max(0, runs.Count - 3)))
        {
            long total = hist.Values.Sum();
            Console.WriteLine($"// {name}: {total / seconds:F0} msg/s, delay in frames median {Percentile(hist, 0.5)}, p99 {Percentile(hist, 0.99)}, max {hist.Keys.Max()}");
        }
        tcp.Destroy();
        ws.Destroy();
        lua.Dispose();
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static long Percentile(Dictionary<long, long> hist, double p)
    {
        long total = hist.Values.Sum(), seen = 0;
        foreach (var (frames, count) in hist.OrderBy(h => h.Key))
        {
            seen += count;
            if (seen >= p * total)
                return frames;
        }
        return hist.Keys.Max();
    }
}
