/*
 * Shows the result of a finished game and leads on from it. Init collects the backgrounds and
 * their badges into two lists with matching indexes, which Active then relies on. Active reads two
 * stored flags to choose a background, clearing those that were set, and SetBgTypeAct shows it and
 * starts its badge, which GameAnimEnd moves on to the idle loop. Play and menu both reset the game
 * before they announce where to go.
 */
using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The end of a classic game: the final score on one of three backgrounds (an ordinary end with a word of praise,
/// a best of the day, a new best score) and the way on: play again, the menu, or the statistics.
/// </summary>
public class UISettlement : UIView
{
    public static readonly string[] strGood = ["game.Good", "game.Great", "game.Perfect", "game.Amazing", "game.Awesome"];

    public Label? ScoreText;
    public Label? ScoreTitle;
    public Button? BtnPlay;
    private const string MenuPanelName = "MenuPanel";
    private const string StorePanelName = "UIStore";

    public Button? BtnMenu;
    public Button? BtnRank;
    public readonly List<RectTransform> TransBgType = [];
    /// <summary>
    /// Runs parallel to TransBgType; a null entry keeps the place of a background without a badge.
    /// </summary>
    public readonly List<BadgeAnimation?> SkeletonGraphicType = [];
    public Label? GoodTipsText;
    public GameObject? todayParticle;
    public int StrIndex;
    public int AnimIndex;

    public override void Init()
    {
        ScoreText = transform.Find("bg/ScoreBg/ScoreText")?.GetComponent<Label>();
        ScoreTitle = transform.Find("bg/ScoreBg/ScoreTitle")?.GetComponent<Label>();
        BtnPlay = transform.Find("bg/ScoreBg/BtnPlay")?.GetComponent<Button>();
        BtnMenu = transform.Find("bg/ScoreBg/BtnMenu")?.GetComponent<Button>();
        BtnRank = transform.Find("bg/ScoreBg/BtnRank")?.GetComponent<Button>();
        var backgrounds = transform.Find("bg/ScoreBg/BgImage");
        if (backgrounds != null)
        {
            for (int i = 0; i < backgrounds.childCount; i++)
            {
                var bg = backgrounds.GetChild(i);
                TransBgType.Add(bg);
                SkeletonGraphicType.Add(bg.childCount > 1 ? bg.GetChild(1).GetComponent<BadgeAnimation>() : null);
            }
            // Only background 0, the ordinary end, carries the word of praise.
            GoodTipsText = TransBgType.Count > 0 ? TransBgType[0].Find("TipsText")?.GetComponent<Label>() : null;
        }
        todayParticle = transform.Find("bg/ScoreBg/todayParticle")?.gameObject;
        BtnPlay?.onClick.AddListener(OnClickPlay);
        BtnMenu?.onClick.AddListener(OnClickMenu);
        BtnRank?.onClick.AddListener(OnClickRank);
    }

    /// <summary>
    /// Null without a game manager: the score then reads 0 and the resets are skipped.
    /// </summary>
    private static DataManager? Data => GameManager.HasInstance ? GameManager.Instance.Datamanager : null;

    public override void Active()
    {
        base.Active();
        OverlayKit.SetButtonShown(BtnMenu, OverlayKit.PanelInBuild(MenuPanelName));
        OverlayKit.SetButtonShown(BtnRank, OverlayKit.PanelInBuild(StorePanelName));
        OverlayKit.PlaySound("GameEnd");
        // The whole number, not its float form: a float writes 10^7 and more as "1E+07".
        if (ScoreText != null)
            ScoreText.SetNumber(Data?.SingleBlockData.Socre ?? 0);
        // The best-score flag is tested first and clears the day flag too, so with both set
        // background 2 shows now and the same game cannot show background 1 at the next end.
        if (QVPlayerPrefs.GetBool(PrefsKey.Player_History, false))
        {
            QVPlayerPrefs.SetBool(PrefsKey.Player_History, false);
            QVPlayerPrefs.SetBool(PrefsKey.Player_DayScore, false);
            todayParticle?.SetActive(true);
            SetBgTypeAct(2);
        }
        else if (!QVPlayerPrefs.GetBool(PrefsKey.Player_DayScore, false))
        {
            todayParticle?.SetActive(false);
            SetBgTypeAct(0);
            StrIndex = EngineRandom.Range(0, strGood.Length);
            if (GoodTipsText != null)
                ArabicTextTools.SetText(GoodTipsText, LocalizationManager.Localize(strGood[StrIndex]));
        }
        else
        {
            QVPlayerPrefs.SetBool(PrefsKey.Player_DayScore, false);
            todayParticle?.SetActive(true);
            SetBgTypeAct(1);
        }
    }

    public void SetBgTypeAct(int index)
    {
        // Stored before the clip starts, because GameAnimEnd uses it to find the badge that
        // finished.
        AnimIndex = index;
        for (int i = 0; i < TransBgType.Count; i++)
            TransBgType[i].gameObject.SetActive(i == index);
        var anim = index < SkeletonGraphicType.Count ? SkeletonGraphicType[index] : null;
        if (anim == null)
            return;
        // Removing before adding keeps a single subscription when an earlier start clip was cut
        // off before completing.
        anim.Complete -= GameAnimEnd;
        anim.Complete += GameAnimEnd;
        anim.Play(BadgeAnimation.StartClip, false);
    }

    private void GameAnimEnd(string name)
    {
        var anim = AnimIndex < SkeletonGraphicType.Count ? SkeletonGraphicType[AnimIndex] : null;
        if (anim == null)
            return;
        anim.Play(BadgeAnimation.IdleClip, true);
        // Start clip only: once unsubscribed, later completions do not restart the idle clip.
        anim.Complete -= GameAnimEnd;
    }

    public void OnClickPlay()
    {
        // The record and the board are reset before NewGame is broadcast, so its listeners run
        // after both.
        Data?.ResetSingleBlockData();
        OverlayKit.Board?.ResetData(true);
        EventCenter.Broadcast(BlockPEventType.NewGame);
        MyGameAnalytics.LogEvent(AnalyticsKey.Game_UI_play_again);
        Hide();
    }

    public void OnClickMenu()
    {
        OverlayKit.PlaySound(AudioManager.button);
        MyGameAnalytics.LogEvent(AnalyticsKey.Game_UI_OverMenu);
        Data?.ResetSingleBlockData();
        OverlayKit.Board?.ResetData(true);
        // Same resets as play again, but the menu is announced instead of a new game.
        EventCenter.Broadcast(BlockPEventType.UIMeunPanel, true);
        Hide();
    }

    public void OnClickRank()
    {
        OverlayKit.PlaySound(AudioManager.button);
        DataManager.iStore = 1;
        // This panel stays open and nothing is reset, so play or menu can still finish the ended
        // game afterwards.
        UIManager.Instance?.Show(StorePanelName, 1);
    }
}
