/*
 * Turns the score of a falling-blocks game into reward boxes and runs each box from opening to
 * payout. RewardBoxMgr loads a threshold table from remote config or a bundled asset and compares
 * the boxes a score has earned with the number already taken. When more are earned, it calls back
 * into TetrisRewardBoxWrap, whose state runs Filling, Opening, Offering and, if coins are paid,
 * Paying, then returns to Filling. Both classes share getTimes, which rises when a box is taken,
 * not when it is earned. Init must run before the other calls do useful work, since they rely on
 * rewardMgr.
 */
using System.Text.Json.Nodes;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The reward table: fixed thresholds, then one box every <see cref="scoreSpace"/> points; what a box holds.</summary>
[Serializable]
public class RewardScoreData
{
    /// <summary>
    /// Kept in the order the JSON gives; RewardBoxMgr sorts its own copy, so this list may be
    /// unsorted.
    /// </summary>
    public List<int> scoreFixed = [];
    /// <summary>
    /// Zero or less switches the repeating boxes off, leaving the fixed thresholds alone.
    /// </summary>
    public int scoreSpace;
    public int item_type;
    public int item_count;
}

/// <summary>Score thresholds and the boxes taken in this game, stored as a count.</summary>
public sealed class RewardBoxMgr
{
    /// <summary>
    /// Keyed by data path, not by save key, so one table has one manager for the whole run.
    /// </summary>
    private static readonly Dictionary<string, RewardBoxMgr> s_mgrs = [];

    [ResetAfterRun]
    private static void ResetStatics() => s_mgrs.Clear();

    public readonly string saveKey;
    /// <summary>
    /// Boxes already taken, and so also the zero-based index of the next box: with 2 taken,
    /// GetScoreByTimes(2) is the score the third one needs.
    /// </summary>
    public int getTimes;
    /// <summary>
    /// Ascending after UpdateData; the threshold maths takes the last entry as the highest.
    /// </summary>
    public readonly List<int> scoreFixed = [];
    public int scoreSpace;
    public RewardScoreData? data;
    /// <summary>
    /// The score last passed to CalCurProgress, kept so that the bar can be redrawn later without
    /// asking for the score again.
    /// </summary>
    public int score;
    public Action<int>? OnGetNewReward;
    public Action<float, bool>? OnUpdateScore;

    private RewardBoxMgr(string key, Action<int>? onNew)
    {
        saveKey = key;
        // A missing or negative stored count starts as no boxes taken.
        getTimes = Math.Max(0, QVPlayerPrefs.GetInt(key, 0));
        OnGetNewReward = onNew;
    }

    /// <summary>
    /// The save key and callback are used when a path is first seen; later calls for that path
    /// return the existing manager and just reload its table.
    /// </summary>
    public static RewardBoxMgr GetMgr(string path, string key, Action<int>? onNew)
    {
        if (!s_mgrs.TryGetValue(path, out var mgr))
        {
            s_mgrs[path] = mgr = new RewardBoxMgr(key, onNew);
            // A fetch later in the run brings the remote table.
            if (QVSdkManager.HasInstance)
                QVSdkManager.Instance.OnFetchRemoteConfig += _ => mgr.UpdateData(path);
        }
        mgr.UpdateData(path);
        return mgr;
    }

    /// <summary>
    /// Replaces the whole table. Remote text wins, and the bundled asset is read when the remote
    /// text is empty. Any exception ends in an empty record, which has no thresholds and no
    /// spacing, so no score earns a box until a later load succeeds.
    /// </summary>
    public void UpdateData(string path)
    {
        RewardScoreData record;
        try
        {
            var text = RemoteConfigManager.Instance.StringValue(path);
            if (string.IsNullOrEmpty(text))
                text = Resources.Load<TextAsset>("Data/" + path)?.text;
            record = string.IsNullOrEmpty(text) ? new RewardScoreData() : Parse(text);
        }
        catch (Exception ex)
        {
            QVLog.Error("转换RewardScoreData时出错：" + ex.Message);
            record = new RewardScoreData();
        }
        data = record;
        scoreFixed.Clear();
        scoreFixed.AddRange(record.scoreFixed);
        scoreFixed.Sort();
        scoreSpace = record.scoreSpace;
    }

    /// <summary>
    /// Missing numbers become 0 and a missing scoreFixed leaves an empty list. Text that is not a
    /// JSON object, or a value that is not an int, throws; UpdateData catches that and falls back
    /// to an empty table.
    /// </summary>
    public static RewardScoreData Parse(string text)
    {
        var o = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not an object");
        var d = new RewardScoreData
        {
            scoreSpace = o["scoreSpace"]?.GetValue<int>() ?? 0,
            item_type = o["item_type"]?.GetValue<int>() ?? 0,
            item_count = o["item_count"]?.GetValue<int>() ?? 0,
        };
        if (o["scoreFixed"] is JsonArray list)
            foreach (var n in list)
                d.scoreFixed.Add(n!.GetValue<int>());
        return d;
    }

    /// <summary>Boxes a score earns; the repeat term only counts from the last fixed threshold on, so never negative.</summary>
    public int GetCanGetTimesByScore(int s)
    {
        // With thresholds 100 and 300 and a spacing of 500, a score of 900 passes both fixed ones,
        // and (900 - 300) / 500 adds one more, giving 3.
        int k = 0;
        foreach (var t in scoreFixed)
            if (t <= s)
                k++;
        if (scoreSpace <= 0)
            return k;
        // Without fixed thresholds the repeat starts at zero, so a spacing of 500 gives 2 boxes at
        // 1000; a negative score is held at 0.
        if (scoreFixed.Count == 0)
            return Math.Max(0, s / scoreSpace);
        int last = scoreFixed[^1];
        return s < last ? k : k + (s - last) / scoreSpace;
    }

    /// <summary>
    /// The inverse of GetCanGetTimesByScore: the score at which box t, counted from zero, is
    /// reached. The two must change together, or the bar would fill at a different score than the
    /// one that opens the box.
    /// </summary>
    public int GetScoreByTimes(int t)
    {
        if (t < 0)
            return 0;
        if (t < scoreFixed.Count)
            return scoreFixed[t];
        if (scoreSpace <= 0)
        {
            QVLog.Error("Error:scoreSpace <= 0");
            return 0;
        }
        int last = scoreFixed.Count > 0 ? scoreFixed[^1] : 0;
        // The + 1 puts the first repeating box one full spacing after the last fixed threshold:
        // with 100, 300 and spacing 500, t = 2 gives 300 + 500 * 1 = 800.
        return last + scoreSpace * (t - scoreFixed.Count + 1);
    }

    /// <summary>The bar's fill towards the next box, in [0, 1].</summary>
    public float CalCurProgress(int s)
    {
        score = s;
        // The bar runs from the threshold of the last box taken, or 0, to the next one. With
        // thresholds 100 and 300, one box taken and a score of 200, it is (200 - 100) / (300 -
        // 100) = 0.5.
        int prev = getTimes > 0 ? GetScoreByTimes(getTimes - 1) : 0;
        int next = GetScoreByTimes(getTimes);
        // Reached for example when the fixed boxes are used up and nothing repeats, where the next
        // threshold comes back as 0; it also avoids a division by zero.
        if (next <= prev)
            return 0f;
        return Math.Clamp((s - prev) / (float)(next - prev), 0f, 1f);
    }

    /// <summary>
    /// Returns true when at least one box is waiting. The callback runs before the progress is
    /// worked out and getTimes is not raised here, so a waiting box is reported again on each call
    /// until it is taken.
    /// </summary>
    public bool UpdateScore(int s, out float progress)
    {
        int earned = GetCanGetTimesByScore(s);
        bool isNew = false;
        if (earned > getTimes)
        {
            OnGetNewReward?.Invoke(earned - getTimes);
            isNew = true;
        }
        else if (earned < getTimes)
        {
            // Lowers the count in memory to what the score supports, for example after a table
            // with higher thresholds arrives; the stored value is not written here.
            getTimes = Math.Max(0, earned);
            QVLog.Error("为什么能获取次数比记录中已获取的次数还少？");
        }
        progress = CalCurProgress(s);
        return isNew;
    }
}

/// <summary>
/// The mode's reward box: the bar fills to the next threshold; a box reached opens, pauses the game and offers its
/// reward in the shared popup; after the coins have flown (or the popup closed without any) the game goes on.
/// </summary>
public sealed class TetrisRewardBoxWrap : MonoBehaviour
{
    public const string RewardBoxKey = "Tetris_Reward_Box";
    public const string RewardBoxDataPath = "reward_tetris";
    /// <summary>The stand-ins' lengths: the box animation and the coin flight report at 80 % of 1 s.</summary>
    public const float BoxAnimTime = 0.8f;
    public const float CoinFlyTime = 0.8f;
    public const float LabelWait = 0.12f;
    public float tweenDurationCoin = 1f;

    public enum State { Filling, Opening, Offering, Paying }

    public RewardBoxMgr? rewardMgr;
    public Image? bar;
    public GameObject? boxGo;
    public GameObject? ape;
    public Label? txtCoin;
    public RectTransform? posStartCoin;
    public RectTransform? posEndCoin;
    public GameObject? transUIMask;
    public TetrisController? controller;
    public bool isInit;
    public int coinGeted;
    /// <summary>
    /// The controller step at which an interstitial was last requested; -1 matches no step yet, so
    /// the first box may ask for one.
    /// </summary>
    public int stepPrev = -1;

    public State state { get; private set; }
    /// <summary>
    /// Seconds spent in the current Opening or Paying state; each entry into those states resets
    /// it.
    /// </summary>
    private float _t;
    /// <summary>
    /// True once OnAddCoin has counted the current box, even for zero coins, so that closing the
    /// popup does not count it a second time.
    /// </summary>
    private bool _takenWithCoins;
    /// <summary>
    /// The delegates are kept in fields so that OnDestroy removes the same instances that Init
    /// registered.
    /// </summary>
    private CallBack<UICongratulation.GameType>? _onHide;
    private CallBack<int>? _onCoins;

    public void Init(TetrisDataManager records, TetrisController ctrl)
    {
        controller = ctrl;
        if (isInit)
        {
            // The table is read again at every opening, so values fetched at start-up apply (the points table too:
            // a new score object reads its own).
            rewardMgr?.UpdateData(RewardBoxDataPath);
            return;
        }
        isInit = true;
        rewardMgr = RewardBoxMgr.GetMgr(RewardBoxDataPath, RewardBoxKey, OnGetReward);
        bar ??= transform.Find("Bar/Fill")?.GetComponent<Image>();
        boxGo ??= transform.Find("Box")?.gameObject;
        ape ??= transform.Find("BoxOpen")?.gameObject;
        txtCoin ??= transform.Find("CoinText")?.GetComponent<Label>();
        transUIMask ??= GameObject.Find("Canvas/UIRoot/UIMask/Mask");
        _onHide = OnHideCongratulation;
        _onCoins = OnAddCoin;
        EventCenter.AddListener(BlockPEventType.HideCongratulation, _onHide);
        EventCenter.AddListener(BlockPEventType.UIAddCoinTextTetris, _onCoins);
        // Reads the table when the popup asks, so a reward changed by a later fetch is the one
        // offered.
        UICongratulation.TetrisReward = () => rewardMgr?.data is { } d ? new UICongratulation.TetrisRewardInfo(d.item_type, d.item_count) : null;
        txtCoin?.gameObject.SetActive(false);
        HideGetReward();
    }

    protected override void OnDestroy()
    {
        if (_onHide is not null)
            EventCenter.RemoveListener(BlockPEventType.HideCongratulation, _onHide);
        if (_onCoins is not null)
            EventCenter.RemoveListener(BlockPEventType.UIAddCoinTextTetris, _onCoins);
    }

    private int CurrentScore => TetrisDataManager.Instance.TetrisScoreData.score;

    public void UpdateScore(bool hideGetReward)
    {
        if (rewardMgr is null)
            return;
        if (hideGetReward)
        {
            txtCoin?.gameObject.SetActive(false);
            HideGetReward();
        }
        // A box still on its way is not opened twice; the re-check after it finds the next.
        if (state != State.Filling)
            return;
        // On true the callback has already run and set the bar full, so the returned progress is
        // needed only when no box is waiting.
        if (!rewardMgr.UpdateScore(CurrentScore, out var p))
            FreshProgress(p);
    }

    private void FreshProgress(float p)
    {
        if (bar is not null)
            bar.fillAmount = p;
    }

    public void HideGetReward()
    {
        boxGo?.SetActive(true);
        ape?.SetActive(false);
        SetMask(false);
    }

    private void SetMask(bool on) => transUIMask?.SetActive(on);

    /// <summary>
    /// Opens a single box whatever the count; the others are found one at a time by the check at
    /// the end of FinishFlight.
    /// </summary>
    private void OnGetReward(int count)
    {
        if (rewardMgr?.data is null || state != State.Filling)
            return;
        FreshProgress(1f);
        boxGo?.SetActive(false);
        ape?.SetActive(true);
        SetMask(gameObject.activeInHierarchy);
        // The state changes before the pause goes out, so a listener that calls UpdateScore in
        // response cannot open the box again.
        state = State.Opening;
        _t = 0f;
        EventCenter.Broadcast(BlockPEventType.UITetrisPause);
    }

    /// <summary>At a resume: boxes the saved score earned and nobody took are dropped.</summary>
    public void DropGetTimes()
    {
        if (rewardMgr is null)
            return;
        // Setting the count to everything earned leaves nothing waiting, so the bar continues from
        // the last threshold passed.
        rewardMgr.getTimes = rewardMgr.GetCanGetTimesByScore(CurrentScore);
        QVPlayerPrefs.SetInt(RewardBoxKey, rewardMgr.getTimes);
        state = State.Filling;
    }

    public void CleanData()
    {
        stepPrev = -1;
        state = State.Filling;
        if (rewardMgr is null)
            return;
        rewardMgr.getTimes = 0;
        QVPlayerPrefs.SetInt(RewardBoxKey, 0);
    }

    private void BoxOpened()
    {
        SetMask(false);
        // The box is not yet taken, so this still measures progress towards the box being opened.
        if (rewardMgr is not null)
            FreshProgress(rewardMgr.CalCurProgress(rewardMgr.score));
        int step = controller?.step ?? 0;
        bool inter = false;
        // At most one interstitial is asked for per controller step, so several boxes opened in
        // the same step do not each bring one.
        if (step != stepPrev && GameAdHelper.IsInterstitialReady())
        {
            stepPrev = step;
            inter = true;
        }
        // State and flag must be set before the popup is shown: the fallback below runs the hide
        // handler at once, and it ignores calls outside Offering or Paying.
        state = State.Offering;
        _takenWithCoins = false;
        UICongratulation.SetType(UICongratulation.GameType.Tetris, inter);
        if (UIManager.Instance?.Show<UICongratulation>() is null)
            OnHideCongratulation(UICongratulation.GameType.Tetris);
    }

    // The coins and the box taken reach the store together: the popup flushes its coins right after this.
    private void OnAddCoin(int coins)
    {
        if (state != State.Offering)
            return;
        coinGeted = coins;
        Take();
        _takenWithCoins = true;
        // The box is already counted here. The state stays Offering, and the popup's hide event
        // then resumes the game.
        if (coins <= 0)
        {
            QVLog.Error("coin == 0");
            return;
        }
        SetMask(true);
        state = State.Paying;
        _t = 0f;
    }

    /// <summary>
    /// Called once per box, either when coins are added or when the popup closes without them; a
    /// second call would skip a box.
    /// </summary>
    private void Take()
    {
        if (rewardMgr is null)
            return;
        rewardMgr.getTimes++;
        QVPlayerPrefs.SetInt(RewardBoxKey, rewardMgr.getTimes);
    }

    private void OnHideCongratulation(UICongratulation.GameType type)
    {
        if (type != UICongratulation.GameType.Tetris || state is not (State.Offering or State.Paying))
            return;
        if (!_takenWithCoins)
        {
            // Closed without a payment: the box counts as taken and the game goes on.
            Take();
            QVPlayerPrefs.Save();
            FinishFlight();
        }
        else if (coinGeted <= 0)
        {
            FinishFlight();
        }
    }

    private void FinishFlight()
    {
        // Filling must come first, or UpdateScore would return early. The resume is sent before
        // that check so that, if another box is waiting, its pause comes last and the game stays
        // paused.
        state = State.Filling;
        txtCoin?.gameObject.SetActive(false);
        HideGetReward();
        EventCenter.Broadcast(BlockPEventType.UITetrisResume);
        UpdateScore(true);
    }

    protected override void Update()
    {
        if (state == State.Opening)
        {
            _t += Time.deltaTime;
            // The small tolerance keeps rounding in the summed frame times from delaying the end
            // by a frame.
            if (_t + 1e-5f >= BoxAnimTime)
                BoxOpened();
        }
        else if (state == State.Paying)
        {
            _t += Time.deltaTime;
            // The label appears at 0.8 + 0.12 = 0.92 s and, with the default one-second tween, the
            // payout ends at 1.92 s.
            float label = CoinFlyTime + LabelWait;
            if (_t >= label && txtCoin is not null && !txtCoin.gameObject.activeSelf)
            {
                AudioManager.Instance.PlaySound("open_shop");
                txtCoin.text = "+" + NumberText.Of(coinGeted);
                txtCoin.gameObject.SetActive(true);
            }
            if (txtCoin is not null && txtCoin.gameObject.activeSelf && posStartCoin is not null && posEndCoin is not null)
            {
                // Runs from 0 to 1 over the label's travel; the alpha below falls from 1 to 0.5
                // along with it.
                float f = Math.Clamp((_t - label) / tweenDurationCoin, 0f, 1f);
                txtCoin.transform.position = Vector3.Lerp(posStartCoin.position, posEndCoin.position, f);
                txtCoin.color = new Color(1f, 0.85f, 0.3f, 1f - f * 0.5f);
            }
            if (_t + 1e-5f >= label + tweenDurationCoin)
                FinishFlight();
        }
    }
}
