using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Nimbus.DevServer.Game.World;

/// <summary>
/// The world map's commands, JSON bodies: "dens" answers every den's strength left; "march" {"den", "distance"}
/// sends the army and answers when it arrives; at the arrival the server decides the battle between the player's
/// lead hero (the first of their heroes, at its level) and the den, and pushes "battle" with its blows, the den's
/// state and the rewards.
/// </summary>
internal static class WorldCommands
{
    public const string Dens = "dens", March = "march", Battle = "battle";

    public static readonly string[] Names = [Dens, March, Battle];

    /// <summary>Answers a world command; false when the frame is none.</summary>
    public static async Task<bool> HandleAsync(GameServer server, GameSession session, ClientFrame frame)
    {
        if (frame.Name is not (Dens or March)) return false;
        if (session.PlayerName is not { } player)
        {
            await session.SendCommandAsync(DemoCommands.Error, frame.Serial, Encoding.UTF8.GetBytes("log in first"));
            return true;
        }
        if (frame.Name == Dens)
        {
            await session.SendCommandAsync(Dens, frame.Serial, Json(DensJson(server.World, player)));
            return true;
        }
        var (den, distance) = ReadMarch(frame.Body);
        var now = server.Time.GetUtcNow();
        var (march, refusal) = server.World.StartMarch(player, den, distance, now);
        if (march == null)
        {
            await session.SendCommandAsync(DemoCommands.Error, frame.Serial, Encoding.UTF8.GetBytes(refusal!));
            return true;
        }
        await session.SendCommandAsync(March, frame.Serial, Json(new JsonObject
        {
            ["den"] = march.Den,
            ["seconds"] = (march.Arrival - march.Start).TotalSeconds,
        }));
        _ = ArriveAsync(server, session, player, march);
        return true;
    }

    private static (int den, double distance) ReadMarch(byte[] body)
    {
        try
        {
            var o = JsonNode.Parse(body) as JsonObject;
            return ((int?)o?["den"] ?? 0, (double?)o?["distance"] ?? 0);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return (0, 0);
        }
    }

    private static async Task ArriveAsync(GameServer server, GameSession session, string player, March march)
    {
        try
        {
            await Task.Delay(march.Arrival - march.Start, server.Time, server.Stopping);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // the player's lead hero fights, as strong as their level
        var hero = HeroStats.ForLevel(server.Heroes.LeadLevel(player));
        if (server.World.Arrive(player, march, server.Switches.BattleSeed, hero) is not { } result) return;
        await session.SendCommandAsync(Battle, 0, Json(new JsonObject
        {
            ["den"] = result.Den,
            ["victory"] = result.Victory,
            ["rounds"] = new JsonArray(result.Rounds.Select(r => (JsonNode)new JsonObject
            {
                ["by"] = r.ByHero ? "hero" : "den", ["damage"] = r.Damage, ["left"] = r.Left,
            }).ToArray()),
            ["heroMax"] = result.HeroMax,
            ["heroHp"] = result.HeroHp,
            ["denHp"] = result.DenHp,
            ["gold"] = result.Gold,
            ["exp"] = result.Exp,
        }));
    }

    private static JsonObject DensJson(WorldBook world, string player) => new()
    {
        ["dens"] = new JsonArray(world.Dens(player).Select(d => (JsonNode)new JsonObject
        {
            ["id"] = d.den.Id, ["level"] = d.den.Level, ["hp"] = d.hp, ["max"] = d.den.Strength,
        }).ToArray()),
    };

    private static byte[] Json(JsonObject o) => Encoding.UTF8.GetBytes(o.ToJsonString());
}
