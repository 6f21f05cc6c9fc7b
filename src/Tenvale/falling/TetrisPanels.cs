/*
 * Runs the falling-blocks mode's screen: opening and leaving a game, the top bar, the result panel
 * and three timed effects. TetrisGamePanel passes its calls to the TetrisController; the other
 * views work mainly through EventCenter broadcasts and the shared TetrisDataManager record. A
 * clear's points reach the top bar late: TetrisComboEff plays its popup, then NotifyUpdateScore
 * broadcasts the event that starts the bar's count and, when due, the one that starts the new-best
 * banner. Points for landed cells are broadcast at once and stop a running count. Effects keep
 * their elapsed seconds, advanced in Update, and a negative value means idle.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The mode's screen root: opens, leaves, replays, pauses and lays out the game for either hand.</summary>
public sealed class TetrisGamePanel : MonoBehaviour
{
    /// <summary>
    /// The left-hand positions are these with x negated, so game and hint swap sides while the hint
    /// keeps its y of -38.
    /// </summary>
    public static readonly Vector2 gameRightPos = new(-145f, 0f);
    public static readonly Vector2 hintRightPos = new(380f, -38f);
    public static readonly Vector2 gameLefttPos = new(145f, 0f);
    public static readonly Vector2 hintLefttPos = new(-380f, -38f);

    public TetrisController? tetrisController;
    public RectTransform? gameRectTrans;
    public RectTransform? hintRectTrans;
    public UIBlockTop_Tetris? topUI;

    protected override void Awake()
    {
        tetrisController ??= GetComponentInChildren<TetrisController>(true);
        gameRectTrans ??= transform.Find("Game");
        hintRectTrans ??= transform.Find("Hint");
        tetrisController?.SetComboEff(GetComponentInChildren<TetrisComboEff>(true));
    }

    public void StartGame()
    {
        DataManager.GameType = 1;
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        // The controller is set up and started before the top bar opens, so any change it makes to
        // the score record is there before the bar reads it.
        tetrisController?.Init();
        tetrisController?.StartGame();
        topUI = UIManager.Instance?.Show<UIBlockTop_Tetris>();
        // Without a GameManager or its data the layout falls back to the right hand.
        var dm = GameManager.HasInstance ? GameManager.Instance.Datamanager : null;
        LeftHand(dm?.SettingData.IsLeftHand ?? false);
    }

    public void QuitGame()
    {
        gameObject.SetActive(false);
        // Saving comes before CleanView, while the controller still has the game's view in place.
        tetrisController?.SaveData();
        tetrisController?.CleanView();
        UIManager.Instance?.Close<UIBlockTop_Tetris>();
        UIManager.Instance?.Show<MenuPanel>();
    }

    public void RePlayGame()
    {
        tetrisController?.RePlayGame();
        // Resume follows the replay so that a pause taken in the old game does not hold the new
        // one.
        tetrisController?.Resume();
    }

    public void Pause() => tetrisController?.Pause();

    public void Resume() => tetrisController?.Resume();

    public void LeftHand(bool isleft)
    {
        if (gameRectTrans is not null)
            gameRectTrans.anchoredPosition = isleft ? gameLefttPos : gameRightPos;
        if (hintRectTrans is not null)
            hintRectTrans.anchoredPosition = isleft ? hintLefttPos : hintRightPos;
    }
}

/// <summary>The mode's top bar: the counting score, the best and the pause button.</summary>
public sealed class UIBlockTop_Tetris : UIView
{
    public const int UpdateFrame = 3;
    public const float CountTime = 0.3f;
    public const float EntryTime = 0.7f;

    public Label? textScore;
    public Label? ScoreText;
    public Label? HistoryScore;
    public Label? bestText;
    public Button? pauseBtn;
    public RectTransform? bg;
    public Vector2 home;
    public int startScore;
    public int endScore;
    public readonly UISetting.UISettingData settingData = new() { isTetris = true };

    /// <summary>
    /// Seconds into the running count: OnScoreTween sets it to 0, and a negative value stops it.
    /// </summary>
    private float _count = -1f;
    private int _frames;
    private float _entry = -1f;
    private CallBack<int>? _onScore;
    private CallBack<TetrisScoreData>? _onTween;
    private CallBack<int>? _onBest;

    public override UIType GetUIType() => UIType.Fixed;

    public override void Init()
    {
        bg = transform.Find("BG");
        textScore = transform.Find("BG/scoreTrans/ScoreBg/ScoreText")?.GetComponent<Label>();
        ScoreText = transform.Find("BG/scoreTrans/ScoreText")?.GetComponent<Label>();
        HistoryScore = transform.Find("BG/scoreTrans/historyScore")?.GetComponent<Label>();
        bestText = transform.Find("BG/scoreTrans/bestText")?.GetComponent<Label>();
        pauseBtn = transform.Find("BG/btnSwitch")?.GetComponent<Button>();
        pauseBtn?.onClick.AddListener(OnClickPause);
        // The handlers are kept in fields so that OnDestroy can remove the same delegates that are
        // added here.
        _onScore = OnScore;
        _onTween = OnScoreTween;
        _onBest = OnBest;
        EventCenter.AddListener(BlockPEventType.UITetrisUpdateScore, _onScore);
        EventCenter.AddListener(BlockPEventType.UITetrisUpdateScore_Tween, _onTween);
        EventCenter.AddListener(BlockPEventType.UITetrisUpdateHistoryScore, _onBest);
        Captions();
        LocalizationManager.LocalizationChanged += Captions;
        if (textScore is not null)
            textScore.text = "0";
        if (HistoryScore is not null)
            HistoryScore.text = "0";
        // The resting place must be read before Active first moves the bar, or the slide would end
        // at its raised start.
        if (bg is not null)
            home = bg.anchoredPosition;
    }

    protected override void OnDestroy()
    {
        LocalizationManager.LocalizationChanged -= Captions;
        // The null checks cover a bar destroyed before Init had registered anything.
        if (_onScore is not null)
            EventCenter.RemoveListener(BlockPEventType.UITetrisUpdateScore, _onScore);
        if (_onTween is not null)
            EventCenter.RemoveListener(BlockPEventType.UITetrisUpdateScore_Tween, _onTween);
        if (_onBest is not null)
            EventCenter.RemoveListener(BlockPEventType.UITetrisUpdateHistoryScore, _onBest);
    }

    private void Captions()
    {
        ArabicTextTools.SetText(bestText, LocalizationManager.ToUpperCaption(LocalizationManager.Localize("game.highestScores")));
        ArabicTextTools.SetText(ScoreText, LocalizationManager.ToUpperCaption(LocalizationManager.Localize("game.score")));
    }

    /// <summary>
    /// Lifts the bar to y 128 and restarts the slide, which Update carries to home over EntryTime.
    /// Without a background there is nothing to slide.
    /// </summary>
    public override void Active()
    {
        base.Active();
        if (bg is null)
            return;
        bg.anchoredPosition = new Vector2(0f, 128f);
        _entry = 0f;
    }

    /// <summary>
    /// Writes the record's values straight to the labels, with no counting.
    /// </summary>
    public override void Refresh()
    {
        base.Refresh();
        var d = TetrisDataManager.Instance.TetrisScoreData;
        ShowScore(d.score);
        OnBest(d.historyScore);
    }

    private void ShowScore(int s)
    {
        if (textScore is not null)
            textScore.SetNumber(s);
    }

    /// <summary>
    /// Stops a running count before showing the score; otherwise the count's next step would
    /// overwrite it with an older number.
    /// </summary>
    private void OnScore(int score)
    {
        _count = -1f;
        ShowScore(score);
    }

    /// <summary>
    /// Copies both ends of the count, because the record is live and later points change it. A
    /// 300-point clear at 120 counts from 120 to 420, and a new call restarts the count.
    /// </summary>
    private void OnScoreTween(TetrisScoreData d)
    {
        startScore = d.score_old;
        endScore = d.score;
        _count = 0f;
        _frames = 0;
    }

    private void OnBest(int best)
    {
        if (HistoryScore is not null)
            HistoryScore.SetNumber(best);
    }

    /// <summary>The number shown at a fraction of the count.</summary>
    public static int Counted(int from, int to, float progress) => from + (int)((to - from) * progress);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (_entry >= 0f && bg is not null)
        {
            _entry += dt;
            float f = MathF.Min(_entry / EntryTime, 1f);
            var start = new Vector2(0f, 128f);
            // Blends from the raised start to home by the eased fraction: with home at y 0, an
            // eased value of 0.75 puts the bar at y 32.
            bg.anchoredPosition = start + (home - start) * Easing.Evaluate(Ease.OutExpo, f);
            if (f >= 1f)
                _entry = -1f;
        }
        // This exit must stay below the slide, which has to run even when no count does.
        if (_count < 0f)
            return;
        _count += dt;
        float p = MathF.Min(_count / CountTime, 1f);
        if (p >= 1f)
        {
            _count = -1f;
            // The last number comes from the record rather than endScore, so the label settles on
            // the score as it stands now.
            ShowScore(TetrisDataManager.Instance.TetrisScoreData.score);
            return;
        }
        // Only every third frame rewrites the label. Counted drops the fraction: from 120 to 420,
        // a p of 0.25 shows 120 + 75 = 195.
        if (++_frames % UpdateFrame == 0)
            ShowScore(Counted(startScore, endScore, p));
    }

    public void OnClickPause()
    {
        // After the game has ended the button neither broadcasts a pause nor opens the settings.
        if (TetrisDataManager.Instance.IsGameOver)
            return;
        AudioManager.Instance.PlaySound(AudioManager.button);
        EventCenter.Broadcast(BlockPEventType.UITetrisPause);
        UIManager.Instance?.Show<UISetting>(settingData);
    }
}

/// <summary>The mode's result panel: the final score, play again or the menu.</summary>
public sealed class UITetrisSettlement : UIView
{
    public Label? ScoreText;
    public Button? BtnPlay;
    public Button? BtnMenu;
    public readonly List<RectTransform> bgs = new(3);
    public GameObject? todayParticle;
    /// <summary>
    /// Index of the one background shown; 2 picks the third child of BgImage.
    /// </summary>
    public int animIndex = 2;

    public override UIType GetUIType() => UIType.PopUp;

    public override void Init()
    {
        ScoreText = transform.Find("bg/ScoreBg/ScoreText")?.GetComponent<Label>();
        BtnPlay = transform.Find("bg/ScoreBg/BtnPlay")?.GetComponent<Button>();
        BtnMenu = transform.Find("bg/ScoreBg/BtnMenu")?.GetComponent<Button>();
        var images = transform.Find("bg/ScoreBg/BgImage");
        if (images is not null)
            for (int i = 0; i < images.childCount; i++)
                bgs.Add(images.GetChild(i));
        todayParticle = transform.Find("bg/ScoreBg/todayParticle")?.gameObject;
        BtnPlay?.onClick.AddListener(OnClickPlay);
        BtnMenu?.onClick.AddListener(OnClickMenu);
    }

    public override void Active()
    {
        base.Active();
        AudioManager.Instance.PlaySound("GameEnd");
        if (ScoreText is not null)
            ScoreText.SetNumber(TetrisDataManager.Instance.TetrisScoreData.score);
        todayParticle?.SetActive(true);
        for (int i = 0; i < bgs.Count; i++)
            bgs[i].gameObject.SetActive(i == animIndex);
        // The badge animation sits on the second child of the shown background, hence the test for
        // more than one child. If it is missing, the panel opens without it.
        var anim = animIndex < bgs.Count && bgs[animIndex].childCount > 1 ? bgs[animIndex].GetChild(1).GetComponent<BadgeAnimation>() : null;
        if (anim is not null)
        {
            // Removing before adding keeps a single subscription when the panel is opened again
            // before the start clip has completed.
            anim.Complete -= AnimEnd;
            anim.Complete += AnimEnd;
            anim.Play(BadgeAnimation.StartClip, false);
        }
    }

    private void AnimEnd(string name)
    {
        var anim = animIndex < bgs.Count && bgs[animIndex].childCount > 1 ? bgs[animIndex].GetChild(1).GetComponent<BadgeAnimation>() : null;
        if (anim is null)
            return;
        // Unsubscribes before the idle clip starts, so that a completion of that clip cannot lead
        // back here.
        anim.Complete -= AnimEnd;
        anim.Play(BadgeAnimation.IdleClip, true);
    }

    /// <summary>
    /// Asks for the new game by broadcast only; the panel holds no reference to the controller.
    /// </summary>
    public void OnClickPlay()
    {
        EventCenter.Broadcast(BlockPEventType.UITetrisRePlayGame);
        Hide();
    }

    public void OnClickMenu()
    {
        AudioManager.Instance.PlaySound(AudioManager.button);
        EventCenter.Broadcast(BlockPEventType.UITetrisGameQuit);
        Hide();
        MyGameAnalytics.LogEvent("Side_OverMenu");
    }
}

/// <summary>
/// The points popup of a clear: one row rises "+points" from the row and fades (0.8 s); several rows scale in a
/// label and fly it to the top bar (1.1 s). At its end the clear's points are announced to the top bar.
/// </summary>
public sealed class TetrisComboEff : MonoBehaviour
{
    /// <summary>
    /// Times the one-row rise, while Duration ends that popup at twice alphaTime. Both come to 0.8
    /// s; changing one alone would cut the rise short or leave the label waiting at the top.
    /// </summary>
    public const float fadeOutTime = 0.8f;
    public const float fadeOutTime2 = 0.6f;
    public const float alphaTime = 0.4f;
    /// <summary>
    /// A time in seconds despite its name: how long the label for several rows takes to grow.
    /// </summary>
    public const float imgScale1 = 0.4f;
    public static readonly string[] seMoreLine = ["great", "good", "amazing"];
    public static readonly Vector3 txtPosMoreLine = new(-15f, 138f, 0f);

    public RectTransform? transCombo;
    public Label? SingleScoreText;
    public RectTransform? transCombos;
    public Label? moreLineText;
    public TetrisController? tetrisController;

    /// <summary>Seconds into the running popup, or −1.</summary>
    public float Elapsed { get; private set; } = -1f;
    public int Rows { get; private set; }
    private Vector3 _start;
    private readonly System.Text.StringBuilder _text = new(16);

    private static readonly Dictionary<int, string> s_plus = [];

    [ResetAfterRun]
    private static void ResetStatics() => s_plus.Clear();

    // Each points text is made once.
    public static string PlusText(int points)
    {
        if (!s_plus.TryGetValue(points, out var text))
            s_plus[points] = text = "+" + NumberText.Of(points);
        return text;
    }

    /// <summary>
    /// The leading 0.1 s is a wait before the label grows. Update repeats the same figure, so the
    /// two must change together.
    /// </summary>
    public float Duration => Rows > 1 ? 0.1f + imgScale1 + fadeOutTime2 : alphaTime + alphaTime;

    /// <summary>
    /// Stops the popup without announcing its points; only the timed end in Update calls
    /// NotifyUpdateScore.
    /// </summary>
    public void Hide()
    {
        Elapsed = -1f;
        transCombo?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Starts the popup, or restarts it if one is running. A restart drops the earlier popup's
    /// announcement, and the later one then announces the record as it stands by that time.
    /// </summary>
    public void ShowEff(Vector3 boardPos, int points, int rows)
    {
        Rows = rows;
        Elapsed = 0f;
        transCombo?.gameObject.SetActive(true);
        SingleScoreText?.gameObject.SetActive(rows == 1);
        transCombos?.gameObject.SetActive(rows > 1);
        var label = rows > 1 ? moreLineText : SingleScoreText;
        if (label is not null)
        {
            label.text = PlusText(points);
            // Restores the opacity that the previous popup faded away.
            label.color = Color.white;
        }
        if (rows > 1)
        {
            // Two rows play "great", three "good" and four "amazing"; the clamp keeps five or more
            // on the last sound.
            AudioManager.Instance.PlaySound(seMoreLine[Math.Clamp(rows - 2, 0, seMoreLine.Length - 1)]);
            if (moreLineText is not null)
            {
                moreLineText.transform.localPosition = txtPosMoreLine;
                // Zero scale keeps the label out of sight until the growth starts at 0.1 s.
                moreLineText.transform.localScale = Vector3.zero;
            }
        }
        else if (SingleScoreText is not null)
        {
            // Only the height follows the cleared row; the label is centred at x 0. The rise in
            // Update is measured from this point.
            SingleScoreText.transform.localPosition = new Vector3(0f, boardPos.y, 0f);
            _start = SingleScoreText.transform.localPosition;
        }
    }

    protected override void Update()
    {
        if (Elapsed < 0f)
            return;
        Elapsed += Time.deltaTime;
        float t = Elapsed;
        if (Rows > 1 && moreLineText is not null)
        {
            var lt = moreLineText.transform;
            if (t >= 0.1f && t < 0.1f + imgScale1)
            {
                float s = 1.3f * Easing.Evaluate(Ease.OutQuart, (t - 0.1f) / imgScale1);
                lt.localScale = new Vector3(s, s, 1f);
            }
            else if (t >= 0.1f + imgScale1)
            {
                float f = MathF.Min((t - 0.1f - imgScale1) / fadeOutTime2, 1f);
                // Sets the full scale again, since one long frame can skip the growing phase or
                // its last step.
                lt.localScale = new Vector3(1.3f, 1.3f, 1f);
                lt.localPosition = txtPosMoreLine + new Vector3(0f, 80f * Easing.Evaluate(Ease.InCubic, f), 0f);
                moreLineText.color = new Color(1f, 1f, 1f, 1f - f);
            }
        }
        else if (SingleScoreText is not null)
        {
            // At 0.6 s the label has risen 0.75 of 80, which is 60 units, and its alpha is 1 - 0.2
            // / 0.4 = 0.5.
            float rise = MathF.Min(t / fadeOutTime, 1f);
            SingleScoreText.transform.localPosition = _start + new Vector3(0f, 80f * rise, 0f);
            if (t > alphaTime)
                SingleScoreText.color = new Color(1f, 1f, 1f, 1f - MathF.Min((t - alphaTime) / alphaTime, 1f));
        }
        // The small tolerance lets summed frame times that fall a rounding error short still count
        // as the end.
        if (t + 1e-5f >= Duration)
        {
            // Hiding first makes Elapsed negative, so the end runs once and a popup started by a
            // listener of the announcement is not cancelled.
            Hide();
            TetrisDataManager.Instance.TetrisScoreData.NotifyUpdateScore();
        }
    }
}

/// <summary>The new-best banner: the game freezes while it shows, 2.6 s.</summary>
public sealed class TetrisHistoryScoreEff : MonoBehaviour
{
    public const float ShowTime = 2.6f;
    public GameObject? NewBestGo;
    private Action? _onShow;
    private Action<bool>? _onHide;
    private CallBack<int>? _onFirst;
    private float _t = -1f;
    /// <summary>
    /// Set once the banner has timed out; the closing callbacks then wait for the next Update.
    /// </summary>
    private bool _oneFrame;

    /// <summary>
    /// May be called again: the callbacks are replaced, but the event listener is added only once.
    /// </summary>
    public void Init(Action onShow, Action<bool> onHide)
    {
        _onShow = onShow;
        _onHide = onHide;
        if (_onFirst is not null)
            return;
        _onFirst = _ => Play();
        EventCenter.AddListener(BlockPEventType.UITetrisUpdateHistoryScoreFirst, _onFirst);
    }

    protected override void OnDestroy()
    {
        if (_onFirst is not null)
            EventCenter.RemoveListener(BlockPEventType.UITetrisUpdateHistoryScoreFirst, _onFirst);
    }

    public void Play()
    {
        _onShow?.Invoke();
        AudioManager.Instance.PlaySound("newRecord");
        NewBestGo?.SetActive(true);
        _t = 0f;
        _oneFrame = false;
    }

    /// <summary>
    /// Cuts the banner short: the callback gets false, and the end event is not broadcast. The
    /// callback runs even when no banner is showing.
    /// </summary>
    public void Hide()
    {
        _onHide?.Invoke(false);
        _t = -1f;
        NewBestGo?.SetActive(false);
    }

    protected override void Update()
    {
        if (_t < 0f)
            return;
        if (_oneFrame)
        {
            // Goes idle before the broadcast and the callback, so a banner they start is not
            // switched off here. The callback gets true for a banner that ran its full time.
            _t = -1f;
            EventCenter.Broadcast(BlockPEventType.UITetrisUpdateHistoryScoreFirstEnd);
            _onHide?.Invoke(true);
            return;
        }
        _t += Time.deltaTime;
        if (_t + 1e-5f >= ShowTime)
        {
            NewBestGo?.SetActive(false);
            _oneFrame = true;
        }
    }
}

/// <summary>The landing highlight: a glow on each cell of the shape that just landed, fading out.</summary>
public sealed class TetrisStopHighLightEff : MonoBehaviour
{
    public const string StopHighLightPath = "Prefabs/Tetris/Eff/StopHighLight";
    public const float FadeTime = 0.4f;

    public RectTransform? parent;
    public readonly List<Image> inUse = new(8);
    private Pool? _pool;
    private float _t = -1f;

    /// <summary>
    /// Returns any glows still fading to the pool, then places one per cell. With no prefab or
    /// parent it stops there and stays idle.
    /// </summary>
    public void Play(ReadOnlySpan<Vector2Int> cells)
    {
        Hide();
        _pool ??= Resources.Exists(StopHighLightPath) ? GameObjPool.Instance.GetPool(StopHighLightPath) : null;
        if (_pool is null || parent is null)
            return;
        foreach (var c in cells)
        {
            // A landed shape can have cells beyond the board's edge; those get no glow.
            if (!TetrisMode.IsInsideMap(c.x, c.y))
                continue;
            var go = _pool.GetGameObject();
            var t = go.transform;
            t.SetParent(parent, false);
            // A recycled glow may carry an earlier scale and position, so both are set afresh.
            t.localScale = Vector3.one;
            var at = TetrisConst.CellCentre(c.x, c.y);
            t.localPosition = new Vector3(at.x, at.y, 0f);
            if (go.GetComponent<Image>() is { } img)
                inUse.Add(img);
        }
        _t = 0f;
        Fade(0f);
    }

    public void Hide()
    {
        foreach (var img in inUse)
            _pool?.Recycle(img.gameObject);
        // Emptying the list keeps the next Hide from recycling the same objects twice.
        inUse.Clear();
        _t = -1f;
    }

    private void Fade(float f)
    {
        // Alpha falls evenly from 0.8 to 0: halfway, at 0.2 s, it is 0.4.
        foreach (var img in inUse)
            img.color = new Color(1f, 1f, 1f, 0.8f * (1f - f));
    }

    protected override void Update()
    {
        if (_t < 0f)
            return;
        _t += Time.deltaTime;
        float f = MathF.Min(_t / FadeTime, 1f);
        Fade(f);
        if (f >= 1f)
            Hide();
    }
}
