/*
 * Runs a rating dialog whose three panels, firestar, feedback and tip, are switched inside one
 * view. A star tap stores its index and unlocks the rate button, which either opens the rating
 * page or swaps in the feedback form. A submitted form starts the PostFeedback coroutine and shows
 * the tip while the post runs. The state of the form lives in the "1" marks under the buttons and
 * in the input field, and HasFeedback reads it from there each time. Active resets the panels,
 * marks and text for every new showing.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;

namespace Tenvale;

/// <summary>
/// The rating dialog: one to five stars; five open the rating page, fewer turn the dialog into a feedback form
/// (six reasons and a free text) whose post is followed by a thank-you tip.
/// </summary>
public class UIRate : ChangeScaleUI
{
    public const int ReasonCount = 6;
    public const int StarCount = 5;

    public RectTransform? feedback;
    public Button? feedback_close;
    /// <summary>
    /// Holds the reason buttons that were found, in order; GetTpeInfo takes a reason's number from
    /// its position here.
    /// </summary>
    public readonly List<Button> feedback_content = [];
    public InputField? feedback_suggest;
    public Button? feedback_submit;

    public RectTransform? firestar;
    public Button? firestar_close;
    public readonly List<Button> firestar_star = [];
    public Button? firestar_rate;

    public RectTransform? tip;
    public Button? tip_btn;
    public Label? tip_thanks;
    public Label? tip_empty;

    public Material? ui;
    public Material? gray;

    /// <summary>
    /// Zero-based index of the chosen star, or -1 for none, so the third star is 2.
    /// </summary>
    public int curStar = -1;
    public int indexStar;
    /// <summary>
    /// Digits of the checked reasons, written by GetTpeInfo and read by PostFeedback for its
    /// closing event; empty when only text was typed.
    /// </summary>
    public string strRate = string.Empty;

    /// <summary>The last feedback post started, until it ended (null when feedback is off).</summary>
    public Task<FeedbackReply>? pendingPost;

    public override UIType GetUIType() => UIType.PopUp;

    public override void Init()
    {
        base.Init();
        feedback = transform.Find("Panel/feedback");
        if (feedback != null)
        {
            feedback_close = feedback.Find("close")?.GetComponent<Button>();
            for (int i = 0; i < ReasonCount; i++)
            {
                var button = feedback.Find("Content/" + i + "/Toggle")?.GetComponent<Button>();
                // A missing button is skipped and the later ones move up: without button 2, button
                // 3 takes list position 2.
                if (button == null)
                    continue;
                feedback_content.Add(button);
                button.onClick.AddListener(() =>
                {
                    // The mark's active state is the check itself, so a tap flips it, and the
                    // submit look has to be worked out again afterwards.
                    var mark = Mark(button);
                    mark?.SetActive(!mark.activeSelf);
                    SetSubmitLook();
                });
            }
            feedback_suggest = feedback.Find("InputField")?.GetComponent<InputField>();
            feedback_submit = feedback.Find("Submit")?.GetComponent<Button>();
        }
        firestar = transform.Find("Panel/firestar");
        if (firestar != null)
        {
            firestar_close = firestar.Find("close")?.GetComponent<Button>();
            for (int i = 0; i < StarCount; i++)
            {
                var star = firestar.Find((i + 1).ToString(CultureInfo.InvariantCulture))?.GetComponent<Button>();
                if (star == null)
                    continue;
                // Taken before the add, this is the star's own position in the list. It is
                // declared inside the loop so that each handler keeps its own value.
                int index = firestar_star.Count;
                firestar_star.Add(star);
                star.onClick.AddListener(() =>
                {
                    // A second tap on the chosen star changes nothing, so it is dropped before the
                    // marks are redrawn.
                    if (curStar == index)
                        return;
                    curStar = index;
                    OnClickStar(index);
                });
            }
            firestar_rate = firestar.Find("Rate")?.GetComponent<Button>();
        }
        tip = transform.Find("Panel/tip");
        tip_btn = tip?.Find("btnYes")?.GetComponent<Button>();
        tip_thanks = tip?.Find("Text")?.GetComponent<Label>();
        tip_empty = tip?.Find("Text1")?.GetComponent<Label>();
        // Loaded once and kept; a plain material is built when the resource is not found.
        ui ??= Resources.Load<Material>("gray/start") ?? new Material("start");
        gray ??= Resources.Load<Material>("gray/gray") ?? new Material("gray", grey: true);

        if (feedback_suggest != null)
        {
            // The same limit is applied again by Cap when the post is built.
            feedback_suggest.characterLimit = FeedbackPost.MaxContentLength;
            feedback_suggest.onValueChanged.AddListener(_ => SetSubmitLook());
        }
        feedback_submit?.onClick.AddListener(OnClickSubmit);
        firestar_rate?.onClick.AddListener(OnClickRate);
        feedback_close?.onClick.AddListener(OnClickClose);
        firestar_close?.onClick.AddListener(OnClickClose);
        tip_btn?.onClick.AddListener(OnClickTipClose);
    }

    public override void Active()
    {
        base.Active();
        feedback?.gameObject.SetActive(false);
        firestar?.gameObject.SetActive(true);
        tip?.gameObject.SetActive(false);
        MoveInAnim();
        // Back to -1, or the first tap on the star chosen last time would be taken for a repeat
        // and leave the rate button locked.
        curStar = -1;
        foreach (var star in firestar_star)
            Mark(star)?.SetActive(false);
        foreach (var reason in feedback_content)
            Mark(reason)?.SetActive(false);
        // A text typed before would otherwise stay behind a form that looks untouched.
        feedback_suggest?.SetTextWithoutNotify(string.Empty);
        SetLook(firestar_rate, false);
        if (firestar_rate != null)
            firestar_rate.interactable = false;
        // Only the look turns grey. The button is not made non-interactable here, and
        // OnClickSubmit answers an empty form with the tip.
        SetLook(feedback_submit, false);
    }

    public override void Refresh()
    {
        base.Refresh();
        transform.SetAsLastSibling();
    }

    /// <summary>
    /// Lights the stars up to and including the tapped one: index 2 lights three and leaves two
    /// dark.
    /// </summary>
    public void OnClickStar(int index)
    {
        EngineLog.Log(index.ToString(CultureInfo.InvariantCulture) + ">>>>>>>>");
        for (int i = 0; i < firestar_star.Count; i++)
            Mark(firestar_star[i])?.SetActive(i <= index);
        indexStar = index;
        SetLook(firestar_rate, true);
        if (firestar_rate != null)
            firestar_rate.interactable = true;
    }

    public void OnClickRate()
    {
        // True for the last star bound: with five stars, index 4 gives 4 + 1 == 5.
        if (curStar + 1 == firestar_star.Count)
        {
            OnClickClose();
            MyGameAnalytics.LogEvent(AnalyticsKey.Game_Rate_ + "5");
            // Null when there is no page to open; the dialog has closed and the event is logged by
            // then.
            var page = FeedbackPost.RatePage(ServiceSettings.Current);
            if (page is not null)
                Application.OpenURL(page);
            return;
        }
        firestar?.gameObject.SetActive(false);
        feedback?.gameObject.SetActive(true);
    }

    /// <summary>At least one reason checked or some text typed.</summary>
    public bool HasFeedback()
    {
        foreach (var reason in feedback_content)
        {
            if (Mark(reason)?.activeSelf == true)
                return true;
        }
        // Text of spaces alone counts as feedback, since only null and empty are ruled out.
        return !string.IsNullOrEmpty(feedback_suggest?.text);
    }

    public void SetSubmitLook() => SetLook(feedback_submit, HasFeedback());

    public void OnClickSubmit()
    {
        if (!HasFeedback())
        {
            SetTips(true, 1);
            return;
        }
        // The form is hidden but not cleared after this, so its marks and text can still be read
        // by the post and by OnClickTipClose.
        StartCoroutine(PostFeedback());
        feedback?.gameObject.SetActive(false);
        SetTips(true, 0);
        // The index is turned into a star count: a tap on the third star logs a name ending in
        // "3".
        MyGameAnalytics.LogEvent(AnalyticsKey.Game_Rate_ + (indexStar + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The post: sent when an address is set, the reasons' event either way once it is over.</summary>
    public IEnumerator PostFeedback()
    {
        // GetTpeInfo has to run before the closing event because it also sets strRate. The wait
        // polls IsCompleted once a frame, so reading Result afterwards does not block the game.
        var settings = ServiceSettings.Current;
        var data = new PostData
        {
            star = curStar,
            type = GetTpeInfo(),
            content = FeedbackPost.Cap(feedback_suggest?.text, FeedbackPost.MaxContentLength) + " ",
            email = settings.Get(FeedbackPost.EmailKey),
        };
        FeedbackPost.FillDevice(data);
        var post = FeedbackPost.Post(data, settings);
        pendingPost = post;
        if (post is not null)
        {
            yield return new WaitUntil(() => post.IsCompleted);
            EngineLog.Log("收到服务器回复++++++++++++++++++++++" + post.Result);
        }
        else
        {
            // As after a reply: the reasons' event follows the rating's.
            yield return null;
        }
        pendingPost = null;
        MyGameAnalytics.LogEvent(AnalyticsKey.Game_Rate_Type_ + strRate);
    }

    /// <summary>
    /// The form's content decides the way out: after a sent form the whole dialog closes, while
    /// after the empty-form tip only the tip goes and the user is back at the form.
    /// </summary>
    public void OnClickTipClose()
    {
        if (HasFeedback())
            OnClickClose();
        else
            tip?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Type 0 shows the thanks and type 1 the request to fill in the form; any other type shows the
    /// tip with neither text.
    /// </summary>
    public void SetTips(bool isshow, int type)
    {
        tip?.gameObject.SetActive(isshow);
        if (!isshow)
            return;
        tip_thanks?.gameObject.SetActive(type == 0);
        tip_empty?.gameObject.SetActive(type == 1);
    }

    public void OnClickClose()
    {
        OverlayKit.PlaySound(AudioManager.button);
        Hide();
        MoveOutAnim();
    }

    /// <summary>The labels of the checked reasons, each followed by "/"; <see cref="strRate"/> becomes their numbers 1 to 6.</summary>
    public string GetTpeInfo()
    {
        // With the first and third reasons checked, strRate becomes "13" and the result is both
        // labels, each ended by a slash. The single-character digit works for positions up to
        // nine, which covers the six reasons.
        var digits = new StringBuilder();
        var labels = new StringBuilder();
        for (int i = 0; i < feedback_content.Count; i++)
        {
            var reason = feedback_content[i];
            if (Mark(reason)?.activeSelf != true)
                continue;
            digits.Append((char)('1' + i));
            labels.Append(ReasonText(reason)).Append('/');
        }
        EngineLog.Log(strRate + ">>>>>>>>");
        strRate = digits.ToString();
        return labels.ToString();
    }

    // The reason as written, not in the right-to-left display order its label may show.
    private static string ReasonText(Button reason)
    {
        // The label is a sibling of the toggle, so the search starts at the parent. A localization
        // key is preferred, then the label's own text, then an empty string.
        var text = reason.transform.parent?.Find("Text");
        if (text == null)
            return string.Empty;
        var key = text.GetComponent<LocalizedText>()?.LocalizationKey;
        return !string.IsNullOrEmpty(key) ? LocalizationManager.Localize(key) : text.GetComponent<Label>()?.text ?? string.Empty;
    }

    /// <summary>
    /// Stars and reasons share this layout: the child named "1" is the lit star or the check. Null
    /// when the template lacks it, which callers treat as not checked.
    /// </summary>
    private static GameObject? Mark(Button button) => button.transform.Find("1")?.gameObject;

    /// <summary>
    /// Swaps the material only; whether the button reacts is set separately through interactable.
    /// </summary>
    private void SetLook(Button? button, bool enabled)
    {
        var image = button?.GetComponent<Image>();
        if (image != null)
            image.material = enabled ? ui : gray;
    }
}
