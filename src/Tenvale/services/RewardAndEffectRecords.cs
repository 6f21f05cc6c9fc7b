namespace QVSdk;

/// <summary>
/// The reward-box thresholds of the classic board (remote key "BoxReward"). A remote text replaces the whole
/// record, so fields it leaves out are 0 or false; the built-in values come from <see cref="BuiltIn"/>.
/// </summary>
[Serializable]
public sealed class BoxDifficultyReward
{
    public bool isOpen;
    public int veryEasy_item_score;
    public int veryEasy_changeScore;
    public int veryEasy_before_changeScore_score;
    public int veryEasy_after_changeScore_score;
    public int other_item_score;
    public int easy_score;
    public int standard_score;
    public int hard1_score;
    public int hard2_score;

    public static BoxDifficultyReward BuiltIn() => new()
    {
        isOpen = true,
        veryEasy_item_score = 10000,
        veryEasy_changeScore = 6000,
        veryEasy_before_changeScore_score = 1500,
        veryEasy_after_changeScore_score = 1000,
        other_item_score = 10000,
        easy_score = 1000,
        standard_score = 1000,
        hard1_score = 1000,
        hard2_score = 1000,
    };
}

/// <summary>Step times of the clear animations (remote key "dynamicEffect"), in seconds.</summary>
[Serializable]
public sealed class DynamicEffect
{
    public float dynamicEffect_Times;
    public float dynamicEffect_gray_Times;

    public static DynamicEffect BuiltIn() => new() { dynamicEffect_Times = 0.05f, dynamicEffect_gray_Times = 0.02f };
}
