using System.Text;
using Nimbus.DevServer.Game;
using Nimbus.Engine;
using Nimbus.Framework.Net;

namespace Nimbus.Framework.Tests.Net;

/// <summary>Client tests against a real local game server on loopback, on a fresh client of this build, with the log lines captured.</summary>
[Collection("Engine")]
public abstract class LiveServerTests : IAsyncLifetime
{
    private protected GameServer _server = null!;
    private readonly HeadlessHost _host = new();
    private protected readonly LogCapture _log;

    protected LiveServerTests()
    {
        BuildSettings.Current = Boot.ConfigFixture.RepositorySettings;
        _log = new LogCapture();
    }

    public async Task InitializeAsync() => _server = await GameServer.StartAsync();

    public async Task DisposeAsync()
    {
        _log.Dispose();
        await _server.DisposeAsync();
        _host.Dispose();
    }

    protected static string Show(Message m) => $"{m.cmd}#{m.serialNum}:{Encoding.UTF8.GetString(m.bytes ?? [])}";
}
