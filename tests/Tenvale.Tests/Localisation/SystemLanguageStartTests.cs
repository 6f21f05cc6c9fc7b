using System.Globalization;
using QVSdk;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Tests.Localisation;

/// <summary>A new player starts in the language of the operating system when the game has it.</summary>
public sealed class SystemLanguageStartTests : IDisposable
{
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        // The current language outlives a host; later tests expect the English a first start gives on this machine.
        LocalizationManager.Language = LocalizationManager.DefaultLanguage;
        GameClock.Provider = null!;
        QVAnalytics.ResetForNewRun();
        QVLog.SetLogType(QVLog.Enable_ALL);
    }

    [Fact]
    public void Every_system_language_is_a_language_of_the_table()
    {
        foreach (SystemLanguage language in Enum.GetValues<SystemLanguage>())
        {
            if (language != SystemLanguage.Unknown)
            {
                Assert.Contains(language.ToString(), Languages.Names);
            }
        }
    }

    [Theory]
    [InlineData("fr-FR", "French")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("pt-BR", "Portuguese")]
    // The language list's last three count too; a language the game does not speak gives English.
    [InlineData("hi-IN", "Hindi")]
    [InlineData("fil-PH", "Filipino")]
    [InlineData("fi-FI", "English")]
    public void A_first_start_takes_the_system_language(string culture, string expected)
    {
        GameClock.Provider = new ManualClock(new DateTime(2026, 12, 27, 9, 30, 0));
        host = HeadlessHost.Create(GameRoot.Build);
        Application.systemCulture = CultureInfo.GetCultureInfo(culture);
        var gm = Object.FindObjectOfType<GameManager>()!;

        host.Step();

        Assert.Equal(expected, LocalizationManager.Language);
        Assert.Equal(expected, gm.Datamanager!.SettingData.Language);
    }
}
