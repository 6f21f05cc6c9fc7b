/*
 * Builds each game-end overlay on a headless host and measures its button captions in each
 * language of the localization dictionary. Templates feeds names to the theory, and the switch
 * turns a name into a built tree whose LocalizedText captions are collected once and re-localized
 * per language. The language is static state, so Dispose puts the default back before the host
 * goes away.
 */
using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>The game-end buttons' captions stay on one line in every language.</summary>
public sealed class GameEndCaptionTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create(ArtRegistry.RegisterAll);

    public void Dispose()
    {
        LocalizationManager.Language = LocalizationManager.DefaultLanguage;
        host.Dispose();
    }

    public static TheoryData<string> Templates() => ["UISettlement", "UIContinue", "UICongratulation"];

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_button_caption_fits_its_button_on_one_line_in_every_language(string template)
    {
        LocalizationManager.Init();
        // A name without its own arm falls through to the congratulation overlay, so extend this
        // switch together with Templates.
        var root = template switch
        {
            "UISettlement" => OverlayTemplates.BuildSettlement(),
            "UIContinue" => OverlayTemplates.BuildContinue(),
            _ => OverlayTemplates.BuildCongratulation(),
        };
        var captions = root.GetComponentsInChildren<Button>(true)
            .Select(b => b.transform.Find("Text")?.GetComponent<LocalizedText>())
            .OfType<LocalizedText>()
            .ToList();
        Assert.NotEmpty(captions);

        // Misfits are gathered across all languages so that one failure lists them together.
        var misfits = new List<string>();
        foreach (var language in LocalizationManager.Dictionary.Keys)
        {
            LocalizationManager.Language = language;
            foreach (var caption in captions)
            {
                caption.OnLocalize();
                var label = caption.GetComponent<Label>()!;
                if (label.preferredWidth > label.transform.rect.width || label.Lines.Count > 1)
                    misfits.Add($"{language} {caption.LocalizationKey} \"{label.text}\" at {label.fontSize}");
            }
        }
        Assert.Empty(misfits);
    }
}
