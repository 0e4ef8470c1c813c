using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Nimbus.DevServer.Game;
using Nimbus.DevServer.Game.World;
using Nimbus.Framework.Net;

namespace Nimbus.DevServer.Tests.Game;

/// <summary>Marches and battles on the game server, on a clock the test moves.</summary>
public sealed class WorldCommandsTests : IAsyncLifetime
{
    /// <summary>A new player's lead hero.</summary>
    private static readonly HeroStats Lead = HeroStats.ForLevel(HeroRoster.Starting[0].level);

    private readonly FakeTimeProvider _time = new();
    private GameServer _server = null!;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync(time: _time);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static JsonObject Json(Message m) => (JsonObject)JsonNode.Parse(m.bytes!)!;

    private static byte[] Body(string json) => Encoding.UTF8.GetBytes(json);

    private Task<RawGameClient> LogIn(string name) => RawGameClient.LogInAsync(_server, name);

    /// <summary>Moves the server's clock until the push arrives (the march's timer may be set a moment after its answer).</summary>
    private async Task<Message> Pushed(RawGameClient client, TimeSpan step)
    {
        var next = client.NextCommandAsync();
        for (int i = 0; i < 200 && !next.IsCompleted; i++)
        {
            _time.Advance(step);
            await Task.WhenAny(next, Task.Delay(10));
        }
        return await next;
    }

    [Fact]
    public async Task A_march_arrives_on_the_servers_clock_and_the_battle_is_pushed_and_kept()
    {
        await using var client = await LogIn("ann");
        await client.SendAsync(WorldCommands.March, 2, Body("""{ "den": 3, "distance": 18 }"""));
        var march = await client.NextCommandAsync();
        Assert.Equal(("march", 2u), (march.cmd, march.serialNum));
        Assert.Equal(6.0, (double)Json(march)["seconds"]!);
        Assert.Equal(3, _server.World.CurrentMarch("ann")!.Den);

        _time.Advance(TimeSpan.FromSeconds(5.9));
        await Task.Delay(50);
        Assert.NotNull(_server.World.CurrentMarch("ann"));
        var battle = await Pushed(client, TimeSpan.FromSeconds(0.1));
        Assert.Equal(("battle", 0u), (battle.cmd, battle.serialNum));
        var result = Json(battle);
        Assert.Null(_server.World.CurrentMarch("ann"));

        // the blows add up to the result, and the den keeps what it has left
        var rounds = result["rounds"]!.AsArray();
        var last = rounds[^1]!;
        bool victory = (bool)result["victory"]!;
        Assert.Equal(victory, (string)last["by"]! == "hero" && (int)last["left"]! == 0);
        Assert.Equal(105 - rounds.Where(r => (string)r!["by"]! == "hero").Sum(r => (int)r!["damage"]!), (int)result["denHp"]!);
        Assert.Equal(100, (int)result["heroMax"]!);
        Assert.Equal(100 - rounds.Where(r => (string)r!["by"]! == "den").Sum(r => (int)r!["damage"]!), (int)result["heroHp"]!);
        Assert.Equal(victory ? 150 : 0, (int)result["gold"]!);
        var kept = _server.World.LastBattle("ann")!;
        Assert.Equal((3, victory, rounds.Count), (kept.Den, kept.Victory, kept.Rounds.Count));

        await client.SendAsync(WorldCommands.Dens, 3, []);
        var dens = Json(await client.NextCommandAsync())["dens"]!.AsArray();
        Assert.Equal(DenTable.All.Count, dens.Count);
        Assert.Equal((int)result["denHp"]!, (int)dens[2]!["hp"]!);
        Assert.Equal(55, (int)dens[0]!["hp"]!);
    }

    [Fact]
    public void The_same_battle_always_ends_the_same_way_and_another_seed_may_not()
    {
        var den = DenTable.Find(8)!;
        var first = BattleJudge.Decide(1, "ann", 1, Lead, den, den.Strength);
        Assert.Equal(first.Rounds, BattleJudge.Decide(1, "ann", 1, Lead, den, den.Strength).Rounds);
        var others = Enumerable.Range(2, 20).Select(seed => BattleJudge.Decide(seed, "ann", 1, Lead, den, den.Strength));
        Assert.Contains(others, r => !r.Rounds.SequenceEqual(first.Rounds));
        Assert.All(others.Append(first), r => Assert.InRange(r.Rounds.Count, 1, BattleJudge.MaxRounds));
    }

    [Fact]
    public void A_weak_den_falls_and_stays_cleared_and_a_strong_one_is_only_weakened()
    {
        var book = new WorldBook();
        var now = DateTimeOffset.UnixEpoch;
        var (march, _) = book.StartMarch("ann", 1, 9, now);
        var won = book.Arrive("ann", march!, 1, Lead)!;
        Assert.True(won.Victory);
        Assert.Equal((0, 50, 20), (won.DenHp, won.Gold, won.Exp));
        Assert.Equal("den 1 is cleared", book.StartMarch("ann", 1, 9, now).refusal);

        (march, _) = book.StartMarch("ann", 8, 9, now);
        var lost = book.Arrive("ann", march!, 1, Lead)!;
        Assert.False(lost.Victory);
        Assert.Equal(0, lost.Gold);
        Assert.InRange(lost.DenHp, 1, DenTable.Find(8)!.Strength - 1);
        Assert.Equal(lost.DenHp, book.Dens("ann")[7].hp);
        // the other player's world is their own
        Assert.Equal(DenTable.Find(1)!.Strength, book.Dens("bob")[0].hp);
        // a hero of a higher level takes what is left of the strong den
        (march, _) = book.StartMarch("ann", 8, 9, now);
        Assert.True(book.Arrive("ann", march!, 1, HeroStats.ForLevel(30))!.Victory);
    }

    [Theory]
    [InlineData("""{ "den": 9, "distance": 5 }""", "there is no den 9")]
    [InlineData("""{ "den": 2, "distance": 0 }""", "no route of that length: 0")]
    [InlineData("""{ "den": 2, "distance": 9999 }""", "no route of that length: 9999")]
    [InlineData("not json", "there is no den 0")]
    public async Task A_march_that_cannot_go_is_refused_with_the_reason(string body, string reason)
    {
        await using var client = await LogIn("ann");
        await client.SendAsync(WorldCommands.March, 4, Body(body));
        var answer = await client.NextCommandAsync();
        Assert.Equal(("error", 4u, reason), (answer.cmd, answer.serialNum, Encoding.UTF8.GetString(answer.bytes!)));
        Assert.Null(_server.World.CurrentMarch("ann"));
    }

    [Fact]
    public async Task A_new_march_replaces_the_one_under_way_and_only_its_battle_is_fought()
    {
        await using var client = await LogIn("ann");
        await client.SendAsync(WorldCommands.March, 1, Body("""{ "den": 8, "distance": 30 }"""));
        await client.NextCommandAsync();
        await client.SendAsync(WorldCommands.March, 2, Body("""{ "den": 2, "distance": 6 }"""));
        await client.NextCommandAsync();
        var battle = Json(await Pushed(client, TimeSpan.FromSeconds(0.5)));
        Assert.Equal(2, (int)battle["den"]!);
        _time.Advance(TimeSpan.FromSeconds(30));
        await client.SendAsync(WorldCommands.Dens, 3, []);
        var next = await client.NextCommandAsync();
        Assert.Equal("dens", next.cmd);
        Assert.Equal(DenTable.Find(8)!.Strength, (int)Json(next)["dens"]![7]!["hp"]!);
    }
}
