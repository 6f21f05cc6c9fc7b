using System.Globalization;

namespace Tenvale;

/// <summary>Rule 1 as configuration text: the band limits and, per difficulty, the weight rows of the bands.</summary>
[Serializable]
public sealed class RemoRuleInfo
{
    public List<int> ScoreNum = [];
    public List<RemoRuleInfo_dicprobabilty> bability = [];
}

/// <summary>The weight rows of one difficulty, in band order.</summary>
[Serializable]
public sealed class RemoRuleInfo_dicprobabilty
{
    public List<RemoRuleInfo_probabilty> bability = [];
}

/// <summary>Tier weights: easy, medium, hard.</summary>
[Serializable]
public sealed class RemoRuleInfo_probabilty
{
    public int x;
    public int y;
    public int z;

    public int[] ToWeights() => [x, y, z];
}

/// <summary>Rule 2 as configuration text.</summary>
[Serializable]
public sealed class RemoRuleInfo_to
{
    public List<int> ScoreNum = [];
    public List<int> ScoreNum1 = [];
    public List<int> ScoreNum2 = [];
    public List<RemoRuleInfo_probabilty> bability = [];
    public List<RemoRuleInfo_Adjuse_Wight> value = [];
    public List<RemoRuleInfo_Adjuse_Wight> value1 = [];
    public List<RemoRuleInfo_Adjuse_Wight> value2 = [];
    public int Easy;
    public int VeryEasy;
    public int Standard;
    public int Hard_1;
    public int Hard_2;
}

/// <summary>One score band of rule 2: the chance (%) of a weight shift and its size as a decimal fraction.</summary>
[Serializable]
public sealed class RemoRuleInfo_Adjuse_Wight
{
    public int adjustValue;
    public string widgetValue = "";

    /// <summary>
    /// The shift in weight points: the fraction times 100, cut to an integer; 0 when the text is not a number.
    /// Read as a decimal in the invariant culture, so "0.29" gives 29 on every machine.
    /// </summary>
    public int WidgetPoints()
    {
        if (!decimal.TryParse(widgetValue?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fraction))
            return 0;
        // A remote text may hold any number: beyond the integers the shift stays at the nearest one.
        const decimal Limit = int.MaxValue / 100m;
        if (fraction >= Limit || fraction <= -Limit)
            return fraction > 0 ? int.MaxValue : int.MinValue;
        return (int)decimal.Truncate(fraction * 100m);
    }
}

/// <summary>Whether rule 2 draws a tier for each of the three shapes (true) or one for the whole tray.</summary>
[Serializable]
public sealed class FreshBlockRule
{
    public bool perBlockRandom;
}
