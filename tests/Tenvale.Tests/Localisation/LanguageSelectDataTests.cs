/*
 * Compares the language picker's names and country codes with the language table's list.
 */
namespace Tenvale.Tests.Localisation;

public class LanguageSelectDataTests
{
    [Fact]
    public void Names_every_language_of_the_table_under_its_own_name()
    {
        // Both sides are sorted, so this compares the names alone; the next line pins a position.
        Assert.Equal(Languages.Names.Order(), LanguageSelectData.LanguageDic.Keys.Order());
        Assert.Equal("ChineseTraditional", LanguageSelectData.LanguageDic.Keys.ElementAt(2));
        Assert.Equal("עִברִית", LanguageSelectData.LanguageDic["Hebrew"]);
        Assert.Equal("عربى", LanguageSelectData.LanguageDic["Arabic"]);
        Assert.Equal(20, LanguageSelectData.strLanguage.Length);
        Assert.Equal("English", LanguageSelectData.strLanguage[0]);
        Assert.Equal("Vietnamese", LanguageSelectData.strLanguage[^1]);
        Assert.Equal("Filipino", LanguageSelectData.strLanguageDic["PH"]);
    }

    [Fact]
    public void The_country_code_is_two_letters_or_empty()
    {
        // The answer depends on the machine's settings, so only its shape can be checked.
        var code = LanguageSelectData.GetLanguage();
        Assert.True(code.Length is 0 or 2, code);
    }
}
