/*
 * Brings the rating dialog or the language list to the state named by the page, warms it up for
 * four seconds and then checks that 240 more frames leave the thread's allocation counter
 * unchanged.
 */
namespace Tenvale.Tests.Menus;

/// <summary>A warmed-up frame with the rating dialog or the language list open allocates nothing.</summary>
public sealed class RateLanguageFrameAllocationTests
{
    [Theory]
    [InlineData("stars")]
    [InlineData("form")]
    [InlineData("languages")]
    public void A_warmed_up_frame_with_the_dialog_open_allocates_nothing(string page)
    {
        using var scene = new ServicesScene();
        var settings = scene.Settings();
        if (page == "languages")
        {
            scene.Tap(settings.MenuPage.BtnLanguage!);
        }
        else
        {
            scene.Tap(settings.MenuPage.BtnRateUS!);
            scene.Host.StepSeconds(0.6f);
            var rate = scene.UI.GetUIView<UIRate>()!;
            // A star is needed on both pages: it lights the marks for "stars" and enables the
            // button that leads to "form".
            scene.Tap(rate.firestar_star[2]);
            if (page == "form")
            {
                scene.Tap(rate.firestar_rate!);
                scene.Tap(rate.feedback_suggest!);
                // Typing leaves the field in use with a text, so the measured frames include it in
                // that state.
                scene.Host.Keys.Type("some words");
            }
        }
        scene.Host.StepSeconds(4f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Host.Step(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        scene.DeleteFolder();
    }
}
