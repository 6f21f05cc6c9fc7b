/*
 * Shows the re-ask prompt and carries the user's answer back to CMPMgr. CMPResetPanel.inst makes
 * the prompt from its template and keeps it; Show picks one of its two CMPResetUIPanel children,
 * sizes that child's card through CMPCanvasScaler and fills in the texts. A button click goes
 * through Answer to CMPMgr.SetResetConsent, then hides the child and, through the callback given
 * to Init, the whole prompt. The don't-show-again choice lives in CMPMgr's stored setting, which
 * the toggles of both orientations read and write.
 */
using System.Collections;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace QVSdk;

/// <summary>Scales a panel drawn for <see cref="referenceResolution"/> to fit the canvas (the smaller of the two ratios).</summary>
public sealed class CMPCanvasScaler : MonoBehaviour
{
    public Vector2 referenceResolution = new(1920f, 1080f);

    public float Scale
    {
        get
        {
            var size = Canvas.CanvasSize;
            // The smaller ratio keeps the whole panel visible: a 1080 by 2400 canvas against 1080
            // by 1920 gives 1 and 1.25, so the scale is 1 and the extra height stays free.
            return Math.Min(size.x / referenceResolution.x, size.y / referenceResolution.y);
        }
    }

    public void Apply(RectTransform panel) => panel.localScale = new Vector3(Scale, Scale, 1f);
}

/// <summary>Marks the content that is re-laid out after the prompt shows; it only has to be switched off and on.</summary>
public sealed class CMPContentFitter : MonoBehaviour
{
}

/// <summary>
/// The re-ask prompt: made once from the template "UI/CMPResetPanel" under <see cref="ParentPath"/>, with a portrait
/// ("BgPortrait") and a landscape ("BgLandscape") panel; <see cref="Show"/> picks one by the screen's shape.
/// </summary>
public sealed class CMPResetPanel : MonoBehaviour
{
    public const string ResourcesPath = "UI/CMPResetPanel";
    public const string PromptCanvasName = "CMP_Canvas";
    public const int DefaultDepth = 1000;

    public static string ParentPath = "Canvas/UIRoot";
    public static Func<string, string>? GetLocalizationTxt;
    public static Action? ShowUICallBack;
    public static Action? HideUICallBack;
    public static Func<bool>? GetIsLandscape;

    /// <summary>
    /// Set only after init succeeds, so a failed attempt is not remembered and the next use of inst
    /// tries again.
    /// </summary>
    private static CMPResetPanel? _inst;

    public Vector2 ReferenceResolution = new(1920f, 1080f);
    public GameObject? ui;
    public CMPResetUIPanel?[] cMPResetUIPanels = new CMPResetUIPanel?[2];
    public CMPContentFitter? fitter;
    public CMPCanvasScaler? cs;
    private bool ready;

    [ResetAfterRun]
    private static void Forget()
    {
        ParentPath = "Canvas/UIRoot";
        GetLocalizationTxt = null;
        ShowUICallBack = null;
        HideUICallBack = null;
        GetIsLandscape = null;
        _inst = null;
    }

    private static void Line(string text) => CMPMgr.Log?.Invoke(text);

    /// <summary>The prompt, made on first use; none when its template, its component or its parent is missing.</summary>
    public static CMPResetPanel? inst
    {
        get
        {
            if (_inst != null)
                return _inst;
            var template = Resources.Load<GameObject>(ResourcesPath);
            if (template is null)
            {
                Line("ResourcesPath:" + ResourcesPath + " has no res");
                return null;
            }
            var parent = GameObject.Find(ParentPath);
            if (parent == null)
            {
                Line("ParentPath:" + ParentPath + " has no res");
                return null;
            }
            var go = Object.Instantiate(template, parent.transform, false);
            var panel = go.GetComponent<CMPResetPanel>();
            if (panel == null)
            {
                Line("ResourcesPath:" + ResourcesPath + " has no DebugPanel");
                Object.Destroy(go);
                return null;
            }
            go.transform.localScale = Vector3.one;
            var canvas = parent.GetComponentInParent<Canvas>();
            // Raises the canvas that holds the parent, so everything else on that canvas moves to
            // this depth along with the prompt.
            if (canvas != null)
                canvas.sortingOrder = DefaultDepth;
            if (!panel.init())
                return null;
            _inst = panel;
            return panel;
        }
    }

    /// <summary>
    /// Finds and wires both orientation panels and leaves the prompt hidden. ready is set only when
    /// both are complete, because Show indexes the two slots without checking them.
    /// </summary>
    private bool init()
    {
        ui = gameObject;
        cs ??= GetComponent<CMPCanvasScaler>() ?? gameObject.AddComponent<CMPCanvasScaler>();
        fitter ??= GetComponentInChildren<CMPContentFitter>(true);
        // The order fixes the slots that Show relies on: 0 is portrait, 1 is landscape.
        string[] names = ["BgPortrait", "BgLandscape"];
        for (int i = 0; i < names.Length; i++)
        {
            var child = transform.Find(names[i]);
            if (child == null)
            {
                Line("找不到" + names[i] + "物体");
                return false;
            }
            var p = child.GetComponent<CMPResetUIPanel>();
            if (p == null)
            {
                Line(names[i] + "物体找不到CMPResetUIPanel组件");
                return false;
            }
            p.Init(OnHide);
            // False hides the panel quietly; true would save and send the don't-show-again event
            // if that choice is stored.
            p.HideUI(false);
            cMPResetUIPanels[i] = p;
        }
        ready = true;
        ui.SetActive(false);
        return true;
    }

    /// <summary>The panel on screen: portrait unless the screen is wider than high (or the override says landscape).</summary>
    public CMPResetUIPanel? Shown { get; private set; }

    public void Show()
    {
        if (!ready)
            return;
        ui!.SetActive(true);
        transform.SetAsLastSibling();
        ShowUICallBack?.Invoke();
        // The override wins when set. Otherwise 1080 by 1920 gives 0.56 and portrait, while a
        // square screen gives exactly 1 and so takes landscape.
        bool portrait = GetIsLandscape is not null ? !GetIsLandscape() : (float)Screen.width / Screen.height < 1f;
        var panel = cMPResetUIPanels[portrait ? 0 : 1]!;
        var other = cMPResetUIPanels[portrait ? 1 : 0]!;
        other.HideUI(false);
        // Has to precede Apply, which computes its scale from this value.
        cs!.referenceResolution = portrait ? new Vector2(1080f, 1920f) : new Vector2(1920f, 1080f);
        ReferenceResolution = cs.referenceResolution;
        panel.ShowUI();
        // Only the card is scaled, so the panel around it keeps its full stretch; a panel without
        // a "Card" child is scaled as a whole.
        cs.Apply(panel.transform.Find("Card") ?? panel.transform);
        setLocalization(panel);
        Shown = panel;
        StartCoroutine(Fit());
    }

    /// <summary>
    /// Switches the fitter off, lets two frames pass and switches it on again, so that the layout
    /// is redone after the new texts are in place. A prompt without a fitter just waits.
    /// </summary>
    private IEnumerator Fit()
    {
        if (fitter != null)
            fitter.enabled = false;
        yield return null;
        yield return null;
        if (fitter != null)
            fitter.enabled = true;
    }

    private void OnHide()
    {
        // Runs while Shown still names the panel, so the listener can tell which one is closing.
        HideUICallBack?.Invoke();
        Shown = null;
        ui?.SetActive(false);
    }

    private static void setLocalization(CMPResetUIPanel panel)
    {
        SetText(panel.txtTitle, "cmpTitle");
        SetText(panel.txtContent, "cmpConsent", true);
        SetText(panel.txtBtn, "cmpConsentBtn");
        SetText(panel.txtNoYet, "cmpNotYet");
        SetText(panel.txtDontShow, "cmpDontShowAgain");
    }

    private static void SetText(Label? txt, string key, bool format = false)
    {
        if (txt == null)
        {
            Line("txt == null");
            return;
        }
        string text;
        if (GetLocalizationTxt is null)
        {
            Line("没有实现GetLocalization委托");
            // Without a translator the key itself is shown, which keeps the prompt usable.
            text = key;
        }
        else
        {
            text = GetLocalizationTxt(key);
        }
        if (format)
        {
            try
            {
                // The translation marks its emphasised words with {0} and {1}, which become the
                // opening and closing colour and bold tags. The label must therefore accept rich
                // text.
                text = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, "<color=#4d4d4d><b>", "</b></color>");
            }
            catch (FormatException)
            {
                // A translation with stray braces still reads; only its emphasis is lost.
                Line("cmpConsent is no valid format: shown as it is");
            }
        }
        Tenvale.ArabicTextTools.SetText(txt, text);
    }
}

/// <summary>One orientation's re-ask prompt: continue, not yet, close and the don't-show-again toggle.</summary>
public sealed class CMPResetUIPanel : MonoBehaviour
{
    public const string CLOSE_EVENT = "Android_CMP_Close";
    public const string CONTINUE_EVENT = "Android_CMP_Continue";
    public const string NOYET_EVENT = "Android_CMP_Notyet";
    public const string DONSHOWAGAIN_EVENT = "Android_CMP_DontShowAgain";

    public Button? btnClose;
    public Button? btnConsent;
    public Button? btnClose2;
    public Label? txtTitle;
    public Label? txtContent;
    public Label? txtBtn;
    public Label? txtNoYet;
    public Label? txtDontShow;
    public Toggle? toggleDontShow;
    private Action? hideCallBack;

    private static CMPMgr Mgr => CMPMgr.Instance;

    /// <summary>
    /// Looks the widgets up by name under "Card". One that is missing stays null: its click is not
    /// wired, and a missing label is logged when texts are set. Call it once per panel, since each
    /// call would add the listeners again.
    /// </summary>
    public void Init(Action hideCallBack)
    {
        this.hideCallBack = hideCallBack;
        var card = transform.Find("Card") ?? transform;
        btnClose = card.Find("btnClose")?.GetComponent<Button>();
        btnConsent = card.Find("btnConsent")?.GetComponent<Button>();
        btnClose2 = card.Find("btnClose2")?.GetComponent<Button>();
        txtTitle = card.Find("txtTitle")?.GetComponent<Label>();
        txtContent = card.Find("txtContent")?.GetComponent<Label>();
        txtBtn = card.Find("btnConsent/txtBtn")?.GetComponent<Label>();
        txtNoYet = card.Find("btnClose2/txtNoYet")?.GetComponent<Label>();
        txtDontShow = card.Find("toggleDontShow/txtDontShow")?.GetComponent<Label>();
        toggleDontShow = card.Find("toggleDontShow")?.GetComponent<Toggle>();
        if (toggleDontShow != null)
        {
            // Set before the listener is attached, so this initial value is not written back to
            // the settings. The toggle means "don't show", hence the negation here and in the
            // listener.
            toggleDontShow.isOn = !Mgr.IsCanShowResetUI();
            toggleDontShow.onValueChanged.AddListener(on => Mgr.SetCanShowReset(!on));
        }
        btnClose?.onClick.AddListener(() => Answer(false, CLOSE_EVENT));
        btnClose2?.onClick.AddListener(() => Answer(false, NOYET_EVENT));
        btnConsent?.onClick.AddListener(() => Answer(true, CONTINUE_EVENT));
    }

    private void Answer(bool consent, string eventName)
    {
        // The answer goes out before the prompt closes, so listeners of a refused check run while
        // the panel is still active.
        Mgr.SetResetConsent(consent);
        CMPMgr.SendStatisticsAction?.Invoke(eventName);
        HideUI(true);
        hideCallBack?.Invoke();
    }

    public void ShowUI()
    {
        if (toggleDontShow != null)
            toggleDontShow.isOn = !Mgr.IsCanShowResetUI();
        gameObject.SetActive(true);
    }

    public void HideUI(bool isInternel)
    {
        gameObject.SetActive(false);
        // The choice is saved and reported when an answer closes the panel, not at each flip of
        // the toggle, so switching it on and off again sends nothing.
        if (isInternel && !Mgr.IsCanShowResetUI())
        {
            QVPlayerPrefs.Save();
            CMPMgr.SendStatisticsAction?.Invoke(DONSHOWAGAIN_EVENT);
        }
    }
}
