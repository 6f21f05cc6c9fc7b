/*
 * Drives the top bar's labels and pause buttons from EventCenter events. Init finds the parts,
 * subscribes and fixes the resting position; Refresh then picks the classic or the daily bar and
 * clears wait state left from before. Classic points arrive in UpdateScore, which either writes
 * them through SetTextScore or starts a ScoreWait that does so after the bonus time. Overlapping
 * waits share isWaittingUpdateScore and extraScore. Daily points arrive in UpdateDailyScore, which
 * counts the label up and ends the game at the target.
 */
using System.Collections;
using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The fixed bar above the board screen: score, best and pause in the classic game, "n/500" and pause in the daily
/// challenge. It holds the shown score back while a clear's bonus is on the board, tells the board screen the first
/// time the score passes the stored best, and ends a daily game as won at 500.
/// </summary>
public class UIBlockTop : UIView
{
    private const string SettingPanelName = "UISetting";

    public const int DailyTarget = 500;

    /// <summary>How long a clear's bonus keeps the shown score back.</summary>
    public const float WaitUpdateSeconds = 2.1f;

    public RectTransform? RectBg;
    public RectTransform? RectBgDaliy;
    public Button? btnSwitch;
    public Button? btnDaliySwitch;
    public RectTransform? scoreTrans;
    public RectTransform? btnTrans;
    public Label? textScore;
    public Label? HistoryScore;
    public Label? ScoreText;
    public Label? bestText;
    public Label? textDaliyScore;
    public RectTransform? transPoint;
    public DataManager? Datamanager;
    /// <summary>
    /// Resting local position for both bars, taken in LayoutBars and used as the end point in
    /// PlayEnterAni.
    /// </summary>
    public Vector3 bgOriginPos;
    public bool isDaliy;
    public TweenPosition? twEnter;
    public Coroutine? waitUpdate;
    /// <summary>
    /// Waits begun and not yet ended; Refresh puts it back to 0.
    /// </summary>
    public int isWaittingUpdateScore;
    /// <summary>
    /// Points kept out of the shown score while a wait runs. A newer wait overwrites it, and the
    /// end of a wait clears it.
    /// </summary>
    public int extraScore;
    /// <summary>
    /// Where the next daily count starts: the saved score after Refresh, later the target of the
    /// latest count.
    /// </summary>
    public int StartDaily;
    /// <summary>
    /// Set by NewGameYes and cleared by the next write of the current score; while it is set, a
    /// count takes no time.
    /// </summary>
    public bool IsNew;

    private Tween? countTween;
    private Tween? dailyTween;

    public override UIType GetUIType() => UIType.Fixed;

    public override void Init()
    {
        EventCenter.AddListener<int, bool>(BlockPEventType.UpdateScore, UpdateScore);
        EventCenter.AddListener(BlockPEventType.UINewGameYes, NewGameYes);
        EventCenter.AddListener<int>(BlockPEventType.UpdateDailyScore, UpdateDailyScore);
        EventCenter.AddListener(BlockPEventType.UIGameOver, UIGameOver);
        Datamanager ??= GameManager.HasInstance ? GameManager.Instance.Datamanager : null;

        RectBg = transform.Find("BG");
        RectBgDaliy = transform.Find("BgDaliy");
        btnSwitch = transform.Find("BG/btnSwitch")?.GetComponent<Button>();
        btnDaliySwitch = RectBgDaliy?.Find("btnSwitch")?.GetComponent<Button>();
        scoreTrans = transform.Find("BG/scoreTrans");
        btnTrans = transform.Find("BG/btnTrans");
        textScore = scoreTrans?.Find("ScoreBg/ScoreText")?.GetComponent<Label>();
        HistoryScore = scoreTrans?.Find("historyScore")?.GetComponent<Label>();
        ScoreText = scoreTrans?.Find("ScoreText")?.GetComponent<Label>();
        bestText = scoreTrans?.Find("bestText")?.GetComponent<Label>();
        textDaliyScore = RectBgDaliy?.Find("scoreTrans/ScoreText")?.GetComponent<Label>();
        transPoint = scoreTrans?.Find("Point");
        twEnter = GetComponent<TweenPosition>();

        // The event reports only later language changes, so the captions get their first text from
        // this direct call.
        changedText();
        LocalizationManager.LocalizationChanged += changedText;
        btnSwitch?.onClick.AddListener(OnClickSwith);
        btnDaliySwitch?.onClick.AddListener(OnClickSwith);
        if (textScore != null)
            textScore.text = "0";
        if (HistoryScore != null)
            HistoryScore.text = "0";
        if (textDaliyScore != null)
            textDaliyScore.text = "0/" + DailyTarget.ToString(CultureInfo.InvariantCulture);
        LayoutBars();
    }

    /// <summary>
    /// EventCenter and LocalizationChanged are static and would go on calling a destroyed bar, so a
    /// subscription added in Init needs its removal here.
    /// </summary>
    protected override void OnDestroy()
    {
        LocalizationManager.LocalizationChanged -= changedText;
        EventCenter.RemoveListener<int, bool>(BlockPEventType.UpdateScore, UpdateScore);
        EventCenter.RemoveListener(BlockPEventType.UINewGameYes, NewGameYes);
        EventCenter.RemoveListener<int>(BlockPEventType.UpdateDailyScore, UpdateDailyScore);
        EventCenter.RemoveListener(BlockPEventType.UIGameOver, UIGameOver);
    }

    // Taller screens than 9:16 push the bar down under the notch area.
    private void LayoutBars()
    {
        if (RectBg == null)
            return;
        float f = BlockData.getScaleFactor();
        // Scales the position the bar has now, so a second run would shift it again. With factor
        // 1.2, y -70 and height 120 the result is -84, then -164 after the tall-screen step.
        float y = f * RectBg.anchoredPosition.y;
        float h = RectBg.sizeDelta.y / 2f;
        // A bar whose centre lies nearer to its anchor than half its height is put 5 units clear
        // of it: y 0 with height 120 gives -65.
        if (Math.Abs(y) < h)
            y = -5f - h;
        if (f > 1.1f)
            y -= 80f;
        RectBg.anchoredPosition = new Vector2(0f, y);
        if (RectBgDaliy != null)
            RectBgDaliy.anchoredPosition = new Vector2(0f, y);
        // Read only after the move above, because PlayEnterAni ends here.
        bgOriginPos = RectBg.localPosition;
    }

    public void changedText()
    {
        if (bestText != null)
            ArabicTextTools.SetText(bestText, LocalizationManager.ToUpperCaption(LocalizationManager.Localize("game.highestScores")));
        if (ScoreText != null)
            ArabicTextTools.SetText(ScoreText, LocalizationManager.ToUpperCaption(LocalizationManager.Localize("game.score")));
    }

    public override void Refresh()
    {
        bool canPause = OverlayKit.PanelInBuild(SettingPanelName);
        OverlayKit.SetButtonShown(btnSwitch, canPause);
        OverlayKit.SetButtonShown(btnDaliySwitch, canPause);
        if (waitUpdate != null)
        {
            StopCoroutine(waitUpdate);
            waitUpdate = null;
            // The newest wait, stopped before its end, can be taken again.
            if (waitRun is { } stopped)
                scoreWaits.Push(stopped);
            // Forgotten once pushed, so that one object cannot enter the stack twice and then
            // serve two waits at once.
            waitRun = null;
        }
        isWaittingUpdateScore = 0;
        ResetCrown();
        var dm = Datamanager;
        if (dm == null)
            return;
        if (dm.GetIsDaily())
        {
            if (btnDaliySwitch != null)
                btnDaliySwitch.interactable = true;
            var date = GameManager.HasInstance ? GameManager.Instance.dateTime : GameClock.Today;
            // The invariant culture keeps the record's key the same eight digits whatever calendar
            // the device uses.
            var saved = dm.GetDailyData(date.ToString("yyyyMMdd", CultureInfo.InvariantCulture));
            StartDaily = saved?.score ?? 0;
            if (saved != null)
                DataManager.DailyScore = saved.score;
            SetDailyText(StartDaily);
            SetBgAct(true);
        }
        else
        {
            if (btnSwitch != null)
                btnSwitch.interactable = true;
            SetBgAct(false);
            dm.SetScore(false);
            SetTextScore(dm.GetHistoryScore(), true, false, false);
        }
    }

    /// <summary>
    /// The stored flag also decides which bar PlayEnterAni moves, which button UIGameOver disables
    /// and whether a pause is logged, so it must be set before those run.
    /// </summary>
    public void SetBgAct(bool isDaliy)
    {
        this.isDaliy = isDaliy;
        RectBg?.gameObject.SetActive(!isDaliy);
        RectBgDaliy?.gameObject.SetActive(isDaliy);
    }

    public void PlayEnterAni()
    {
        var bar = isDaliy ? RectBgDaliy : RectBg;
        if (bar == null)
            return;
        twEnter ??= gameObject.AddComponent<TweenPosition>();
        if (twEnter.curve == null)
        {
            twEnter.curve = EnterCurve;
            twEnter.ease = NatTweenBase.Ease.AnimationCurve;
        }
        twEnter.Kill();
        // The bar jumps to its start point first, since the next line reads localPosition as the
        // beginning of the tween.
        bar.anchoredPosition = new Vector2(0f, 128f);
        twEnter.Play(bar.localPosition, bgOriginPos, NatTweenBase.SpaceType.Local, 0.7f, bar);
    }

    // A soft overshoot as the bar drops into place.
    private static readonly AnimationCurve EnterCurve = new(
        new Keyframe(0f, 0f, 0f, 2.6f), new Keyframe(0.7f, 1.06f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    public void UpdateScore(int score, bool isMove)
    {
        var dm = Datamanager;
        if (dm == null)
            return;
        // The stored best rises at once, while HistoryScoreTemp still holds the old one;
        // SetTextScore compares with that and so can still notice the new best.
        if (dm.GetScore() > dm.GetHistoryScore())
            dm.SetHistoryScore();
        if (DataManager.IsWaitUpdateScore)
        {
            waitUpdate = StartCoroutine(WaitUpdateScore(score, isMove));
            return;
        }
        // While a wait runs, the bonus stays hidden: score 140 with 30 held back shows 110.
        int value = isWaittingUpdateScore > 0 ? score - extraScore : score;
        SetTextScore(value, false, isMove, isWaittingUpdateScore == 0);
    }

    private static readonly WaitForSeconds UpdateWait = new(WaitUpdateSeconds);

    // Every scoring drop during a clear's bonus waits once; the waits that ran to their end are taken again.
    private readonly Stack<ScoreWait> scoreWaits = new();
    private ScoreWait? waitRun;

    /// <summary>
    /// Pairs with the coroutine kept in waitUpdate: Refresh stops that one and returns this waitRun
    /// to the stack.
    /// </summary>
    private IEnumerator WaitUpdateScore(int score, bool isMove) =>
        waitRun = (scoreWaits.Count > 0 ? scoreWaits.Pop() : new ScoreWait(this)).With(score, isMove);

    private void StartWait()
    {
        isWaittingUpdateScore++;
        extraScore = Datamanager?.UIClearScore ?? 0;
    }

    /// <summary>
    /// Points may have come in since the wait began. Say it began at 100, the score is now 150 and
    /// 30 are held back: with another wait still open the label gets max(100, 120) = 120, and the
    /// last wait shows the full 150.
    /// </summary>
    private void EndWait(ScoreWait wait, int score, bool isMove)
    {
        int current = Datamanager?.SingleBlockData.Socre ?? score;
        int value = score;
        if (score < current)
            value = isWaittingUpdateScore > 1 ? Math.Max(score, current - extraScore) : current;
        // The count still includes this wait, so below 2 means that no other is open.
        SetTextScore(value, false, isMove, isWaittingUpdateScore < 2);
        waitUpdate = null;
        if (waitRun == wait)
            waitRun = null;
        extraScore = 0;
        // Refresh may have zeroed the count while an older wait was running, so it is kept from
        // going negative.
        isWaittingUpdateScore = Math.Max(0, isWaittingUpdateScore - 1);
    }

    // The wait as replayable steps.
    private sealed class ScoreWait(UIBlockTop top) : RoutineSteps
    {
        private int score;
        private bool isMove;

        public ScoreWait With(int s, bool move)
        {
            score = s;
            isMove = move;
            // A finished run stands at state 2, where MoveNext only returns false; a reused object
            // has to start again from 0.
            Reset();
            return this;
        }

        public override bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    state = 1;
                    top.StartWait();
                    Current = UpdateWait;
                    return true;
                case 1:
                    state = 2;
                    Current = null;
                    top.EndWait(this, score, isMove);
                    // Pushed last, because from here on With may overwrite score and isMove for
                    // another wait.
                    top.scoreWaits.Push(this);
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// With isScore true only the best label takes the score; otherwise the current-score label
    /// does. Either way the check for a new best follows, and the best label ends on the stored
    /// best.
    /// </summary>
    public void SetTextScore(int score, bool isScore, bool move, bool needFreshTureScore)
    {
        var dm = Datamanager;
        if (isScore)
        {
            if (HistoryScore != null)
                HistoryScore.SetNumber(score);
        }
        else if (textScore != null)
        {
            // Counting starts from the number on the label, so a count cut short continues from
            // where it stood; unreadable text counts as 0.
            _ = int.TryParse(textScore.Chars, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown);
            countTween?.Kill();
            countTween = null;
            // The first current-score write after NewGameYes shows 0 whatever score was passed,
            // and sets the flag so that later writes show their value.
            if (!DataManager.isReplay)
            {
                textScore.text = "0";
                DataManager.isReplay = true;
            }
            else if (move && dm != null)
            {
                countTween = dm.NumberChange(shown, score, IsNew ? 0f : 0.5f, textScore, needFreshTureScore);
            }
            else
            {
                textScore.SetNumber(score);
            }
            IsNew = false;
        }
        if (dm == null)
            return;
        if (dm.GetScore() > dm.HistoryScoreTemp)
        {
            // The saved IsHistory flag limits the announcement to once for as long as it stays
            // set.
            if (MyLogEvent.GetGameTimeNormal() > 1 && !QVPlayerPrefs.GetBool(PrefsKey.IsHistory, false))
            {
                QVPlayerPrefs.SetBool(PrefsKey.IsHistory, true);
                EventCenter.Broadcast(BlockPEventType.UpdateHistoryScore, score);
                CrownPop();
            }
            // Catches up even when nothing was announced, so the same best is not tested again on
            // the next write.
            dm.HistoryScoreTemp = dm.GetHistoryScore();
        }
        if (HistoryScore != null)
            HistoryScore.SetNumber(dm.GetHistoryScore());
    }

    // The bar's own nod to a new best: the crown by the best score lifts and glows.
    private void CrownPop()
    {
        var crown = scoreTrans?.Find("Crown");
        if (crown != null)
        {
            // A pop cut off midway would leave the crown enlarged, so the scale returns to 1
            // before the new swing to 1.45 and back.
            crown.KillTweens();
            crown.localScale = Vector3.one;
            crown.ScaleTo(1.45f, 0.25f).Eased(Ease.OutQuad).Looping(2, LoopMode.PingPong);
        }
        if (scoreTrans?.Find("CrownGlow")?.GetComponent<Image>() is { } glow)
            glow.FadeTo(0.9f, 0.4f);
    }

    /// <summary>
    /// CrownPop leaves the glow lit at 0.9; it goes dark here, on Refresh or a new game.
    /// </summary>
    private void ResetCrown()
    {
        if (scoreTrans?.Find("CrownGlow")?.GetComponent<Image>() is { } glow)
            glow.SetAlpha(0f);
    }

    public void UpdateDailyScore(int score)
    {
        dailyTween?.Kill();
        // Starts from the previous target, not from the number on show: if 180 arrives while the
        // label is still counting from 120 to 150, the new count begins at 150.
        dailyTween = Tweens.Int(StartDaily, score, 0.5f, SetDailyText).For(this);
        StartDaily = score;
        // Tests the shared DailyScore, not the argument, so the sender has to update it before
        // raising the event.
        if (DataManager.DailyScore >= DailyTarget)
            StartCoroutine(GameDailyOver());
    }

    private void SetDailyText(int value)
    {
        if (textDaliyScore == null)
            return;
        // The longest int takes 11 characters and "/500" four, so 24 always suffice and the result
        // of TryWrite can be ignored.
        Span<char> shown = stackalloc char[24];
        _ = shown.TryWrite(CultureInfo.InvariantCulture, $"{value}/{DailyTarget}", out int count);
        textDaliyScore.SetChars(shown[..count]);
    }

    private IEnumerator GameDailyOver()
    {
        // This bar listens to the event too, so its pause button is already disabled during the
        // second before the win is announced.
        EventCenter.Broadcast(BlockPEventType.UIGameOver);
        OverlayKit.Board?.SetBlockRaycast(false);
        yield return new WaitForSeconds(1f);
        EventCenter.Broadcast(BlockPEventType.DailyGameOver, true);
    }

    /// <summary>
    /// The button stays off until Refresh, or SetBtnSwith for the classic one, enables it again.
    /// </summary>
    public void UIGameOver()
    {
        var button = isDaliy ? btnDaliySwitch : btnSwitch;
        if (button != null)
            button.interactable = false;
    }

    public void NewGameYes()
    {
        DataManager.isReplay = false;
        IsNew = true;
        ResetCrown();
        var dm = Datamanager;
        if (dm != null && !dm.GetIsDaily())
            dm.ItemData.BarScore = 0;
    }

    public void SetBtnSwith()
    {
        if (btnSwitch != null)
            btnSwitch.interactable = true;
    }

    public void ClearBlock() => SetBtnSwith();

    public void OnClickSwith()
    {
        OverlayKit.PlaySound(AudioManager.button);
        DataManager.IsStore = true;
        UIManager.Instance?.Show(SettingPanelName, null);
        if (!isDaliy)
            MyGameAnalytics.LogEvent(AnalyticsKey.GameUi_Pause);
    }
}
