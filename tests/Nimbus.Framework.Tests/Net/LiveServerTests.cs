using System.Text;
using Nimbus.DevServer.Game;
using Nimbus.Framework.Net;

namespace Nimbus.Framework.Tests.Net;

/// <summary>Client tests against a real local game server on loopback, with the log lines captured.</summary>
[Collection("Engine")]
public abstract class LiveServerTests : IAsyncLifetime
{
    private protected GameServer _server = null!;
    private protected readonly LogCapture _log = new();

    public async Task InitializeAsync() => _server = await GameServer.StartAsync();

    public async Task DisposeAsync()
    {
        _log.Dispose();
        await _server.DisposeAsync();
    }

    protected static string Show(Message m) => $"{m.cmd}#{m.serialNum}:{Encoding.UTF8.GetString(m.bytes ?? [])}";
}
