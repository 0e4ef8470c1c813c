using System.Text;
using System.Text.Json;
using Nimbus.DevServer.Game;

namespace Nimbus.DevServer.Tests.Game;

/// <summary>The players' cities over real connections: reading, upgrading by the rules, and what the server keeps.</summary>
public sealed class CityCommandsTests : IAsyncLifetime
{
    private GameServer _server = null!;
    private uint _serial;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<RawGameClient> LoginAsync(string name) => RawGameClient.LogInAsync(_server, name, serial: ++_serial);

    // "cmd serial" and the answer's JSON, with the levels written "townhall=1 barracks=1 ...".
    private async Task<(string head, string levels, string? upgraded, string? refused)> AskAsync(RawGameClient client, string cmd, string body = "")
    {
        uint serial = ++_serial;
        await client.SendAsync(cmd, serial, Encoding.UTF8.GetBytes(body));
        var m = await client.NextCommandAsync();
        using var doc = JsonDocument.Parse(m.bytes ?? []);
        var root = doc.RootElement;
        string levels = root.TryGetProperty("levels", out var l) ? string.Join(" ", l.EnumerateObject().Select(p => p.Name + "=" + p.Value.GetInt32())) : "";
        string? Text(string name) => root.TryGetProperty(name, out var v) ? v.GetString() : null;
        Assert.Equal(serial, m.serialNum);
        return (m.cmd, levels, Text("upgraded"), Text("refused"));
    }

    [Fact]
    public async Task Buildings_rise_one_level_at_a_time_never_above_the_town_hall()
    {
        await using var client = await LoginAsync("ann");
        Assert.Equal(("city", "townhall=1 barracks=1 tavern=1 market=1 gate=1", null, null), await AskAsync(client, CityCommands.City));

        var steps = new (string building, string levels, string? upgraded, string? refused)[]
        {
            ("barracks", "townhall=1 barracks=1 tavern=1 market=1 gate=1", null, "upgrade the town hall first"),
            ("townhall", "townhall=2 barracks=1 tavern=1 market=1 gate=1", "townhall", null),
            ("barracks", "townhall=2 barracks=2 tavern=1 market=1 gate=1", "barracks", null),
            ("barracks", "townhall=2 barracks=2 tavern=1 market=1 gate=1", null, "upgrade the town hall first"),
            ("mine", "townhall=2 barracks=2 tavern=1 market=1 gate=1", null, "unknown building"),
            ("", "townhall=2 barracks=2 tavern=1 market=1 gate=1", null, "unknown building"),
        };
        foreach (var step in steps)
            Assert.Equal(("upgrade", step.levels, step.upgraded, step.refused), await AskAsync(client, CityCommands.Upgrade, step.building));

        for (int level = 3; level <= CityCommands.MaxLevel; level++) await AskAsync(client, CityCommands.Upgrade, "townhall");
        var top = await AskAsync(client, CityCommands.Upgrade, "townhall");
        Assert.Equal(("townhall=10", "already at the top level"), (top.levels.Split(' ')[0], top.refused));
    }

    [Fact]
    public async Task A_city_outlives_the_connection_and_belongs_to_its_player()
    {
        await using (var first = await LoginAsync("bob"))
            await AskAsync(first, CityCommands.Upgrade, "townhall");
        await using var again = await LoginAsync("bob");
        Assert.StartsWith("townhall=2 ", (await AskAsync(again, CityCommands.City)).levels);
        await using var other = await LoginAsync("cat");
        Assert.StartsWith("townhall=1 ", (await AskAsync(other, CityCommands.City)).levels);
        Assert.Equal(2, _server.Cities.LevelsOf("bob")!["townhall"]);
    }

    [Fact]
    public async Task Refused_before_login_and_past_the_number_of_cities_kept()
    {
        await using var stranger = await RawGameClient.ConnectTcpAsync(_server.TcpAddress);
        Assert.Equal(("city", "", null, "log in first"), await AskAsync(stranger, CityCommands.City));

        _server.Cities.MaxCities = 1;
        await using var ann = await LoginAsync("ann");
        Assert.Null((await AskAsync(ann, CityCommands.City)).refused);
        await using var bob = await LoginAsync("bob");
        Assert.Equal(("upgrade", "", null, "the server keeps no more cities"), await AskAsync(bob, CityCommands.Upgrade, "townhall"));
        Assert.Null(_server.Cities.LevelsOf("bob"));
    }
}
