using System.Net.Sockets;

namespace Nimbus.DevServer.Tests;

public class LocalStackTests
{
    [Fact]
    public async Task StartsEveryServiceOnLoopbackAndStopsThem()
    {
        int gamePort;
        await using (var stack = await LocalStack.StartAsync(Nimbus.Formats.Settings.BuildSettingsFile.Empty))
        {
            foreach (var name in new[] { "game", "ws", "http", "directory" })
                Assert.Contains("127.0.0.1:", stack.Urls[name]);
            gamePort = stack.Game.TcpPort;
            using var probe = new TcpClient();
            await probe.ConnectAsync("127.0.0.1", gamePort).WaitAsync(TimeSpan.FromSeconds(10));
        }
        using var after = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => after.ConnectAsync("127.0.0.1", gamePort));
    }
}
