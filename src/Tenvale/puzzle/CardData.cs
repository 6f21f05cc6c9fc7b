using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The dealer of the classic and daily games: the difficulty of a new game, the shape ids of every tray under
/// rule 1 (score bands) or rule 2 (random weight shifts), the revive tray and the first tray of a daily level.
/// All tables start with their built-in values; remote configuration replaces them through the setters.
/// Every draw comes from <see cref="EngineRandom"/>, one call per draw, so a scripted source pins the trays.
/// </summary>
public sealed class CardData
{
    /// <summary>Rule 1 tiers: easy, medium, hard.</summary>
    public static readonly List<int>[] listDifficulty =
    [
        [0, 15, 14, 1, 13],
        [8, 7, 5, 11, 1, 4, 9, 10],
        [2, 3, 12, 11, 16, 17, 9, 10],
    ];

    /// <summary>Rule 2 tiers: easy, medium, hard (the medium tier has 6 where rule 1 has 1).</summary>
    public static readonly List<int>[] listDifficultyThree =
    [
        [0, 15, 14, 1, 13],
        [8, 7, 5, 11, 6, 4, 9, 10],
        [2, 3, 12, 11, 16, 17, 9, 10],
    ];

    private static readonly int[][] BuiltInRule1Rows =
    [
        [50, 40, 10], [40, 40, 20], [30, 40, 30], [30, 35, 35],
        [40, 40, 20], [35, 40, 25], [35, 35, 30], [35, 30, 35],
        [30, 40, 30], [30, 45, 25], [35, 40, 25], [35, 35, 30],
    ];

    private static CardData? m_CardData;
    private static BoxDifficultyReward? s_boxReward;
    private static DynamicEffect? s_dynamicEffect;

    /// <summary>The active rule: 1 or 2; any other value deals nothing.</summary>
    public static int curRuleIndex;

    /// <summary>Rule 2: percentages of new games at difficulty 0 to 3; difficulty 4 takes what remains.</summary>
    public static int VeryEasy, Easy, Standard, Hard_1, Hard_2;

    /// <summary>The revive tray.</summary>
    public static List<int> RewardId = [];

    /// <summary>Read by nothing.</summary>
    public static List<int> RewardIdTmp = [];

    /// <summary>The revive tray's three colours, filled by the revive offer.</summary>
    public static List<int> BlockColorId = [];

    /// <summary>The daily first tray's ids and rotation indexes, refilled on each such deal.</summary>
    public static List<int> Block_Daily = [];
    public static List<int> BlockRot_Daily = [];

    /// <summary>Rule 2's tier-draw mode, read on the first rule-2 deal.</summary>
    public static FreshBlockRule? freshRule;

    /// <summary>Rule 1: score band limits and, per difficulty 0..2, one weight row per band.</summary>
    public static int[] ScoreNum = [];
    public static Dictionary<int, List<int[]>> dicProbability = [];

    /// <summary>Rule 2: band limits of difficulties 0..2, 3 and 4.</summary>
    public static int[] ScoreStandard = [], ScoreStandard1 = [], ScoreStandard2 = [];

    /// <summary>Rule 2: tier weights per difficulty 0..4.</summary>
    public static Dictionary<int, int[]> dicProbabilityThree = [];

    /// <summary>Rule 2: per score band, the chance (%) and the size of the weight shift.</summary>
    public static int[] StandardAdjust = [], Standardwidget = [];
    public static int[] StandardAdjust1 = [], Standardwidget1 = [];
    public static int[] StandardAdjust2 = [], Standardwidget2 = [];

    /// <summary>Raised after each rule-2 deal with the adjusted weights and the three tiers drawn.</summary>
    public static event Action<int[], int, int, int>? OnGetNewBoard;

    /// <summary>Where the dealer sends its analytics events; the game controller points it at its own queue.</summary>
    public static Action<string> sendEvent = MyGameAnalytics.LogEvent;

    /// <summary>Rule 1's answer, refilled on every deal.</summary>
    public readonly List<int> listId = [];

    /// <summary>Rule 2's answer, refilled on every deal.</summary>
    public readonly List<int> listThreeId = [];

    static CardData() => SetBuiltIns();

    private CardData()
    {
    }

    /// <summary>The reward-box thresholds set by the start-up sequence.</summary>
    public static BoxDifficultyReward? boxReward
    {
        get => s_boxReward;
        set => s_boxReward = value;
    }

    /// <summary>The clear step times set by the start-up sequence.</summary>
    public static DynamicEffect? dynamicEffect
    {
        get => s_dynamicEffect;
        set => s_dynamicEffect = value;
    }

    public static CardData Instance() => m_CardData ??= new CardData();

    /// <summary>True while fewer than three games have been started on this install.</summary>
    public static bool isEasyType() => QVPlayerPrefs.GetInt(PrefsKey.New_player_Playnum, 0) < 3;

    /// <summary>The difficulty of a new game, 0..4.</summary>
    public static int GetStandIndex()
    {
        switch (curRuleIndex)
        {
            case 1:
                return EngineRandom.Range(0, 3);
            case 2:
                {
                    if (isEasyType())
                        return 0;
                    int r = EngineRandom.Range(0, 100);
                    QVLog.Info("随机难度==" + r);
                    int limit = VeryEasy;
                    if (r < limit)
                        return 0;
                    limit += Easy;
                    if (r < limit)
                        return 1;
                    limit += Standard;
                    if (r < limit)
                        return 2;
                    limit += Hard_1;
                    return r < limit ? 3 : 4;
                }
            default:
                return 0;
        }
    }

    /// <summary>
    /// The shape ids of the next tray. For the first tray of a daily level, the level's ids, with
    /// <paramref name="rots"/> the level's rotation indexes; otherwise a rule deal and no rotations.
    /// The answer list is reused: read it before the next deal.
    /// </summary>
    public List<int> GetBPNew(int score, bool isDaily, int round, int lv, out List<int>? rots)
    {
        int d0 = QVPlayerPrefs.GetInt(PrefsKey.New_Game_Type, 0);
        rots = null;
        if (round <= 1 && isDaily && lv != -1)
        {
            var level = BlockLevelMgr.Instance.GetLevel(lv);
            if (level is not null)
            {
                Block_Daily.Clear();
                BlockRot_Daily.Clear();
                foreach (var block in level.blocks)
                {
                    Block_Daily.Add(block.id);
                    BlockRot_Daily.Add(block.rot);
                }
                // A level with a short first tray gets its missing slots from a rule deal, at a drawn angle.
                if (Block_Daily.Count < BlockLevelMgr.TraySlots)
                {
                    var fill = RuleDeal(isEasyType() ? 0 : d0, score);
                    for (int i = 0; Block_Daily.Count < BlockLevelMgr.TraySlots && i < fill.Count; i++)
                        Block_Daily.Add(fill[i]);
                }
                rots = BlockRot_Daily;
                return Block_Daily;
            }
        }
        return RuleDeal(isEasyType() ? 0 : d0, score);
    }

    private List<int> RuleDeal(int d, int score) => curRuleIndex switch
    {
        2 => getBlockNewThree(d, score),
        1 => getBlockNew(d, score),
        _ => [],
    };

    // ---- rule 1 ----

    /// <summary>Rule 1's deal for difficulty <paramref name="index"/>: one tier by score band, three distinct ids.</summary>
    public List<int> getBlockNew(int index, int score)
    {
        var rows = RowsOf(index);
        int band = Math.Clamp(GetScore(score), 0, rows.Count - 1);
        int tier = ProbabilityRandomRumber(rows[band]);
        QVLog.Info(tier + (tier == 0 ? " 简单" : tier == 1 ? " 中等" : " 困难"));
        RandomNum(GetDifficulty(tier));
        return listId;
    }

    /// <summary>Rule 1's score band: the first of the three limits that is at least the score, else 3.</summary>
    public int GetScore(int score)
    {
        for (int i = 0; i < 3 && i < ScoreNum.Length; i++)
        {
            if (ScoreNum[i] >= score)
                return i;
        }
        return 3;
    }

    /// <summary>Rule 1's tier list for tier <paramref name="fRandom"/>.</summary>
    public List<int> GetDifficulty(int fRandom) => listDifficulty[Math.Clamp(fRandom, 0, listDifficulty.Length - 1)];

    /// <summary>Rule 1's weighted tier draw: r from 0 to the sum (both included); r equal to the sum gives tier 0.</summary>
    public int ProbabilityRandomRumber(int[] rate)
    {
        int sum = 0;
        foreach (var w in rate)
            sum += w;
        int r = EngineRandom.Range(0, sum + 1);
        int running = 0;
        for (int i = 0; i < rate.Length; i++)
        {
            running += rate[i];
            if (running > r)
                return i;
        }
        return 0;
    }

    /// <summary>Fills <see cref="listId"/> with three distinct ids drawn from <paramref name="fRandom"/>.</summary>
    public List<int> RandomNum(List<int> fRandom)
    {
        listId.Clear();
        FillDistinct(fRandom, listId, logEach: true);
        return listId;
    }

    private static List<int[]> RowsOf(int difficulty)
    {
        if (dicProbability.TryGetValue(difficulty, out var rows) && rows.Count > 0)
            return rows;
        if (dicProbability.TryGetValue(2, out rows) && rows.Count > 0)
            return rows;
        // Never reached with the setters' guard, but a deal must not fail on an emptied table.
        return [.. BuiltInRule1Rows[8..12]];
    }

    // ---- rule 2 ----

    /// <summary>Rule 2's deal for difficulty <paramref name="index"/>.</summary>
    public List<int> getBlockNewThree(int index, int score)
    {
        if (!dicProbabilityThree.TryGetValue(index, out var w))
            w = dicProbabilityThree[4];
        var f = AdjustWeights(index, score, w);
        if (freshRule is null)
            initFreshRule();
        listThreeId.Clear();
        if (freshRule!.perBlockRandom)
        {
            Span<int> tiers = stackalloc int[3];
            for (int i = 0; i < 3; i++)
            {
                tiers[i] = GetlistDifficultyThree(f);
                listThreeId.Add(RandomOneNum(listDifficultyThree[tiers[i]]));
            }
            OnGetNewBoard?.Invoke(f, tiers[0], tiers[1], tiers[2]);
        }
        else
        {
            int t = GetlistDifficultyThree(f);
            RandomThreeNum(listDifficultyThree[t]);
            OnGetNewBoard?.Invoke(f, t, t, t);
        }
        return listThreeId;
    }

    /// <summary>
    /// Rule 2's weight shift: by the score band of difficulty <paramref name="id"/>, with the band's chance the
    /// band's shift moves from the easy weight, half of it to each harder one (an odd shift loses one point).
    /// The chance is drawn only when the shift is positive. Weights may turn negative.
    /// </summary>
    public int[] AdjustWeights(int id, int curScore, int[] iRandom)
    {
        int chance = 0, shift = 0;
        (int[] Limits, int[] Chance, int[] Shift)? tables = id switch
        {
            >= 0 and <= 2 => (ScoreStandard, StandardAdjust, Standardwidget),
            3 => (ScoreStandard1, StandardAdjust1, Standardwidget1),
            4 => (ScoreStandard2, StandardAdjust2, Standardwidget2),
            _ => null,
        };
        if (tables is { } t)
        {
            int band = Band(t.Limits, curScore);
            chance = band < t.Chance.Length ? t.Chance[band] : 0;
            shift = band < t.Shift.Length ? t.Shift[band] : 0;
        }
        var f = (int[])iRandom.Clone();
        if (shift > 0 && EngineRandom.Range(0, 101) < chance)
        {
            f[0] -= shift;
            f[1] += shift / 2;
            f[2] += shift / 2;
        }
        return f;
    }

    /// <summary>The band of a score: the index of the first limit at least the score, else the number of limits.</summary>
    public static int Band(int[] limits, int score)
    {
        for (int i = 0; i < limits.Length; i++)
        {
            if (limits[i] >= score)
                return i;
        }
        return limits.Length;
    }

    /// <summary>Rule 2's tier list and, in <paramref name="id"/>, its tier index.</summary>
    public List<int> GetDifficultyThree(int[] fRandom, out int id)
    {
        id = GetlistDifficultyThree(fRandom);
        return listDifficultyThree[id];
    }

    /// <summary>Rule 2's weighted tier draw: r from 1 to 99; the first tier whose running sum exceeds r, else 0.</summary>
    public int GetlistDifficultyThree(int[] fRandom)
    {
        int r = EngineRandom.Range(1, 100);
        int running = 0;
        for (int i = 0; i < fRandom.Length && i < listDifficultyThree.Length; i++)
        {
            running += fRandom[i];
            if (running > r)
                return i;
        }
        return 0;
    }

    /// <summary>Fills <see cref="listThreeId"/> with three distinct ids of <paramref name="fRandom"/>.</summary>
    public List<int> RandomThreeNum(List<int> fRandom)
    {
        listThreeId.Clear();
        FillDistinct(fRandom, listThreeId, logEach: false);
        return listThreeId;
    }

    /// <summary>One uniformly drawn id of <paramref name="fRandom"/>.</summary>
    public int RandomOneNum(List<int> fRandom) => fRandom[EngineRandom.Range(0, fRandom.Count)];

    /// <summary>Reads rule 2's tier-draw mode: the remote rule named by "Deal_test_New", else the shipped asset.</summary>
    public void initFreshRule()
    {
        var remote = RemoteConfigManager.Instance;
        string? s = remote.StringValue(PrefsKey.Deal_test);
        QVLog.Info("Deal:" + s);
        string? text = string.IsNullOrEmpty(s) ? null : remote.StringValue(s);
        if (string.IsNullOrEmpty(text))
        {
            text = ResourcesTools.Load<TextAsset>(DefaultDealWebPath)?.text;
            if (text is null)
                QVLog.Error("不存在" + DefaultDealWebPath + "文件");
        }
        FreshBlockRule? rule = null;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                rule = FieldJson.FromJson<FreshBlockRule>(text);
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
            {
                QVLog.Error("解析FreshBlockRule失败" + ex.Message);
            }
        }
        freshRule = rule ?? new FreshBlockRule { perBlockRandom = false };
        sendEvent(freshRule.perBlockRandom ? AnalyticsKey.perBlockRandom_true : AnalyticsKey.perBlockRandom_false);
    }

    // ---- setters used by the rule replacement; a list that does not fit raises and changes nothing ----

    /// <summary>Rule 1: the first three band limits.</summary>
    public static void Set_Two_ScoreNum(IReadOnlyList<int> nums) => Overwrite(ScoreNum, nums, 3, nameof(ScoreNum));

    /// <summary>
    /// Rule 1: the weight rows of difficulties 0, 1 and 2 from the first three entries. An empty row list keeps
    /// that difficulty's rows, so a deal always has a row to use.
    /// </summary>
    public static void Set_Two_dicProbability(IReadOnlyList<IReadOnlyList<int[]>> nums)
    {
        ArgumentNullException.ThrowIfNull(nums);
        if (nums.Count < 3)
            throw new ArgumentException($"rule 1 needs weight rows for 3 difficulties, got {nums.Count}");
        for (int d = 0; d < 3; d++)
        {
            foreach (var row in nums[d])
            {
                if (row is null || row.Length != 3)
                    throw new ArgumentException($"rule 1 difficulty {d}: a weight row needs 3 weights");
            }
        }
        for (int d = 0; d < 3; d++)
        {
            if (nums[d].Count == 0)
            {
                QVLog.Warning($"rule 1 difficulty {d}: no weight rows given, keeping the current ones");
                continue;
            }
            dicProbability[d] = [.. nums[d].Select(r => (int[])r.Clone())];
        }
    }

    public static void Set_Three_ScoreNum(IReadOnlyList<int> nums) => Overwrite(ScoreStandard, nums, 6, nameof(ScoreStandard));

    public static void Set_Three_ScoreNum1(IReadOnlyList<int> nums) => Overwrite(ScoreStandard1, nums, 5, nameof(ScoreStandard1));

    public static void Set_Three_ScoreNum2(IReadOnlyList<int> nums) => Overwrite(ScoreStandard2, nums, 5, nameof(ScoreStandard2));

    /// <summary>Rule 2: the tier weights of difficulties 0..4 from the first five entries.</summary>
    public static void Set_Three_dicProbability(IReadOnlyList<int[]> nums)
    {
        ArgumentNullException.ThrowIfNull(nums);
        if (nums.Count < 5)
            throw new ArgumentException($"rule 2 needs tier weights for 5 difficulties, got {nums.Count}");
        for (int d = 0; d < 5; d++)
        {
            if (nums[d] is null || nums[d].Length != 3)
                throw new ArgumentException($"rule 2 difficulty {d}: tier weights need 3 values");
        }
        for (int d = 0; d < 5; d++)
            dicProbabilityThree[d] = (int[])nums[d].Clone();
    }

    /// <summary>Rule 2, difficulties 0..2: for entry k, chance k and shift k (the decimal fraction times 100).</summary>
    public static void Set_Three_Standard(IReadOnlyList<RemoRuleInfo_Adjuse_Wight> aw) => SetBands(StandardAdjust, Standardwidget, aw);

    public static void Set_Three_Standard1(IReadOnlyList<RemoRuleInfo_Adjuse_Wight> aw) => SetBands(StandardAdjust1, Standardwidget1, aw);

    public static void Set_Three_Standard2(IReadOnlyList<RemoRuleInfo_Adjuse_Wight> aw) => SetBands(StandardAdjust2, Standardwidget2, aw);

    /// <summary>Restores every table and the dealer to the built-in state, as a fresh run starts.</summary>
    [ResetAfterRun]
    internal static void ResetForNewRun()
    {
        SetBuiltIns();
        m_CardData = null;
        OnGetNewBoard = null;
        sendEvent = MyGameAnalytics.LogEvent;
    }

    private static void SetBuiltIns()
    {
        curRuleIndex = 2;
        (VeryEasy, Easy, Standard, Hard_1, Hard_2) = (30, 50, 20, 0, 0);
        RewardId = [15, 15, 15];
        RewardIdTmp = [2, 2, 2];
        BlockColorId = [];
        Block_Daily = [];
        BlockRot_Daily = [];
        freshRule = null;
        s_boxReward = null;
        s_dynamicEffect = null;
        ScoreNum = [600, 1000, 1600];
        dicProbability = new Dictionary<int, List<int[]>>
        {
            [0] = [.. BuiltInRule1Rows[0..4].Select(r => (int[])r.Clone())],
            [1] = [.. BuiltInRule1Rows[4..8].Select(r => (int[])r.Clone())],
            [2] = [.. BuiltInRule1Rows[8..12].Select(r => (int[])r.Clone())],
        };
        ScoreStandard = [5000, 6000, 7000, 8000, 10000, 12000];
        ScoreStandard1 = [6000, 8000, 9000, 10000, 12000];
        ScoreStandard2 = [7000, 9000, 10000, 11000, 12000];
        dicProbabilityThree = new Dictionary<int, int[]>
        {
            [0] = [70, 20, 10],
            [1] = [60, 30, 10],
            [2] = [50, 25, 25],
            [3] = [40, 30, 30],
            [4] = [30, 40, 30],
        };
        StandardAdjust = [0, 10, 20, 30, 40, 50, 60];
        Standardwidget = [0, 10, 20, 30, 40, 40, 55];
        StandardAdjust1 = [0, 20, 30, 40, 50, 50];
        Standardwidget1 = [0, 10, 20, 20, 30, 35];
        StandardAdjust2 = [0, 20, 20, 40, 4, 60];
        Standardwidget2 = [0, 10, 10, 20, 20, 25];
    }

    private static void FillDistinct(List<int> tier, List<int> into, bool logEach)
    {
        // Every tier holds at least three ids, so this ends; a repeat costs a draw and is skipped.
        while (into.Count < 3)
        {
            int id = tier[EngineRandom.Range(0, tier.Count)];
            if (into.Contains(id))
                continue;
            into.Add(id);
            if (logEach)
                QVLog.Info(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static void Overwrite(int[] table, IReadOnlyList<int> nums, int count, string name)
    {
        ArgumentNullException.ThrowIfNull(nums);
        if (nums.Count < count)
            throw new ArgumentException($"{name} needs {count} limits, got {nums.Count}");
        for (int i = 0; i < count; i++)
            table[i] = nums[i];
    }

    private static void SetBands(int[] chance, int[] shift, IReadOnlyList<RemoRuleInfo_Adjuse_Wight> aw)
    {
        ArgumentNullException.ThrowIfNull(aw);
        if (aw.Count > chance.Length)
            throw new ArgumentException($"{aw.Count} score bands given where the table holds {chance.Length}");
        for (int k = 0; k < aw.Count; k++)
        {
            if (aw[k] is null)
                throw new ArgumentException($"score band {k} is empty");
        }
        for (int k = 0; k < aw.Count; k++)
        {
            chance[k] = aw[k].adjustValue;
            shift[k] = aw[k].WidgetPoints();
        }
    }

    /// <summary>The resource path of rule 1's shipped record.</summary>
    public const string DefaultDealPath = "Data/block/default_deal";

    /// <summary>The resource path of rule 2's shipped record (with "perBlockRandom").</summary>
    public const string DefaultDealWebPath = "Data/block/default_deal_web";
}
