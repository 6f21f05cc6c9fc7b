/*
 * Builds the rating dialog or the language list from its template, without the rest of the game,
 * and measures its localized labels in each language of the dictionary. Misfits are gathered first
 * and asserted once, so a failure shows the language, key, text and font size of each. Dispose
 * restores the default language, which is static and would carry over to other tests.
 */
using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale.Tests.Menus;

/// <summary>Every text of the rating dialog and the language list fits its place in every language.</summary>
public sealed class RateLanguageCaptionTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create(ArtRegistry.RegisterAll);

    public void Dispose()
    {
        LocalizationManager.Language = LocalizationManager.DefaultLanguage;
        host.Dispose();
    }

    [Theory]
    [InlineData("UIRate")]
    [InlineData("LanguageSelectPanel")]
    public void Captions_stay_on_one_line_and_messages_inside_their_box_in_every_language(string template)
    {
        LocalizationManager.Init();
        var root = template == "UIRate" ? RateLanguageTemplates.BuildRate() : RateLanguageTemplates.BuildLanguageSelect();
        var texts = root.GetComponentsInChildren<LocalizedText>(true);
        Assert.NotEmpty(texts);

        var misfits = new List<string>();
        foreach (var language in LocalizationManager.Dictionary.Keys)
        {
            LocalizationManager.Language = language;
            foreach (var text in texts)
            {
                text.OnLocalize();
                var label = text.GetComponent<Label>()!;
                var rect = label.transform.rect;
                // Wrapped text may take several lines as long as their height fits; other text has
                // to fit the width on a single line.
                bool fits = label.horizontalOverflow == HorizontalWrapMode.Wrap
                    ? label.preferredHeight <= rect.height
                    : label.preferredWidth <= rect.width && label.Lines.Count <= 1;
                if (!fits)
                    misfits.Add($"{language} {text.LocalizationKey} \"{label.text}\" at {label.fontSize}");
            }
        }
        Assert.Empty(misfits);
    }
}
