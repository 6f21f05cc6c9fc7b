/*
 * Checks how a .NET culture becomes a SystemLanguage value, and where the application takes its
 * culture from. LanguageOf does the plain mapping; systemLanguage applies it to
 * Application.systemCulture when that is set and to the current user interface culture otherwise.
 * Both settings outlive a test, so the cases that change them restore them in a finally block.
 */
using System.Globalization;

namespace Tenvale.Engine.Tests.Core;

public class SystemLanguageTests
{
    /// <summary>
    /// The region does not matter for languages such as English, but Chinese is split by script:
    /// CN, SG and Hans are simplified, while TW, HK, MO and Hant are traditional. "fil" has no
    /// two-letter code, so the lookup must handle three letters as well. Finnish shows that a
    /// language without a mapping gives Unknown and does not throw.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("de-AT", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("es-MX", SystemLanguage.Spanish)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("it-IT", SystemLanguage.Italian)]
    [InlineData("nl-BE", SystemLanguage.Dutch)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("id-ID", SystemLanguage.Indonesian)]
    [InlineData("cs-CZ", SystemLanguage.Czech)]
    [InlineData("pl-PL", SystemLanguage.Polish)]
    [InlineData("el-GR", SystemLanguage.Greek)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("ar-EG", SystemLanguage.Arabic)]
    [InlineData("da-DK", SystemLanguage.Danish)]
    [InlineData("vi-VN", SystemLanguage.Vietnamese)]
    [InlineData("ms-MY", SystemLanguage.Malay)]
    [InlineData("hi-IN", SystemLanguage.Hindi)]
    [InlineData("fil-PH", SystemLanguage.Filipino)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("fi-FI", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void A_culture_maps_to_the_language_it_is_written_in(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, Application.LanguageOf(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void The_system_language_follows_the_user_interface_culture_unless_one_is_set()
    {
        CultureInfo before = CultureInfo.CurrentUICulture;
        try
        {
            // With no override in place, the user interface culture decides.
            Application.systemCulture = null;
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(SystemLanguage.German, Application.systemLanguage);

            // The user interface culture is still German here, so a Korean result proves that the
            // override wins.
            Application.systemCulture = CultureInfo.GetCultureInfo("ko-KR");
            Assert.Equal(SystemLanguage.Korean, Application.systemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = before;
            Application.systemCulture = null;
        }
    }

    [Fact]
    public void The_headless_host_reports_the_same_language_on_every_machine()
    {
        CultureInfo before = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("ja-JP");
            // The host must be disposed before the last assertion: while it lives, the language is
            // fixed at Unknown whatever the machine uses, and afterwards the Japanese culture
            // shows through again.
            using (HeadlessHost.Create())
            {
                Assert.Equal(SystemLanguage.Unknown, Application.systemLanguage);
            }
            Assert.Equal(SystemLanguage.Japanese, Application.systemLanguage);
        }
        finally
        {
            // Just the culture needs restoring, because disposing the host lifts its own language
            // setting.
            CultureInfo.CurrentUICulture = before;
        }
    }
}
