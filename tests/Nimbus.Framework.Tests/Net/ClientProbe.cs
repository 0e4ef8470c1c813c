using Nimbus.Framework.Net;

namespace Nimbus.Framework.Tests.Net;

/// <summary>Drains a game client's queues the way the network manager does, for tests without scripts.</summary>
internal static class ClientProbe
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>A loopback port where nothing listens.</summary>
    public static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static List<Message> TakeMessages(GameClient client)
    {
        lock (client.receiveQueue)
        {
            var all = client.receiveQueue.ToList();
            client.receiveQueue.Clear();
            return all;
        }
    }

    public static List<(int status, string message)> TakeEvents(GameClient client)
    {
        lock (client.eventQueue)
        {
            var all = client.eventQueue.Select(e => (e.status, e.message)).ToList();
            client.eventQueue.Clear();
            return all;
        }
    }

    /// <summary>Waits (pumping <paramref name="pump"/> meanwhile) until <paramref name="done"/> holds.</summary>
    public static void WaitUntil(Func<bool> done, Action? pump = null, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? Patience);
        while (true)
        {
            pump?.Invoke();
            if (done())
                return;
            if (DateTime.UtcNow > until)
                throw new TimeoutException("condition not met in time");
            Thread.Sleep(5);
        }
    }

    /// <summary>Collects messages until one named <paramref name="cmd"/> arrives, and returns them all.</summary>
    public static List<Message> MessagesUntil(GameClient client, string cmd, Action? pump = null)
    {
        var got = new List<Message>();
        WaitUntil(() =>
        {
            got.AddRange(TakeMessages(client));
            return got.Any(m => m.cmd == cmd);
        }, pump);
        return got;
    }

    /// <summary>Gives the network and the client time to deliver anything they would.</summary>
    public static void Settle(Action? pump = null)
    {
        for (int i = 0; i < 20; i++)
        {
            pump?.Invoke();
            Thread.Sleep(10);
        }
    }
}
