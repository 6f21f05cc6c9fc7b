using Tenvale.Desktop;

namespace Tenvale.Desktop.Tests;

public class RtlMarkTests
{
    [Theory]
    [InlineData("\u05B4\u05E8", 0, 0x05E8)]       // hiriq, then resh: the mark sits on the resh
    [InlineData("\u05B4\u05B8\u05E2", 0, 0x05E2)] // two marks before ayin
    [InlineData("\u05B4", 0, 0)]                  // last in the run: the letter before it
    [InlineData("\u05B4 a", 0, 0)]                // a space or Latin letter is no base
    [InlineData("\u064E\uFEDF", 0, 0xFEDF)]       // fatha before an Arabic presentation form
    public void A_mark_takes_the_next_right_to_left_letter_as_its_base(string text, int markAt, int expected)
    {
        Assert.True(SceneRenderer.IsRtlMark(text[markAt]));
        Assert.Equal(expected, SceneRenderer.NextRtlLetter(text, markAt + 1));
    }
}
