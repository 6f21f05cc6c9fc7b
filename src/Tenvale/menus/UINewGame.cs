/*
 * Asks for confirmation before a restart and routes both answers by the data the page was opened
 * with. IsTetris splits each click into a Tetris and a Bp path. The yes paths announce the restart
 * through EventCenter, hide the page and then call for an interstitial; the no paths reopen
 * UISetting. The caption follows language changes for as long as the object lives.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The restart confirmation opened from the pause page; no returns to the pause page of the same variant.</summary>
public class UINewGame : ChangeScaleUI
{
    public Button? btnYes;
    public Button? btnNo;
    public Label? topText;

    public override UIType GetUIType() => UIType.PopUp;

    /// <summary>
    /// False for null data or data of another type, so a page opened without data takes the Bp
    /// paths.
    /// </summary>
    private bool IsTetris => data is UISetting.UISettingData { isTetris: true };

    public override void Init()
    {
        base.Init();
        btnYes = transform.Find("Panel/btnYes")?.GetComponent<Button>();
        btnNo = transform.Find("Panel/btnNo")?.GetComponent<Button>();
        topText = transform.Find("Panel/topText")?.GetComponent<Label>();
        btnYes?.onClick.AddListener(OnClickYes);
        btnNo?.onClick.AddListener(OnClickNo);
        // The event reports later changes only, so the first caption is set by hand.
        changedText();
        LocalizationManager.LocalizationChanged += changedText;
    }

    /// <summary>
    /// The event is static and would keep a destroyed page referenced and called, so this undoes
    /// the subscription made in Init.
    /// </summary>
    protected override void OnDestroy() => LocalizationManager.LocalizationChanged -= changedText;

    public void changedText()
    {
        if (topText != null)
            ArabicTextTools.SetText(topText, LocalizationManager.ToUpperCaption(LocalizationManager.Localize("game.NewGame")));
    }

    public override void Active()
    {
        base.Active();
        MoveInAnim();
        transform.SetAsLastSibling();
    }

    public void OnClickYes()
    {
        if (IsTetris)
            TetrisYes();
        else
            BpYes();
    }

    public void BpYes()
    {
        // Without a GameManager the restart is handled as a normal game, not a daily one.
        var gm = GameManager.HasInstance ? GameManager.Instance : null;
        if (gm != null && gm.gameBlockType == GameBlockType.DailyChallenge)
        {
            EventCenter.Broadcast(BlockPEventType.DailyNewGame);
            MyGameAnalytics.LogEvent(AnalyticsKey.Daily_PlayAgain);
        }
        else
        {
            EventCenter.Broadcast(BlockPEventType.UINewGameYes);
            MyGameAnalytics.LogEvent(AnalyticsKey.Pause_Replay_Yes);
            if (MyLogEvent.FirstGameTimeLogEvent(true) == 2)
                MyGameAnalytics.LogEvent(AnalyticsKey.Second_Game_Start);
            OverlayKit.Board?.ResetGameData(true);
            QVPlayerPrefs.SetBool(PrefsKey.Box_NewRule, true);
        }
        Hide();
        GameAdHelper.ShowInterstitial(null);
    }

    public void TetrisYes()
    {
        EventCenter.Broadcast(BlockPEventType.UITetrisRePlayGame);
        Hide();
        GameAdHelper.ShowInterstitial(null);
    }

    public void OnClickNo()
    {
        if (IsTetris)
            TetrisNo();
        else
            BpNo();
    }

    public void BpNo()
    {
        OverlayKit.PlaySound(AudioManager.button);
        UIManager.Instance?.Show<UISetting>();
        MyGameAnalytics.LogEvent(AnalyticsKey.Pause_Replay_No);
        Hide();
        MoveOutAnim();
    }

    public void TetrisNo()
    {
        OverlayKit.PlaySound(AudioManager.button);
        // Passing data on keeps isTetris set for the pause page, and so for a later return here;
        // BpNo passes none.
        UIManager.Instance?.Show<UISetting>(data);
        Hide();
        MoveOutAnim();
    }
}
