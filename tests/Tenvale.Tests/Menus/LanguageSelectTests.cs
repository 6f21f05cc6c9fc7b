/*
 * Drives the language list through taps on a headless scene and checks its rows, its click sounds
 * and the effect of a choice. Both tests reach the panel through the settings menu's language
 * button, then step the host before looking at it. The first reads the list as it opens in
 * English. The second picks Arabic, disposes the scene and starts another on the same data folder,
 * so the choice has to come back from what was stored there.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Menus;

public sealed class LanguageSelectTests
{
    /// <summary>
    /// Taps through to the panel and steps 0.6 s before looking it up; a panel that is not active
    /// by then fails here rather than in the caller.
    /// </summary>
    private static LanguageSelectPanel Open(ServicesScene scene)
    {
        var settings = scene.Settings();
        scene.Tap(settings.MenuPage.BtnLanguage!);
        scene.Host.StepSeconds(0.6f);
        var panel = scene.UI.GetUIView<LanguageSelectPanel>()!;
        Assert.True(panel.IsActive());
        return panel;
    }

    /// <summary>
    /// The second range holds the joined presentation forms that shaped text uses, so both raw
    /// letters such as U+0639 and shaped ones such as U+FECB pass, while Latin letters, digits and
    /// spaces do not.
    /// </summary>
    private static bool IsArabicScript(char c) => c is >= '\u0600' and <= '\u06FF' or >= '\uFB50' and <= '\uFEFF';

    [Fact]
    public void The_list_shows_23_native_names_with_the_current_one_on_and_no_click_sound()
    {
        using var scene = new ServicesScene();
        var settings = scene.Settings();
        // Counted before the tap, so only sounds from opening the list enter the difference.
        int soundsBefore = scene.Log.Lines.Count(l => l.Text == "play sound:button");
        scene.Tap(settings.MenuPage.BtnLanguage!);
        scene.Host.StepSeconds(0.6f);
        var panel = scene.UI.GetUIView<LanguageSelectPanel>()!;
        // The language button's own click is the only sound.
        Assert.Equal(soundsBefore + 1, scene.Log.Lines.Count(l => l.Text == "play sound:button"));

        Assert.Equal(23, LanguageSelectPanel.strLanguage.Length);
        // Compares in sequence, so the order of the rows matters as well as their names.
        Assert.Equal(LanguageSelectPanel.strLanguage, panel.items.Keys);
        Assert.Equal(["English"], panel.items.Where(i => i.Value.isOn).Select(i => i.Key));
        var content = panel.transform.Find(LanguageSelectPanel.ContentPath)!;
        string Shown(string key) => content.Find(key)!.Find("Text")!.GetComponent<Label>()!.text;
        Assert.Equal("हिंदी", Shown("Hindi"));
        Assert.Equal("简体中文", Shown("ChineseSimplified"));
        // Right to left: the Arabic name in joined letter forms, the Hebrew one turned around.
        Assert.Equal(ArabicTextTools.FixUnwrapped("عربى"), Shown("Arabic"));
        Assert.All(Shown("Arabic"), c => Assert.True(IsArabicScript(c)));
        Assert.NotEqual("عربى", Shown("Arabic"));
        Assert.Equal(ArabicTextTools.FixUnwrapped("עִברִית"), Shown("Hebrew"));
        Assert.NotEqual("עִברִית", Shown("Hebrew"));
        // One row apart, top to bottom in list order.
        Assert.True(content.Find("English")!.anchoredPosition.y > content.Find("Filipino")!.anchoredPosition.y);
        scene.DeleteFolder();
    }

    [Fact]
    public void Choosing_Arabic_translates_the_shown_labels_at_once_and_is_kept_for_the_next_run()
    {
        string dir;
        using (var scene = new ServicesScene())
        {
            dir = scene.DataDir;
            var panel = Open(scene);
            var settingTitle = scene.UI.GetUIView<UISetting>()!.transMenu!.GetComponentsInChildren<LocalizedText>(true)
                .First(t => t.LocalizationKey == "setting.title").GetComponent<Label>()!;
            var listTitle = panel.GetComponentsInChildren<LocalizedText>(true).First(t => t.LocalizationKey == "language.title").GetComponent<Label>()!;
            Assert.Equal("Settings", settingTitle.text);

            // Scrolled down to the Arabic row, then tapped.
            var content = panel.transform.Find(LanguageSelectPanel.ContentPath)!;
            // Moves the content up by the row's depth less 300: a row at y -900 gives 600, which
            // leaves it at -900 + 600 = -300.
            content.anchoredPosition = new Vector2(0f, -content.Find("Arabic")!.anchoredPosition.y - 300f);
            scene.Host.Step();
            int sounds = scene.Log.Lines.Count(l => l.Text == "play sound:button");
            scene.Tap(panel.items["Arabic"]);

            Assert.Equal("Arabic", LocalizationManager.Language);
            Assert.Equal(sounds + 1, scene.Log.Lines.Count(l => l.Text == "play sound:button"));
            Assert.Equal(["Arabic"], panel.items.Where(i => i.Value.isOn).Select(i => i.Key));
            // One Arabic character is enough here, so spaces or digits in the translation do not
            // fail it.
            Assert.Contains(settingTitle.text, IsArabicScript);
            Assert.Contains(listTitle.text, IsArabicScript);
            Assert.Equal("Arabic", GameManager.Instance.Datamanager!.SettingData.Language);

            // Tapping the chosen row again changes nothing.
            scene.Tap(panel.items["Arabic"]);
            Assert.True(panel.items["Arabic"].isOn);
            scene.Tap(panel.backBtn!);
            scene.Host.StepSeconds(0.5f);
            Assert.False(panel.IsActive());
        }
        // Ended as a kill would end it: no quit, no pause.
        using (var again = new ServicesScene(dataDir: dir))
        {
            // Read before the panel is opened, so opening the list cannot be what sets it.
            Assert.Equal("Arabic", LocalizationManager.Language);
            var panel = Open(again);
            Assert.True(panel.items["Arabic"].isOn);
            // Only the second run deletes the folder, since it needs what the first one left
            // there.
            again.DeleteFolder();
        }
    }
}
