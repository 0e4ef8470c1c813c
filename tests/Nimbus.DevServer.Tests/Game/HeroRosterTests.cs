using System.Text;
using System.Text.Json.Nodes;
using Nimbus.DevServer.Game;

namespace Nimbus.DevServer.Tests.Game;

public class HeroRosterTests
{
    private static JsonNode Parse(byte[] answer) => JsonNode.Parse(Encoding.UTF8.GetString(answer))!;

    private static byte[] Id(int id) => Encoding.UTF8.GetBytes(id.ToString());

    [Fact]
    public async Task Players_keep_their_own_hero_levels_across_connections()
    {
        await using var server = await GameServer.StartAsync();
        Task<RawGameClient> LogIn(string name, bool webSocket) => RawGameClient.LogInAsync(server, name, webSocket);

        await using (var ann = await LogIn("ann", false))
        {
            await ann.SendAsync(DemoCommands.HeroUp, 2, Id(101));
            var up = await ann.NextCommandAsync();
            Assert.Equal(("heroup", 2u), (up.cmd, up.serialNum));
            Assert.Equal("""{"id":101,"level":6}""", Encoding.UTF8.GetString(up.bytes!));
        }
        await using var again = await LogIn("ann", true);
        await using var bob = await LogIn("bob", false);
        foreach (var (client, level) in new[] { (again, 6), (bob, 5) })
        {
            await client.SendAsync(DemoCommands.Heroes, 3, []);
            var list = await client.NextCommandAsync();
            var heroes = Parse(list.bytes!)["heroes"]!.AsArray();
            Assert.Equal(HeroRoster.Starting.Count, heroes.Count);
            Assert.Equal((101, level), ((int)heroes[0]!["id"]!, (int)heroes[0]!["level"]!));
        }
    }

    [Fact]
    public void The_roster_and_the_top_level_match_the_demo_tables()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Nimbus.slnx"))) dir = dir.Parent!;
        JsonArray Rows(string table) => JsonNode.Parse(File.ReadAllText(Path.Combine(dir.FullName, "game/tables", table)))!["rows"]!.AsArray();
        Assert.Equal(HeroRoster.Starting.Select(h => h.id), Rows("heroes.json").Select(r => (int)r!["id"]!));
        Assert.Equal(Enumerable.Range(1, HeroRoster.MaxLevel), Rows("hero_levels.json").Select(r => (int)r!["id"]!));
    }

    [Fact]
    public void Level_ups_stop_at_the_top_level_and_refuse_what_is_not_a_hero()
    {
        var roster = new HeroRoster();
        int start = HeroRoster.Starting[0].level;
        for (int level = start + 1; level <= HeroRoster.MaxLevel; level++)
            Assert.Equal(level, (int)Parse(roster.LevelUp("ann", Id(101)))["level"]!);
        var cases = new (string? player, byte[] body, string answer)[]
        {
            ("ann", Id(101), $$"""{"id":101,"level":{{HeroRoster.MaxLevel}},"refused":"top level"}"""),
            ("ann", Id(999), """{"id":999,"level":0,"refused":"unknown hero"}"""),
            ("ann", Encoding.UTF8.GetBytes("sword"), """{"refused":"no hero id"}"""),
            (null, Id(101), """{"refused":"not logged in"}"""),
        };
        foreach (var (player, body, answer) in cases)
            Assert.Equal(answer, Encoding.UTF8.GetString(roster.LevelUp(player, body)));
        Assert.Equal("""{"refused":"not logged in"}""", Encoding.UTF8.GetString(roster.List(null)));
        // another player's heroes are untouched
        Assert.Equal(start, (int)Parse(roster.List("bob"))["heroes"]![0]!["level"]!);
    }
}
