/*
 * Builds one panel template at a time on a bare host that has only the art registered, then goes
 * through the languages of the dictionary and measures each localized label against its own
 * rectangle. Labels that do not fit are gathered as text, so one failure names them all. The
 * language is static and outlives a test, so Dispose puts the default back.
 */
using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale.Tests.Menus;

/// <summary>Every text of the shell's panels, the rating dialog and the language list fits its place in every language.</summary>
public sealed class MenuCaptionTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create(ArtRegistry.RegisterAll);

    public void Dispose()
    {
        LocalizationManager.Language = LocalizationManager.DefaultLanguage;
        host.Dispose();
    }

    public static TheoryData<string> Templates() => ["MenuPanel", "UISetting", "UINewGame", "UIStore", "UITips", "UILoading", "UIRate", "LanguageSelectPanel"];

    [Theory]
    [MemberData(nameof(Templates))]
    public void Captions_stay_on_one_line_and_messages_inside_their_box_in_every_language(string template)
    {
        LocalizationManager.Init();
        // A name added to Templates needs an arm of its own here, because the last one builds the
        // loading screen for whatever is left.
        var root = template switch
        {
            "MenuPanel" => MenuTemplates.BuildMenu(),
            "UISetting" => MenuTemplates.BuildSetting(),
            "UINewGame" => MenuTemplates.BuildNewGame(),
            "UIStore" => MenuTemplates.BuildStore(),
            "UITips" => MenuTemplates.BuildTips(),
            "UIRate" => RateLanguageTemplates.BuildRate(),
            "LanguageSelectPanel" => RateLanguageTemplates.BuildLanguageSelect(),
            _ => MenuTemplates.BuildLoading(UIBuild.Stretch("UIRoot", Canvas.Create().transform)).gameObject,
        };
        // True takes in inactive children too, so texts on hidden pages are measured.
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
                // A wrapping label grows downwards, so its height decides; another label must keep
                // to its width and to one line.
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
