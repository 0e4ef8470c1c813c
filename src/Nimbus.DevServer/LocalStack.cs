using Nimbus.DevServer.Cdn;
using Nimbus.DevServer.Collector;
using Nimbus.DevServer.Directory;
using Nimbus.DevServer.Game;
using Nimbus.DevServer.Http;
using Nimbus.Formats.Settings;

namespace Nimbus.DevServer;

/// <summary>The local services, started in-process on loopback ports (port 0: free ports, reported in
/// <see cref="Urls"/>) and stopped together, last started first.</summary>
public sealed class LocalStack : IAsyncDisposable
{
    private readonly List<IAsyncDisposable> _services = new();
    private readonly Dictionary<string, string> _urls = new();

    private LocalStack() { }

    /// <summary>Service address by name ("game", "ws", ...), in start order.</summary>
    public IReadOnlyDictionary<string, string> Urls => _urls;

    public GameServer Game => Get<GameServer>();
    public HttpCommandService Http => Get<HttpCommandService>();
    public DirectoryService Directory => Get<DirectoryService>();
    public CdnServer Cdn => Get<CdnServer>();
    public CollectorService Collector => Get<CollectorService>();

    /// <summary>The running service of type <typeparamref name="T"/>.</summary>
    public T Get<T>() where T : class => _services.OfType<T>().Single();

    /// <param name="settings">the settings of the client build it serves (the HTTP marker words)</param>
    /// <param name="time">the clock of the CDN's slow lines (the machine's when absent; tests give the client's stepped clock)</param>
    public static async Task<LocalStack> StartAsync(BuildSettingsFile settings, TimeProvider? time = null)
    {
        var stack = new LocalStack();
        try
        {
            // One line per service, in start order: a service may use the addresses of those before it.
            await stack.Add(GameServer.StartAsync(), ("game", g => g.TcpAddress), ("ws", g => g.WebSocketUrl));
            await stack.Add(CdnServer.StartAsync(CdnServer.DefaultRoot, time: time), ("cdn", c => c[0].Host), ("cdn2", c => c[1].Host), ("cdn3", c => c[2].Host));
            await stack.Add(HttpCommandService.StartAsync(settings.HttpMarkerWord1, settings.HttpMarkerWord2), ("http", h => h.Url));
            await stack.Add(CollectorService.StartAsync(CollectorService.NewTemporaryDatabase(), temporary: true), ("collector", c => c.Url));
            // The directory hands out the addresses above, so it stays the last line.
            await stack.Add(DirectoryService.StartAsync(DirectoryConfig.ForLocalStack(stack.Urls)), ("directory", d => d.Url));
        }
        catch
        {
            await stack.DisposeAsync();
            throw;
        }
        return stack;
    }

    /// <summary>Waits for a service to start, records its addresses and stops it with the stack.</summary>
    public async Task<T> Add<T>(Task<T> starting, params (string Name, Func<T, string> Url)[] urls) where T : IAsyncDisposable
    {
        var service = await starting;
        _services.Add(service);
        foreach (var (name, url) in urls)
            _urls[name] = url(service);
        return service;
    }

    public async ValueTask DisposeAsync()
    {
        for (int i = _services.Count - 1; i >= 0; i--)
            await _services[i].DisposeAsync();
        _services.Clear();
    }
}
