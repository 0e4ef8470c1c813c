namespace Nimbus.DevServer.Game.World;

/// <summary>One monster den of the world map: its level, full strength, the blows its goblins strike and what clearing it pays.</summary>
public sealed record Den(int Id, int Level, int Strength, int MinAttack, int MaxAttack, int Gold, int Exp);

/// <summary>The dens of the demo's world map (the client's "Den1" to "Den8"), stronger with their level.</summary>
public static class DenTable
{
    private static readonly int[] Levels = [1, 2, 3, 4, 1, 2, 3, 5];

    public static readonly IReadOnlyList<Den> All = Levels.Select((level, i) =>
        new Den(i + 1, level, 30 + 25 * level, 3 + 3 * level, 6 + 4 * level, 50 * level, 20 * level)).ToList();

    public static Den? Find(int id) => id >= 1 && id <= All.Count ? All[id - 1] : null;
}
