using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Nimbus.Formats.Framing;

namespace Nimbus.DevServer.Game;

/// <summary>The game server of the local stack: a TCP listener and a WebSocket endpoint speaking the
/// same frames, the demo command set, pushed commands, Keep heartbeats, and Ping answers on every
/// gateway listener (extra gateways can be opened with a Ping delay of their own).</summary>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>The path of the WebSocket endpoint.</summary>
    public const string WebSocketPath = "/ws";

    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly List<TcpListener> _listeners = new();
    private readonly List<Task> _accepting = new();
    private readonly ConcurrentDictionary<Task, byte> _running = new();
    private readonly CancellationTokenSource _stop = new();
    private WebApplication? _web;
    private TcpListener? _ipv6;
    private Task _keeping = Task.CompletedTask;

    private GameServer() { }

    public GameSwitches Switches { get; } = new();

    /// <summary>Every player's heroes and their levels.</summary>
    public HeroRoster Heroes { get; } = new();

    /// <summary>The clock of marches (the machine's unless given).</summary>
    public TimeProvider Time { get; private set; } = TimeProvider.System;

    /// <summary>The players' dens, marches and battles.</summary>
    public World.WorldBook World { get; } = new();

    /// <summary>Ends with the server: work it started stops waiting.</summary>
    internal CancellationToken Stopping => _stop.Token;

    /// <summary>The players' cities and their commands.</summary>
    public CityCommands Cities { get; } = new();

    /// <summary>"127.0.0.1:port" of the main TCP listener.</summary>
    public string TcpAddress { get; private set; } = "";

    public int TcpPort { get; private set; }

    /// <summary>The WebSocket URL ("ws://127.0.0.1:port/ws").</summary>
    public string WebSocketUrl { get; private set; } = "";

    /// <summary>Every gateway listener as "host:port", the main one first.</summary>
    public IReadOnlyList<string> Gateways => _listeners.Select(l => "127.0.0.1:" + ((IPEndPoint)l.LocalEndpoint).Port).ToList();

    /// <summary>The connected sessions, in no particular order.</summary>
    public IReadOnlyCollection<GameSession> Sessions => _sessions.Values.ToList();

    /// <summary>Starts on loopback; port 0 takes free ports.</summary>
    public static async Task<GameServer> StartAsync(int tcpPort = 0, int webSocketPort = 0, TimeProvider? time = null)
    {
        var server = new GameServer { Time = time ?? TimeProvider.System };
        server.OpenMainGateway(tcpPort);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{webSocketPort}");
        var app = builder.Build();
        app.UseWebSockets();
        app.Map(WebSocketPath, server.AcceptWebSocket);
        await app.StartAsync();
        server._web = app;
        server.WebSocketUrl = "ws" + app.Urls.First().TrimEnd('/')["http".Length..] + WebSocketPath;
        server._keeping = server.KeepLoopAsync();
        return server;
    }

    /// <summary>Opens one more TCP listener serving the same game, whose Ping answers are held back by
    /// <paramref name="pingDelay"/>; returns its "127.0.0.1:port".</summary>
    public Task<string> OpenGatewayAsync(TimeSpan pingDelay, int port = 0)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Serve(listener, pingDelay);
        return Task.FromResult("127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port);
    }

    private void Serve(TcpListener listener, TimeSpan pingDelay)
    {
        lock (_listeners)
        {
            _listeners.Add(listener);
            _accepting.Add(AcceptLoopAsync(listener, pingDelay));
        }
    }

    /// <summary>Opens the main gateway on 127.0.0.1 and, where the system has IPv6, on [::1] at the same
    /// port; a free port taken on ::1 by someone else is traded for another one.</summary>
    private void OpenMainGateway(int port)
    {
        for (int attempt = 1; ; attempt++)
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            int bound = ((IPEndPoint)listener.LocalEndpoint).Port;
            var ipv6 = Socket.OSSupportsIPv6 ? TryListen(IPAddress.IPv6Loopback, bound) : null;
            if (ipv6 == null && Socket.OSSupportsIPv6 && port == 0 && attempt < 5)
            {
                listener.Stop();
                continue;
            }
            TcpPort = bound;
            TcpAddress = "127.0.0.1:" + bound;
            Serve(listener, TimeSpan.Zero);
            if (ipv6 != null)
            {
                HasIPv6 = true;
                _ipv6 = ipv6;
                _accepting.Add(AcceptLoopAsync(ipv6, TimeSpan.Zero));
            }
            return;
        }
    }

    private static TcpListener? TryListen(IPAddress address, int port)
    {
        var listener = new TcpListener(address, port);
        try
        {
            listener.Start();
            return listener;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>The main gateway also listens on [::1] at <see cref="TcpPort"/>.</summary>
    public bool HasIPv6 { get; private set; }

    /// <summary>Sends a command to every connected session (a command they did not ask for).</summary>
    public Task PushToAllAsync(string cmd, byte[] body)
        => Task.WhenAll(_sessions.Values.Select(s => s.SendCommandAsync(cmd, 0, body)));

    /// <summary>Waits until <paramref name="count"/> sessions are connected.</summary>
    public async Task WaitForSessionsAsync(int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (_sessions.Count < count)
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"{_sessions.Count} of {count} sessions connected");
            await Task.Delay(10);
        }
    }

    internal void Register(GameSession session) => _sessions[session.Id] = session;

    internal void Unregister(GameSession session) => _sessions.TryRemove(session.Id, out _);

    private async Task AcceptLoopAsync(TcpListener listener, TimeSpan pingDelay)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Track(new TcpSession(this, client, pingDelay).RunAsync());
        }
    }

    private async Task AcceptWebSocket(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var socket = await context.WebSockets.AcceptWebSocketAsync();
        var run = new WebSocketSession(this, socket).RunAsync();
        Track(run);
        await run;
    }

    private void Track(Task run)
    {
        _running[run] = 0;
        run.ContinueWith(t => _running.TryRemove(t, out _), TaskScheduler.Default);
    }

    private async Task KeepLoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var interval = Switches.KeepInterval;
                if (interval <= TimeSpan.Zero)
                {
                    await Task.Delay(50, _stop.Token);
                    continue;
                }
                await Task.Delay(interval, _stop.Token);
                await Task.WhenAll(_sessions.Values.Select(s => s.SendControlAsync(CmdType.Keep, [])));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        lock (_listeners)
            foreach (var listener in _listeners)
                listener.Stop();
        _ipv6?.Stop();
        foreach (var session in _sessions.Values)
        {
            switch (session)
            {
                case TcpSession tcp: tcp.Reset(); break;
                case WebSocketSession ws: ws.Reset(); break;
            }
        }
        await Task.WhenAll(_accepting);
        await _keeping;
        await Task.WhenAll(_running.Keys).WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { }, TaskScheduler.Default);
        if (_web != null)
        {
            await _web.StopAsync();
            await _web.DisposeAsync();
        }
    }
}
