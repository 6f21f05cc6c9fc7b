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

    /// <summary>Shrinks the font (never below half its template size) until the text fits on one line.</summary>
    public bool ShrinkToFit;

    private bool subscribed;
    private int templateFontSize;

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
        string text = LocalizationManager.Localize(LocalizationKey);
        if (ShrinkToFit)
        {
            FitOneLine(label, text);
            return;
        }
        label.text = text;
        ArabicTextTools.FixArabicText(label, false, showTashkeel: true, false);
    }

    // A caption that wraps inside one word reads as broken; a slightly smaller one does not. The right-to-left
    // fixing breaks lines at the label's width and font size, so each size is tried with it.
    private void FitOneLine(Label label, string text)
    {
        if (templateFontSize == 0)
            templateFontSize = label.fontSize;
        // A little air at the ends, so a fitted caption never touches the button's icon or edge.
        float width = label.transform.rect.width * 0.94f;
        for (int size = templateFontSize; ; size--)
        {
            label.fontSize = size;
            label.text = text;
            ArabicTextTools.FixArabicText(label, false, showTashkeel: true, false);
            if (size <= templateFontSize / 2 || (!label.text.Contains('\n') && label.preferredWidth <= width))
                return;
        }
    }
}
