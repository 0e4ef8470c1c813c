using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;

namespace Nimbus.DevServer.Game;

/// <summary>
/// The heroes of every player, kept by player name for as long as the server runs: each player starts with
/// the same roster and levels heroes up one level at a time, to <see cref="MaxLevel"/>. Answers are JSON:
/// the list <c>{"heroes":[{"id":101,"level":3},...]}</c>, a level-up <c>{"id":101,"level":4}</c>, or the hero
/// as it stands with <c>"refused"</c> and the reason.
/// </summary>
public sealed class HeroRoster
{
    /// <summary>The top level; the demo's level table has a row for each level up to it.</summary>
    public const int MaxLevel = 30;

    /// <summary>Players kept; past it a new name is refused (the names come from the clients).</summary>
    public const int MaxPlayers = 10_000;

    /// <summary>Every player's heroes at the start: hero id and level, in the order they are listed.</summary>
    public static readonly IReadOnlyList<(int id, int level)> Starting =
    [
        (101, 5), (102, 3), (103, 1), (104, 2), (105, 1), (106, 4), (107, 1),
        (108, 2), (109, 1), (110, 3), (111, 1), (112, 1), (113, 2), (114, 1),
    ];

    private readonly ConcurrentDictionary<string, int[]> _levels = new(StringComparer.Ordinal);

    /// <summary>The player's heroes, or a refusal when the player is unknown and there is no room for more.</summary>
    public byte[] List(string? player)
    {
        var levels = Levels(player);
        if (levels is null) return Refusal(null, player is null ? "not logged in" : "too many players");
        var heroes = new JsonArray();
        lock (levels)
            for (int i = 0; i < Starting.Count; i++) heroes.Add(Hero(Starting[i].id, levels[i]));
        return Encode(new JsonObject { ["heroes"] = heroes });
    }

    /// <summary>Raises the hero named by <paramref name="body"/> (its id as text) one level.</summary>
    public byte[] LevelUp(string? player, byte[] body)
    {
        var levels = Levels(player);
        if (levels is null) return Refusal(null, player is null ? "not logged in" : "too many players");
        if (!int.TryParse(Encoding.UTF8.GetString(body), out int id)) return Refusal(null, "no hero id");
        int index = IndexOf(id);
        if (index < 0) return Refusal(Hero(id, 0), "unknown hero");
        lock (levels)
        {
            if (levels[index] >= MaxLevel) return Refusal(Hero(id, levels[index]), "top level");
            return Encode(Hero(id, ++levels[index]));
        }
    }

    /// <summary>The level of the player's first hero, who leads their marches (its starting level for a player not kept yet).</summary>
    public int LeadLevel(string player)
    {
        if (!_levels.TryGetValue(player, out var levels)) return Starting[0].level;
        lock (levels) return levels[0];
    }

    private int[]? Levels(string? player)
    {
        if (player is null) return null;
        if (_levels.TryGetValue(player, out var known)) return known;
        if (_levels.Count >= MaxPlayers) return null;
        return _levels.GetOrAdd(player, _ => Starting.Select(h => h.level).ToArray());
    }

    private static int IndexOf(int id)
    {
        for (int i = 0; i < Starting.Count; i++)
            if (Starting[i].id == id) return i;
        return -1;
    }

    private static JsonObject Hero(int id, int level) => new() { ["id"] = id, ["level"] = level };

    private static byte[] Refusal(JsonObject? hero, string reason)
    {
        var answer = hero ?? new JsonObject();
        answer["refused"] = reason;
        return Encode(answer);
    }

    private static byte[] Encode(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString());
}
