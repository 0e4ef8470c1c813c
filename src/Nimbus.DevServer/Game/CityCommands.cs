using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Nimbus.DevServer.Game;

/// <summary>
/// The players' cities: the level of each building by player name, kept while the server runs, and the two
/// commands that read and upgrade them. "city" answers the state; "upgrade" with a building's key raises it by
/// one level when the rules allow, and answers the state with what happened. Answers are UTF-8 JSON:
/// {"levels": {"townhall": 2, ...}, "upgraded": "barracks"} or {..., "refused": "why"}.
/// </summary>
public sealed class CityCommands
{
    public const string City = "city";
    public const string Upgrade = "upgrade";

    public static readonly string[] Names = [City, Upgrade];

    /// <summary>The buildings of every city, by key; each starts at level 1.</summary>
    public static readonly string[] Buildings = ["townhall", "barracks", "tavern", "market", "gate"];

    public const string TownHall = "townhall";
    public const int MaxLevel = 10;

    private readonly ConcurrentDictionary<string, int[]> _cities = new(StringComparer.Ordinal);

    /// <summary>The most cities kept; a new player past it is refused.</summary>
    public int MaxCities { get; set; } = 10_000;

    /// <summary>The building levels of the player's city, or absent when the player has none yet.</summary>
    public IReadOnlyDictionary<string, int>? LevelsOf(string player)
        => _cities.TryGetValue(player, out var levels) ? Snapshot(levels) : null;

    internal async Task<bool> TryHandleAsync(GameSession session, ClientFrame frame)
    {
        if (frame.Name != City && frame.Name != Upgrade) return false;
        string answer = session.PlayerName is not { } player ? Answer(null, null, "log in first")
            : CityOf(player) is not { } levels ? Answer(null, null, "the server keeps no more cities")
            : frame.Name == City ? Answer(levels, null, null)
            : Raise(levels, Encoding.UTF8.GetString(frame.Body));
        await session.SendCommandAsync(frame.Name, frame.Serial, Encoding.UTF8.GetBytes(answer));
        return true;
    }

    private int[]? CityOf(string player)
    {
        if (_cities.TryGetValue(player, out var levels)) return levels;
        if (_cities.Count >= MaxCities) return null;
        return _cities.GetOrAdd(player, _ => Enumerable.Repeat(1, Buildings.Length).ToArray());
    }

    // A building never rises above the town hall, and the town hall stops at the top level.
    private static string Raise(int[] levels, string building)
    {
        int i = Array.IndexOf(Buildings, building);
        if (i < 0) return Answer(levels, null, "unknown building");
        lock (levels)
        {
            int hall = levels[Array.IndexOf(Buildings, TownHall)];
            if (levels[i] >= MaxLevel) return Answer(levels, null, "already at the top level");
            if (building != TownHall && levels[i] >= hall) return Answer(levels, null, "upgrade the town hall first");
            levels[i]++;
            return Answer(levels, building, null);
        }
    }

    private static string Answer(int[]? levels, string? upgraded, string? refused)
    {
        var doc = new Dictionary<string, object>();
        if (levels != null) doc["levels"] = Snapshot(levels);
        if (upgraded != null) doc["upgraded"] = upgraded;
        if (refused != null) doc["refused"] = refused;
        return JsonSerializer.Serialize(doc);
    }

    private static Dictionary<string, int> Snapshot(int[] levels)
    {
        lock (levels) return Buildings.Select((b, i) => (b, i)).ToDictionary(p => p.b, p => levels[p.i]);
    }
}
