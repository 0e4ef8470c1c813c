namespace Nimbus.DevServer.Game.World;

/// <summary>What the hero brings to a battle.</summary>
public sealed record HeroStats(int Hp, int MinAttack, int MaxAttack)
{
    /// <summary>A hero of this level: more strength and harder blows with every level (level 5: 100, 14 to 22).</summary>
    public static HeroStats ForLevel(int level) => new(80 + 4 * level, 9 + level, 17 + level);
}

/// <summary>One blow: who struck, how hard, and what the one struck has left.</summary>
public sealed record BattleRound(bool ByHero, int Damage, int Left);

public sealed record BattleResult(int Den, bool Victory, IReadOnlyList<BattleRound> Rounds, int HeroMax, int HeroHp, int DenHp, int Gold, int Exp);

/// <summary>
/// Decides a battle between the hero and a den, blow by blow: the hero strikes first, then the den strikes back,
/// until one side has nothing left or the rounds run out (the hero then withdraws: a defeat). The blows come from a
/// generator seeded by the server's seed, the player, the den and the player's battle count, so the same battle
/// always ends the same way.
/// </summary>
public static class BattleJudge
{
    public const int MaxRounds = 12;

    /// <param name="denHp">what the den has left from earlier battles</param>
    public static BattleResult Decide(int seed, string player, int battle, HeroStats hero, Den den, int denHp)
    {
        var random = new Random(Seed(seed, player, den.Id, battle));
        var rounds = new List<BattleRound>();
        int heroHp = hero.Hp;
        while (rounds.Count < MaxRounds && heroHp > 0 && denHp > 0)
        {
            int blow = Math.Min(denHp, random.Next(hero.MinAttack, hero.MaxAttack + 1));
            denHp -= blow;
            rounds.Add(new BattleRound(true, blow, denHp));
            if (denHp == 0) break;
            blow = Math.Min(heroHp, random.Next(den.MinAttack, den.MaxAttack + 1));
            heroHp -= blow;
            rounds.Add(new BattleRound(false, blow, heroHp));
        }
        bool victory = denHp == 0;
        return new BattleResult(den.Id, victory, rounds, hero.Hp, heroHp, denHp, victory ? den.Gold : 0, victory ? den.Exp : den.Exp / 4);
    }

    /// <summary>A seed that stays the same across runs and machines (string hashes do not).</summary>
    private static int Seed(int seed, string player, int den, int battle)
    {
        uint h = 2166136261;
        foreach (char c in player) h = (h ^ c) * 16777619;
        return (int)(h ^ (uint)seed * 73856093 ^ (uint)den * 19349663 ^ (uint)battle * 83492791);
    }
}
