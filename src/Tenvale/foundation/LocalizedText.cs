using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// Shows the translation of <see cref="LocalizationKey"/> on the label of its object, and again
/// whenever the language is set.
/// </summary>
public class LocalizedText : MonoBehaviour
{
    /// <summary>The key of the text, set on the label in its template.</summary>
    public string LocalizationKey = string.Empty;

    private bool subscribed;

    protected override void Start()
    {
        OnLocalize();
        LocalizationManager.LocalizationChanged += OnLocalize;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed)
            LocalizationManager.LocalizationChanged -= OnLocalize;
        subscribed = false;
    }

    /// <summary>Translates the label now.</summary>
    public void OnLocalize()
    {
        var label = GetComponent<Label>();
        if (label is null)
            return;
        label.text = LocalizationManager.Localize(LocalizationKey);
        ArabicTextTools.FixArabicText(label, false, false, false);
    }
}
