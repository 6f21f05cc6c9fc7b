using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The reward-box popup of the classic board and of the falling-blocks mode: it shows what the box holds, pays it,
/// or pays a multiple of it after a rewarded video, and always reports its closing with <c>HideCongratulation</c>.
/// </summary>
public class UICongratulation : UIView
{
    public enum GameType
    {
        Block = 0,
        Tetris = 1,
    }

    /// <summary>A falling-blocks reward: what it holds and how many.</summary>
    public readonly record struct TetrisRewardInfo(int item_type, int item_count);

    public Button? closeBtn;
    public Button? playBtn;
    public Button? rewardAdsBtn;
    public RectTransform? refreshTr;
    public RectTransform? rotationTr;
    public RectTransform? coinTr;
    public RectTransform? refreshRewardTr;
    public RectTransform? rotationRewardTr;
    public RectTransform? coinRewardTr;
    public Label? numText;
    public Label? countText;
    public DataManager? dataManager;
    public int curType;

    public static GameType gameType;
    public static bool hasInter;

    /// <summary>The falling-blocks reward box's current reward (that mode sets it); none without one.</summary>
    public static Func<TetrisRewardInfo?>? TetrisReward;

    // TetrisReward points into the ended run's board screen when that mode set it.
    [ResetAfterRun]
    private static void ResetStatics()
    {
        gameType = GameType.Block;
        hasInter = false;
        TetrisReward = null;
    }

    private TetrisRewardInfo? tetrisReward;

    public override UIType GetUIType() => UIType.PopUp;

    public static void SetType(GameType type, bool inter)
    {
        gameType = type;
        hasInter = inter;
    }

    public override void Init()
    {
        closeBtn = transform.Find("Panel/btnClose")?.GetComponent<Button>();
        playBtn = transform.Find("Panel/content/PlayBtn")?.GetComponent<Button>();
        rewardAdsBtn = transform.Find("Panel/content/ReadAdsBtn")?.GetComponent<Button>();
        refreshTr = transform.Find("Panel/content/refresh");
        rotationTr = transform.Find("Panel/content/rotation");
        coinTr = transform.Find("Panel/content/CoinsBg");
        refreshRewardTr = transform.Find("Panel/content/ReadAdsBtn/refresh");
        rotationRewardTr = transform.Find("Panel/content/ReadAdsBtn/rotation");
        coinRewardTr = transform.Find("Panel/content/ReadAdsBtn/coin");
        numText = transform.Find("Panel/content/ReadAdsBtn/Text")?.GetComponent<Label>();
        countText = transform.Find("Panel/content/Count")?.GetComponent<Label>();
        dataManager = GameManager.HasInstance ? GameManager.Instance.Datamanager : null;
        closeBtn?.onClick.AddListener(OnClickClose);
        playBtn?.onClick.AddListener(OnPlayBtnEvent);
        rewardAdsBtn?.onClick.AddListener(OnRewardAdsBtnEvent);
    }

    public override void Active()
    {
        base.Active();
        var panel = transform.Find("Panel");
        if (panel != null)
        {
            panel.localScale = new Vector3(0.6f, 0.6f, 1f);
            panel.ScaleTo(1f, 0.35f).Eased(Ease.OutBack);
        }
    }

    public override void Refresh()
    {
        dataManager ??= GameManager.HasInstance ? GameManager.Instance.Datamanager : null;
        if (gameType == GameType.Tetris)
        {
            tetrisReward = TetrisReward?.Invoke();
            if (tetrisReward is not { } reward)
            {
                QVLog.Error("TetrisController.Instance.boxMgr.data == null");
                Hide();
                return;
            }
            curType = reward.item_type;
            ShowPictures(coins: true, rotate: false);
            // A watched video pays ten times the box.
            SetCount(reward.item_count * 10, reward.item_count);
        }
        else
        {
            int score = dataManager?.GetScore() ?? 0;
            if (!RewardBox.GivesProp(score))
            {
                ShowPictures(coins: true, rotate: false);
                curType = 0;
                SetCount(RewardBox.CoinVideoReward, RewardBox.CoinReward);
            }
            else
            {
                int p = RewardBox.BoxIndex;
                if (p == -1)
                {
                    p = EngineRandom.Range(0, 2);
                    EngineLog.Log("UICongratulation draws prop " + p);
                }
                curType = p == 0 ? 2 : 1;
                ShowPictures(coins: false, rotate: p == 0);
                SetCount(RewardBox.PropVideoReward, RewardBox.PropReward);
            }
        }
        MyGameAnalytics.LogEvent("UICongratulation_show_" + curType);
        transform.SetAsLastSibling();
    }

    // Each amount is what its button pays: the video button's by video, the one above collect by collecting.
    private void SetCount(int byVideo, int byCollect)
    {
        if (numText != null)
            numText.text = "X" + byVideo.ToString(CultureInfo.InvariantCulture);
        if (countText != null)
            countText.text = "X" + byCollect.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowPictures(bool coins, bool rotate)
    {
        coinTr?.gameObject.SetActive(coins);
        coinRewardTr?.gameObject.SetActive(coins);
        rotationTr?.gameObject.SetActive(!coins && rotate);
        rotationRewardTr?.gameObject.SetActive(!coins && rotate);
        refreshTr?.gameObject.SetActive(!coins && !rotate);
        refreshRewardTr?.gameObject.SetActive(!coins && !rotate);
    }

    public void OnPlayBtnEvent()
    {
        var items = dataManager?.ItemData;
        if (gameType == GameType.Block)
        {
            if (QVPlayerPrefs.HasKey(PrefsKey.Box_NewRule))
                GameAdHelper.ShowInterstitial(null, AdBreak.InPlay);
            if (items != null)
                Pay(items, curType, RewardBox.CoinReward, RewardBox.PropReward);
            RewardBox.BoxIndex = -1;
        }
        else
        {
            if (QVPlayerPrefs.HasKey(PrefsKey.Box_NewRule_Tetris) && hasInter)
                GameAdHelper.ShowInterstitial(null, AdBreak.InPlay);
            if (items != null && tetrisReward is { } reward)
                PayTetris(items, reward.item_count);
        }
        MyGameAnalytics.LogEvent("UICongratulation_GetBtn_" + curType);
        Hide();
    }

    public void OnRewardAdsBtnEvent()
    {
        if (GameManager.HasInstance)
            GameManager.Instance.isRewardAds = true;
        MyGameAnalytics.LogEvent("UICongratulation_Click_GetRewardVideo_" + curType);
        GameAdHelper.ShowRewardVideo(RewardVideoSuccessCallback, RewardVideoFailCallback);
    }

    public void RewardVideoSuccessCallback()
    {
        var items = dataManager?.ItemData;
        if (gameType == GameType.Block)
        {
            if (items != null)
                Pay(items, curType, RewardBox.CoinVideoReward, RewardBox.PropVideoReward);
        }
        else if (items != null && tetrisReward is { } reward)
        {
            PayTetris(items, reward.item_count * 10);
        }
        EngineLog.Log("==看广告领取成功==");
        MyGameAnalytics.LogEvent("UICongratulation_GetRewardVideo_" + curType);
        StartResetRewardState();
        if (gameType == GameType.Block)
            RewardBox.BoxIndex = -1;
        Hide();
    }

    public void RewardVideoFailCallback()
    {
        EngineLog.Log("==广告没准备好==");
        StartResetRewardState();
    }

    // Not a routine of this panel: the popup may hide before the second is up.
    private static void StartResetRewardState() => Tweens.Call(1f, () =>
    {
        if (GameManager.HasInstance)
            GameManager.Instance.isRewardAds = false;
        EngineLog.Log("==StartResetRewardState==");
    });

    /// <summary>Pays a classic reward and saves the item record at once, so a crash cannot take it back.</summary>
    private static void Pay(ItemData items, int type, int coins, int props)
    {
        switch (type)
        {
            case 0:
                items.GlodNum += coins;
                items.SaveData();
                EventCenter.Broadcast(BlockPEventType.UIAddCoinText, coins);
                break;
            case 1:
                items.ResetNum += props;
                items.SaveData();
                EventCenter.Broadcast(BlockPEventType.UIAddResetText, props);
                break;
            case 2:
                items.RotationNum += props;
                items.SaveData();
                EventCenter.Broadcast(BlockPEventType.UIAddRotationText, props);
                break;
        }
    }

    // The popup shows every falling-blocks reward as coins, so that is what it pays; another item type is a
    // configuration fault worth a log line, not a reward silently lost.
    private void PayTetris(ItemData items, int coins)
    {
        if (curType != 0)
            QVLog.Error("falling-blocks reward of item type " + curType + " is paid as coins");
        items.GlodNum += coins;
        // The box marks itself taken on this notice; the save below writes both at once.
        EventCenter.Broadcast(BlockPEventType.UIAddCoinTextTetris, coins);
        items.SaveData();
    }

    public void OnClickClose() => Hide();

    public override void Hide()
    {
        base.Hide();
        EventCenter.Broadcast(BlockPEventType.HideCongratulation, gameType);
    }
}
