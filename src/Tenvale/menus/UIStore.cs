/*
 * Shows the coin store, the statistics or a video page in one dialog, and spends and credits the
 * player's coins. Refresh picks the face from the view data and DataManager.iStore. A purchase is
 * settled at once in Buy, but a video is only requested here: OnClickADPlay broadcasts
 * RewardADYes, and the coins are added when the UIStore event calls SetGlodNum. The static
 * getadType carries the current video page from SetADNum to the play button's look and click.
 */
using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// One dialog with three faces: the coin store (a rotate or a reset prop for 100 coins, the coin video), the
/// statistics page (day, week, month, year and all-time bests) and the video pages (coins, rotate, reset; five
/// videos a day each). The view data is the page: 1 store or statistics (by <see cref="DataManager.iStore"/>),
/// 0 reset video, 2 rotate video, 3 coin video.
/// </summary>
public class UIStore : ChangeScaleUI
{
    public const int PropPrice = 100;
    public const int VideoCoins = 100;
    public const int VideosPerDay = 5;

    /// <summary>The video page shown last; the controller reads it when a video pays out.</summary>
    public static int getadType;

    /// <summary>
    /// The value 0 is also the number of the reset video page, so it cannot be read as "no page
    /// shown yet".
    /// </summary>
    [ResetAfterRun]
    private static void ResetPage() => getadType = 0;

    public RectTransform? transStore;
    public Label? txtGold;
    public Button? BtnAd;
    public Button? BtnBuyRote;
    public Button? BtnBuyReset;
    public RectTransform? transStatistics;
    public Button? BtnClose;
    public RectTransform? ImgContent;
    public RectTransform? Panel;
    public RectTransform? Store;
    public RectTransform? ADPanel;
    public Button? ADBtnClose;
    public Button? ADPlay;
    public Label? adNum;
    public Label? RotaAddBg_pz;
    public Label? ResetAddBg_pz;
    public readonly List<Label> txtSore = [];
    public Material? ui;
    public Material? gray;
    public RectTransform? jinbieffect;
    /// <summary>
    /// Taken once in Init. While it is null, buying, payouts and statistics do nothing and the
    /// video counts read as 0.
    /// </summary>
    public DataManager? dataManager;

    /// <summary>The coin text's colour from 100 coins up (below 100 it is red).</summary>
    public Color goldColor = Color.white;

    public static readonly Color LowGoldColor = new(1f, 0f, 0f, 1f);

    private readonly EventSubscriptions handlers = new();

    public override UIType GetUIType() => UIType.PopUp;

    private bool AdShowing => ADPanel != null && ADPanel.gameObject.activeSelf;

    public override void Init()
    {
        base.Init();
        transStore = transform.Find("Panel/Store/Store");
        txtGold = transStore?.Find("ImgContent/CoinBg/Text")?.GetComponent<Label>();
        BtnAd = transStore?.Find("ImgContent/BtnAd")?.GetComponent<Button>();
        BtnBuyRote = transStore?.Find("ImgContent/BtnBuyRote")?.GetComponent<Button>();
        BtnBuyReset = transStore?.Find("ImgContent/BtnBuyReset")?.GetComponent<Button>();
        transStatistics = transform.Find("Panel/Store/Statistics");
        BtnClose = transform.Find("Panel/Store/BtnClose")?.GetComponent<Button>();
        ImgContent = transStatistics?.Find("ImgContent");
        Panel = transform.Find("Panel");
        Store = Panel?.Find("Store");
        ADPanel = Panel?.Find("AD");
        ADBtnClose = ADPanel?.Find("BtnClose")?.GetComponent<Button>();
        ADPlay = ADPanel?.Find("Play")?.GetComponent<Button>();
        adNum = ADPanel?.Find("Store/num")?.GetComponent<Label>();
        RotaAddBg_pz = transform.Find("Panel/Store/Store/ImgContent/RotaAddBg/pz")?.GetComponent<Label>();
        ResetAddBg_pz = transform.Find("Panel/Store/Store/ImgContent/ResetAddBg/pz")?.GetComponent<Label>();
        if (ImgContent != null)
        {
            // A label's position in txtSore is its only link to a score, so the first five
            // children must run day, week, month, year, all-time, like the array in SetScore.
            for (int i = 0; i < 5 && i < ImgContent.childCount; i++)
            {
                if (ImgContent.GetChild(i).Find("Text")?.GetComponent<Label>() is { } text)
                {
                    text.text = "0";
                    txtSore.Add(text);
                }
            }
        }
        // A material that is already set is kept; one that cannot be loaded is replaced by a new
        // one, so SetADType has something to assign in either state.
        ui ??= Resources.Load<Material>("gray/start") ?? new Material("gray/start");
        gray ??= Resources.Load<Material>("gray/gray") ?? new Material("gray/gray", grey: true);
        jinbieffect = ADPanel?.Find("Store/jinbi");
        jinbieffect?.gameObject.SetActive(false);
        dataManager = GameManager.HasInstance ? GameManager.Instance.Datamanager : null;

        BtnAd?.onClick.AddListener(OnClickAD);
        BtnBuyRote?.onClick.AddListener(OnClickBuyRote);
        BtnBuyReset?.onClick.AddListener(OnClickBuyReset);
        BtnClose?.onClick.AddListener(OnClickClose);
        ADBtnClose?.onClick.AddListener(OnClickClose);
        ADPlay?.onClick.AddListener(OnClickADPlay);
        ShowGold();
        // Subscribed once here and held until OnDestroy. Subscribing in Active, which runs
        // repeatedly, would credit one video several times.
        handlers.Add(BlockPEventType.UIStore, SetGlodNum);
    }

    protected override void OnDestroy() => handlers.RemoveAll();

    public override void Active()
    {
        base.Active();
        MoveInAnim();
    }

    public override void Refresh()
    {
        base.Refresh();
        bool statistics = DataManager.iStore != 0;
        transStore?.gameObject.SetActive(!statistics);
        transStatistics?.gameObject.SetActive(statistics);
        if (statistics)
        {
            MyGameAnalytics.LogEvent(AnalyticsKey.Menu_Statistics);
            SetScore();
        }
        else
        {
            ShowGold();
        }
        // Missing data, or data that is not an int, means the store page.
        int page = data is int p ? p : 1;
        Store?.gameObject.SetActive(page == 1);
        // The move-in plays only on the change to a video page; a refresh while one is up leaves
        // it still. The test must precede the next line, which makes AdShowing true.
        if (page != 1 && !AdShowing)
            Active();
        ADPanel?.gameObject.SetActive(page != 1);
        if (page != 1)
        {
            // SetADNum stores the page in getadType, which SetADType then reads; swapped, the play
            // button would take its look from the previous page.
            SetADNum(page);
            SetADType();
        }
        transform.SetAsLastSibling();
        SetGoldColor(txtGold);
    }

    public void SetScore()
    {
        var dm = dataManager;
        if (dm == null)
            return;
        // Called before the scores are read, so the page shows what this update leaves in the
        // archive.
        dm.SetStatistics();
        var a = dm.mGameArchiveData;
        int[] scores = [a.DayScore, a.WeekScore, a.MonthScore, a.YearScore, a.HistoryScore];
        for (int i = 0; i < txtSore.Count && i < scores.Length; i++)
            txtSore[i].text = scores[i].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Today's count of watched videos of page <paramref name="page"/>.</summary>
    public int VideoCount(int page)
    {
        var items = dataManager?.ItemData;
        if (items == null)
            return 0;
        // An unknown page counts 0 videos and so never looks used up.
        return page switch
        {
            3 => items.coinADNum,
            2 => items.roteADNum,
            0 => items.resetADNum,
            _ => 0,
        };
    }

    public void SetADNum(int n)
    {
        getadType = n;
        int count = VideoCount(n);
        EngineLog.Log(n.ToString(CultureInfo.InvariantCulture) + "==" + count.ToString(CultureInfo.InvariantCulture));
        // With two coin videos watched today, page 3 shows "(2/5)".
        if (adNum != null)
            adNum.text = "(" + count.ToString(CultureInfo.InvariantCulture) + "/" + VideosPerDay.ToString(CultureInfo.InvariantCulture) + ")";
        ShowVideoFace(n);
    }

    // The page's picture and message: coins, the rotate prop or the reset prop (each pays coins).
    private void ShowVideoFace(int n)
    {
        var faces = ADPanel?.Find("Face");
        if (faces == null)
            return;
        // Every number other than 2 and 0 falls to the coin picture. Faces are matched by child
        // name, so renaming a child would hide it.
        string name = n switch { 2 => "Rotate", 0 => "Reset", _ => "Coins" };
        for (int i = 0; i < faces.childCount; i++)
            faces.GetChild(i).gameObject.SetActive(faces.GetChild(i).name == name);
    }

    public void SetADType()
    {
        // Counts 0 to 4 keep the normal look and 5 turns the button grey. OnClickADPlay makes the
        // same test, so the look and the click must change together.
        var look = VideoCount(getadType) > VideosPerDay - 1 ? gray : ui;
        if (ADPlay == null)
            return;
        var play = ADPlay.transform;
        foreach (var t in new[] { play, play.Find("Image"), play.Find("Image1") })
        {
            if (t?.GetComponent<Image>() is { } img)
                img.material = look;
        }
    }

    public void OnClickAD()
    {
        if (!AdShowing)
            OverlayKit.PlaySound(AudioManager.button);
        // Switches the open dialog to the coin video page in place, by replacing the view data
        // instead of going through UIManager.
        data = 3;
        Refresh();
    }

    public void OnClickADPlay()
    {
        int page = getadType;
        // The three numbers form one pattern and the count test applies to all of them: page 2
        // with 5 videos stops here silently, with 4 it goes on.
        if (page is 0 or 2 or 3 && VideoCount(page) > VideosPerDay - 1)
            return;
        if (!GameAdHelper.IsRewardVideoReady())
        {
            EventCenter.Broadcast(BlockPEventType.RewardFailure);
            return;
        }
        // Set before the broadcast, so listeners already find the flag raised.
        if (GameManager.HasInstance)
            GameManager.Instance.isRewardAds = true;
        EventCenter.Broadcast(BlockPEventType.RewardADYes, true);
    }

    /// <summary>A store video paid out: 100 coins, whatever the page.</summary>
    public void SetGlodNum()
    {
        var items = dataManager?.ItemData;
        if (items == null)
            return;
        // A balance of 60 becomes 160, so the later SetGoldColor call turns the text from red to
        // goldColor. RefreshItem goes out after the save, when listeners can read the new balance.
        items.GlodNum += VideoCoins;
        // One write with the page's count the controller has just raised.
        items.SaveData();
        ShowGold();
        EventCenter.Broadcast(BlockPEventType.RefreshItem);
        SetGoldColor(txtGold);
        if (jinbieffect != null)
        {
            // Has to be shown again for each payout, because the last tween of PlayCoinBurst hides
            // it.
            jinbieffect.gameObject.SetActive(true);
            PlayCoinBurst(jinbieffect);
        }
        OverlayKit.PlaySound(AudioManager.DaliyWinEnd);
    }

    public void OnClickBuyRote() => Buy(RotaAddBg_pz, rotate: true);

    public void OnClickBuyReset() => Buy(ResetAddBg_pz, rotate: false);

    private void Buy(Label? plusOne, bool rotate)
    {
        OverlayKit.PlaySound(AudioManager.button);
        var items = dataManager?.ItemData;
        // Exactly 100 coins are enough and leave 0; with 99 only the click is heard.
        if (items == null || items.GlodNum < PropPrice)
            return;
        FloatPlusOne(plusOne);
        items.GlodNum -= PropPrice;
        if (rotate)
            items.RotationNum += 1;
        else
            items.ResetNum += 1;
        // The price and the prop are both changed by now, so a single write carries the whole
        // purchase.
        items.SaveData();
        ShowGold();
        SetGoldColor(txtGold);
        EventCenter.Broadcast(BlockPEventType.RefreshItem);
        MyGameAnalytics.LogEvent(rotate ? AnalyticsKey.Game_Shop_BuyRob : AnalyticsKey.Game_Shop_BuyRes);
    }

    // "+1" rises 20 units in 0.5 s, then hides and goes back.
    private static void FloatPlusOne(Label? plusOne)
    {
        if (plusOne == null)
            return;
        var t = plusOne.transform;
        // Ends a rise still running before home is read; a position taken halfway up would make
        // quick purchases lift the label further each time.
        t.KillTweens(complete: true);
        var home = t.localPosition;
        plusOne.text = "+1";
        plusOne.gameObject.SetActive(true);
        MovaraManager.LocalMove(t, home.x, home.y + 20f, home.z, 0.5f, () =>
        {
            plusOne.gameObject.SetActive(false);
            t.localPosition = home;
        });
    }

    // The coin burst of a paid video: the coins spring out and fade.
    private static void PlayCoinBurst(RectTransform effect)
    {
        for (int i = 0; i < effect.childCount; i++)
        {
            var coin = effect.GetChild(i);
            coin.KillTweens(complete: true);
            // Starting from zero makes a repeated burst grow again instead of staying at full
            // size.
            coin.localScale = Vector3.zero;
            coin.ScaleTo(1f, 0.35f).Eased(Ease.OutBack);
        }
        effect.KillTweens(complete: true);
        // This longer tween also serves as the timer: the coins finish growing after 0.35 s, and
        // at 1.2 s the whole effect is hidden.
        effect.ScaleTo(1f, 1.2f).OnComplete(() => effect.gameObject.SetActive(false));
    }

    private void ShowGold()
    {
        if (txtGold != null && dataManager != null)
            txtGold.text = dataManager.ItemData.GlodNum.ToString(CultureInfo.InvariantCulture);
    }

    public void SetGoldColor(Label? gold)
    {
        if (gold == null)
            return;
        // 100 coins give goldColor and 99 give red; without a data manager the balance counts as
        // 0, also red.
        gold.color = (dataManager?.ItemData.GlodNum ?? 0) >= PropPrice ? goldColor : LowGoldColor;
    }

    public void OnClickClose()
    {
        // Hidden at once, so a burst cut short is not still on view at the next opening.
        jinbieffect?.gameObject.SetActive(false);
        OverlayKit.PlaySound(AudioManager.button);
        Hide();
        // Both close buttons end here, so closing a video page leaves the dialog instead of
        // returning to the store. The settings dialog comes back only while IsStore is set and the
        // game has not ended.
        if (DataManager.IsStore && !DataManager.isGameEnd)
            UIManager.Instance?.Show<UISetting>();
        MoveOutAnim();
    }
}
