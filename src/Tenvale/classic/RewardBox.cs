using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The reward-box rules of the classic board: the score between two boxes by difficulty, when a box gives a prop
/// instead of coins, and which prop the next box gives.
/// </summary>
public static class RewardBox
{
    /// <summary>The prop the next box gives once coins are no longer given: 0 rotate, 1 reset, -1 not drawn yet.</summary>
    public static int BoxIndex
    {
        get => MainGamePanel.BoxIndex;
        set => MainGamePanel.BoxIndex = value;
    }

    private static float textBarScore => MainGamePanel.textBarScore;

    public const int CoinReward = 10;
    public const int CoinVideoReward = 100;
    public const int PropReward = 1;
    public const int PropVideoReward = 3;

    /// <summary>The thresholds in force; the built-in ones are installed when none were received.</summary>
    public static BoxDifficultyReward Thresholds => CardData.boxReward ??= BoxDifficultyReward.BuiltIn();

    /// <summary>
    /// Points between two boxes for difficulty <paramref name="difficulty"/> at <paramref name="score"/>. A configured
    /// value of 0 or less (a remote record that left the field out) falls back to its built-in value, so the bar
    /// never divides by zero; the very easy change point too, so a partial record keeps the built-in rhythm.
    /// </summary>
    public static int GetBoxScore(int difficulty, int score)
    {
        var r = Thresholds;
        var b = BuiltIns;
        int value = difficulty switch
        {
            0 => score <= Guard(r.veryEasy_changeScore, b.veryEasy_changeScore, nameof(r.veryEasy_changeScore))
                    + Guard(r.veryEasy_after_changeScore_score, b.veryEasy_after_changeScore_score, nameof(r.veryEasy_after_changeScore_score))
                ? Guard(r.veryEasy_before_changeScore_score, b.veryEasy_before_changeScore_score, nameof(r.veryEasy_before_changeScore_score))
                : Guard(r.veryEasy_after_changeScore_score, b.veryEasy_after_changeScore_score, nameof(r.veryEasy_after_changeScore_score)),
            1 => Guard(r.easy_score, b.easy_score, nameof(r.easy_score)),
            2 => Guard(r.standard_score, b.standard_score, nameof(r.standard_score)),
            3 => Guard(r.hard1_score, b.hard1_score, nameof(r.hard1_score)),
            4 => Guard(r.hard2_score, b.hard2_score, nameof(r.hard2_score)),
            _ => 1000,
        };
        return value;
    }

    /// <summary>The stored difficulty of the classic game being played.</summary>
    public static int Difficulty => QVPlayerPrefs.GetInt(PrefsKey.New_Game_Type, 0);

    /// <summary>From this score on a box gives a prop instead of coins.</summary>
    public static int PropScore
    {
        get
        {
            var r = Thresholds;
            return (int)((r.veryEasy_item_score + r.veryEasy_after_changeScore_score) * textBarScore);
        }
    }

    public static bool GivesProp(int score) => score >= PropScore;

    /// <summary>The prop of the next box, drawn (and kept) when none is drawn yet.</summary>
    public static int DrawAndKeep()
    {
        if (BoxIndex == -1)
            BoxIndex = EngineRandom.Range(0, 2);
        return BoxIndex;
    }

    private static readonly BoxDifficultyReward BuiltIns = BoxDifficultyReward.BuiltIn();

    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    // Each run warns once about each bad setting.
    [ResetAfterRun]
    private static void ForgetWarnings() => Warned.Clear();

    private static int Scaled(int v) => (int)(v * textBarScore);

    private static int Guard(int configured, int builtIn, string field)
    {
        int v = Scaled(configured);
        if (v > 0)
            return v;
        if (Warned.Add(field))
            QVLog.Error("BoxReward." + field + " is " + configured + "; the built-in " + builtIn + " is used");
        return Scaled(builtIn);
    }
}
