using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The language list: the 23 languages, each under its own name, the current one switched on. Choosing one
/// translates every label on screen at once and keeps the choice in the settings.
/// </summary>
public class LanguageSelectPanel : ChangeScaleUI
{
    public const string ContentPath = "Panel/ScrollView/Viewport/Content";
    public const string ItemName = "LanguageItem";

    /// <summary>Language key to the name shown, in list order.</summary>
    public static readonly IReadOnlyDictionary<string, string> LanguageDic = LanguageSelectData.LanguageDic;

    /// <summary>The 23 language keys in list order.</summary>
    public static readonly string[] strLanguage = LanguageDic.Keys.ToArray();

    public Button? backBtn;
    public Button? BtnDone;
    public DataManager? daMgr;
    public GameManager? gmMgr;
    public GameObject? LanguageItem;
    public bool IsInit;

    /// <summary>The made items by language key.</summary>
    public readonly Dictionary<string, Toggle> items = new(StringComparer.Ordinal);

    public override UIType GetUIType() => UIType.PopUp;

    public override void Init()
    {
        base.Init();
        gmMgr = GameManager.HasInstance ? GameManager.Instance : null;
        daMgr = gmMgr?.Datamanager;
        var content = transform.Find(ContentPath);
        LanguageItem = content?.Find(ItemName)?.gameObject;
        if (content != null && LanguageItem != null)
        {
            LanguageItem.SetActive(false);
            var group = content.GetComponent<ToggleGroup>();
            var first = LanguageItem.transform.anchoredPosition;
            // One row apart, the template's height and a small gap; the content grows to hold them all.
            float step = LanguageItem.transform.sizeDelta.y + 14f;
            content.sizeDelta = new Vector2(content.sizeDelta.x, step * LanguageDic.Count);
            int row = 0;
            foreach (var (key, shown) in LanguageDic)
            {
                var copy = Instantiate(LanguageItem, content);
                copy.name = key;
                copy.transform.anchoredPosition = new Vector2(first.x, first.y - step * row++);
                copy.SetActive(true);
                var label = copy.transform.Find("Text")?.GetComponent<Label>();
                if (label != null)
                {
                    label.text = shown;
                    if (key is ArabicTextTools.Language_Arabic or ArabicTextTools.Language_Hebrew)
                        ArabicTextTools.FixArabicText(label, true, false, false);
                }
                var toggle = copy.GetComponent<Toggle>();
                if (toggle == null)
                    continue;
                items[key] = toggle;
                if (group != null)
                    toggle.group = group;
                toggle.onValueChanged.AddListener(on =>
                {
                    if (on)
                        OnChoose(key);
                });
                if (key == LocalizationManager.Language)
                {
                    toggle.isOn = true;
                    EngineLog.Log("-----------");
                }
            }
        }
        IsInit = true;
        backBtn = transform.Find("Panel/BtnDone")?.GetComponent<Button>();
        BtnDone = transform.Find("Mask")?.GetComponent<Button>();
        backBtn?.onClick.AddListener(BackBtnClick);
        BtnDone?.onClick.AddListener(BackBtnClick);
    }

    /// <summary>
    /// A language chosen: the click sound (not for the current language switched on while the list is built), the
    /// language set, which re-translates every shown label, and the settings saved with it at once.
    /// </summary>
    public void OnChoose(string key)
    {
        if (IsInit)
            OverlayKit.PlaySound(AudioManager.button);
        LocalizationManager.Language = key;
        EngineLog.Log(key);
        if (daMgr?.SettingData is { } settings)
        {
            settings.Language = key;
            daMgr.SaveSettingData();
            // The settings text in the store is read before the record file: it must not stay behind.
            QVPlayerPrefs.Save();
        }
    }

    public override void Active()
    {
        base.Active();
        // Opened again after the language changed elsewhere: the list shows it.
        if (items.TryGetValue(LocalizationManager.Language, out var current) && !current.isOn)
            current.SetIsOnWithoutNotify(true);
        transform.SetAsLastSibling();
        MoveInAnim();
    }

    public void BackBtnClick()
    {
        Hide();
        OverlayKit.PlaySound(AudioManager.button);
        MoveOutAnim();
    }

    /// <summary>The device's two-letter country code, or the empty text when the system names none.</summary>
    public static string GetLanguage() => LanguageSelectData.GetLanguage();
}
