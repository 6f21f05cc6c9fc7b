using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>What the end panel hands the calendar: the day just won, for its crown animation.</summary>
public class UDDaily
{
    public bool showMedalAnim;
    public int showMedalIndex;
    public bool showCrownAnim;
    public DateTime date;

    public string dayDateStr() => string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", date.Year, date.Month, date.Day);
}

/// <summary>
/// One day cell of the calendar: its number, a crown for a won day, a ring filled by a partly played day's
/// score, the selection mark and today's new-day tip. Marks are shown and hidden by scale, so a cell never
/// changes its place in the grid.
/// </summary>
public class UIDailyDayItem : MonoBehaviour
{
    public const string TemplatePath = "Prefabs/UIDailyDayItem";

    /// <summary>Day text of a day that cannot be played yet.</summary>
    public static readonly Color color = new(0.4f, 0.376f, 0.407f, 1f);

    /// <summary>Day text of the selected day.</summary>
    public static readonly Color color1 = new(0.141f, 0.1019f, 0.149f, 1f);

    public Label? uiNumber;
    public RectTransform? uiIconCrown;
    public RectTransform? uiTodayIcon;
    public RectTransform? uiBefore;
    public RectTransform? uiNewTipGo;
    public RectTransform? uiLayout;
    public RectTransform? uiBgNone;
    public Image? uiImgPro;
    public DailyCrownAnimation? ani;
    public Label? text;

    public int year;
    public int month;
    public int day;
    public bool clickable;
    public Action<GameObject>? onItemClick;

    private static readonly string[] DayTexts = MakeDayTexts();

    private static string[] MakeDayTexts()
    {
        var texts = new string[32];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>Finds the cell's parts by their names in the template.</summary>
    public void Bind()
    {
        var t = transform;
        uiLayout = t;
        uiBefore = t.Find("Before");
        uiBgNone = t.Find("BgNone");
        uiImgPro = t.Find("Ring")?.GetComponent<Image>();
        uiTodayIcon = t.Find("Selected");
        uiIconCrown = t.Find("Crown");
        uiNumber = t.Find("Number")?.GetComponent<Label>();
        text = uiNumber;
        uiNewTipGo = t.Find("NewTip");
        ani = uiIconCrown?.GetComponent<DailyCrownAnimation>();
        GetComponent<Button>()?.onClick.AddListener(OnItemClick);
    }

    public void OnItemClick() => onItemClick?.Invoke(gameObject);

    /// <summary>Fills the cell for a day: the ring shows a partly played score, the crown a won one.</summary>
    public void Set(int year, int month, int day, bool clickable, int score)
    {
        this.year = year;
        this.month = month;
        this.day = day;
        this.clickable = clickable;
        if (uiNumber != null)
        {
            uiNumber.text = DayTexts[Math.Clamp(day, 0, DayTexts.Length - 1)];
            uiNumber.gameObject.SetActive(true);
        }
        SetScaleShown(uiTodayIcon, false);
        uiBefore?.gameObject.SetActive(clickable);
        uiBgNone?.gameObject.SetActive(!clickable);
        SetTextColour(false);
        ShowImgPro(score);
        // A crown already shown stays up (a redraw must not cut its landing short).
        if (score >= 500)
            ShowCrown();
        else
            uiIconCrown?.gameObject.SetActive(false);
    }

    public void ShowImgPro(int score)
    {
        if (uiImgPro == null)
            return;
        bool partial = score > 0 && score < 500;
        uiImgPro.gameObject.SetActive(partial);
        if (partial)
            uiImgPro.fillAmount = score / 500f;
    }

    /// <summary>A won day: the crown stands where the number was.</summary>
    public void ShowCrown()
    {
        uiImgPro?.gameObject.SetActive(false);
        uiNumber?.gameObject.SetActive(false);
        uiIconCrown?.gameObject.SetActive(true);
    }

    public void SetSelected(bool selected)
    {
        SetScaleShown(uiTodayIcon, selected);
        SetTextColour(selected);
    }

    public bool IsSelectedShown => uiTodayIcon != null && uiTodayIcon.localScale.x > 0f;

    public void SetNewTip(bool shown) => SetScaleShown(uiNewTipGo, shown);

    public bool IsNewTipShown => uiNewTipGo != null && uiNewTipGo.localScale.x > 0f;

    public bool IsShowCrown() => uiIconCrown != null && uiIconCrown.gameObject.activeSelf;

    public bool IsRingShown => uiImgPro != null && uiImgPro.gameObject.activeSelf;

    public void Show(bool show) => gameObject.SetActive(show);

    public void HideCrowns() => uiIconCrown?.gameObject.SetActive(false);

    public void SetClickable(bool value) => clickable = value;

    public string dataDayTimes() => string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", year, month, day);

    public bool Matches(DateTime date)
        => gameObject.activeSelf && year == date.Year && month == date.Month && day == date.Day;

    public override string ToString() => "[UIDailyDayItem] " + year + "-" + month + "-" + day;

    private void SetTextColour(bool selected)
    {
        if (uiNumber != null)
            uiNumber.color = !clickable ? color : selected ? color1 : Color.white;
    }

    private static void SetScaleShown(RectTransform? t, bool shown)
    {
        if (t != null)
            t.localScale = shown ? Vector3.one : Vector3.zero;
    }
}

/// <summary>The crown landing on a day just won: it drops in large and settles ("AM_DataGetCrown").</summary>
public class DailyCrownAnimation : MonoBehaviour
{
    public const string GetCrownClip = "AM_DataGetCrown";
    public const float Seconds = 0.45f;

    private Tween? running;

    public void Play(string clip)
    {
        if (clip != GetCrownClip)
            return;
        running?.Kill();
        gameObject.SetActive(true);
        var t = rectTransform;
        t.localScale = new Vector3(2.4f, 2.4f, 1f);
        running = t.ScaleTo(1f, Seconds).Eased(Ease.OutBack).OnComplete(() => running = null);
    }

    public bool IsPlaying => running != null;

    protected override void OnDisable()
    {
        running?.Kill();
        running = null;
        rectTransform.localScale = Vector3.one;
    }
}
