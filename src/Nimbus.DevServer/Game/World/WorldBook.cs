namespace Nimbus.DevServer.Game.World;

/// <summary>A march under way: the den it goes for, when it set out and when it arrives (server time).</summary>
public sealed record March(int Den, DateTimeOffset Start, DateTimeOffset Arrival);

/// <summary>
/// What the game server keeps of each player's world, by login name: the strength each den has left, the march
/// under way, the battles fought and the latest one's result. In memory and small: at most <see cref="MaxPlayers"/> players.
/// </summary>
public sealed class WorldBook
{
    public const int MaxPlayers = 1000;

    /// <summary>World units an army covers in a second; the longest march is <see cref="MaxMarchSeconds"/>.</summary>
    public const double ArmySpeed = 3;

    public const double MaxMarchSeconds = 120;

    private sealed class PlayerWorld
    {
        public readonly int[] denHp = DenTable.All.Select(d => d.Strength).ToArray();
        public March? march;
        public int battles;
        public BattleResult? lastBattle;
    }

    private readonly Dictionary<string, PlayerWorld> _players = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>Every den with the strength it has left for this player (0: cleared).</summary>
    public IReadOnlyList<(Den den, int hp)> Dens(string player)
    {
        lock (_lock)
        {
            var world = _players.GetValueOrDefault(player);
            return DenTable.All.Select(d => (d, world?.denHp[d.Id - 1] ?? d.Strength)).ToList();
        }
    }

    public March? CurrentMarch(string player)
    {
        lock (_lock) return _players.GetValueOrDefault(player)?.march;
    }

    /// <summary>The player's latest battle, as decided.</summary>
    public BattleResult? LastBattle(string player)
    {
        lock (_lock) return _players.GetValueOrDefault(player)?.lastBattle;
    }

    /// <summary>
    /// Sends the player's army on a route of <paramref name="distance"/> world units to a den, in place of any march
    /// under way; the reason when it cannot go.
    /// </summary>
    public (March? march, string? refusal) StartMarch(string player, int den, double distance, DateTimeOffset now)
    {
        if (DenTable.Find(den) == null) return (null, "there is no den " + den);
        if (!(distance > 0) || distance / ArmySpeed > MaxMarchSeconds) return (null, "no route of that length: " + distance);
        lock (_lock)
        {
            if (!_players.TryGetValue(player, out var world))
            {
                if (_players.Count >= MaxPlayers) return (null, "the world is full");
                _players[player] = world = new PlayerWorld();
            }
            if (world.denHp[den - 1] == 0) return (null, "den " + den + " is cleared");
            world.march = new March(den, now, now + TimeSpan.FromSeconds(Math.Max(1, distance / ArmySpeed)));
            return (world.march, null);
        }
    }

    /// <summary>
    /// The march has arrived: the battle is decided, the den keeps what it has left and the march ends. Nothing
    /// when the player has sent the army elsewhere meanwhile.
    /// </summary>
    public BattleResult? Arrive(string player, March march, int seed, HeroStats hero)
    {
        lock (_lock)
        {
            if (!_players.TryGetValue(player, out var world) || world.march != march) return null;
            world.march = null;
            var den = DenTable.Find(march.Den)!;
            var result = BattleJudge.Decide(seed, player, ++world.battles, hero, den, world.denHp[den.Id - 1]);
            world.denHp[den.Id - 1] = result.DenHp;
            world.lastBattle = result;
            return result;
        }
    }
}
