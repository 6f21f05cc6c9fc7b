using Tenvale.Engine;

namespace Tenvale;

/// <summary>The scoring formulas, apart from any record or screen.</summary>
public static class ScoreRules
{
    /// <summary>Points of one reward-bar cycle.</summary>
    public const int BarCycle = 1500;

    /// <summary>
    /// The clear bonus of a placement that cleared <paramref name="clearCount"/> units (rows, columns, boxes) with
    /// the streak at <paramref name="continuous"/>: 20 to 24, plus 10 to 11 with a streak of two or more, times
    /// 2 × the units when two or more cleared. Draws from the engine's seeded source.
    /// </summary>
    public static int ClearBonus(int clearCount, int continuous)
    {
        int n = EngineRandom.Range(20, 25);
        if (continuous >= 2)
            n += EngineRandom.Range(10, 12);
        if (clearCount >= 2)
            n *= 2 * clearCount;
        return n;
    }

    /// <summary>
    /// The multiplier of the older per-cell clear formula: 4, 5 or 6 for two, three or more units; 3 or 2 for a
    /// single unit with a streak above 1 or of 1; else 0.
    /// </summary>
    public static int ClearMultiplier(int clearCount, int continuous, int[] many)
    {
        if (clearCount >= 4)
            return many[2];
        if (clearCount >= 2)
            return many[clearCount - 2];
        if (clearCount == 1 && continuous >= 1)
            return continuous > 1 ? 3 : 2;
        return 0;
    }

    /// <summary>Points shown on the reward bar: the remainder within a cycle, except at a whole number of cycles.</summary>
    public static int GetBarScore(int num) => num > BarCycle && num % BarCycle != 0 ? num % BarCycle : num;
}
