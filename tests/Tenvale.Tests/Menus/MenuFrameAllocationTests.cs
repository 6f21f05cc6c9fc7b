/*
 * Opens one panel of the shell on the real start scene, lets it run warm, then compares the
 * thread's allocation counter before and after a run of frames. The panel's name picks the way it
 * is opened, and "settings" is what the default arm stands for.
 */
namespace Tenvale.Tests.Menus;

/// <summary>A warmed-up frame of a shell panel allocates nothing.</summary>
public sealed class MenuFrameAllocationTests
{
    [Theory]
    [InlineData("menu")]
    [InlineData("pause")]
    [InlineData("store")]
    [InlineData("settings")]
    [InlineData("calendar")]
    public void A_warmed_up_frame_with_the_panel_open_allocates_nothing(string panel)
    {
        using var scene = new MenuScene();
        switch (panel)
        {
            case "menu":
                scene.ToMenu();
                break;
            case "pause":
                scene.Pause();
                break;
            case "store":
                scene.Pause().OnClickShop();
                break;
            case "calendar":
                scene.ToMenu().OnClickDaily();
                break;
            default:
                scene.ToMenu().OnClickSetting();
                break;
        }
        // Long enough for every looping effect (the button glints) to have run once.
        scene.Host.StepSeconds(4f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The total over 240 frames must be zero, so even one small allocation fails.
        scene.Host.Step(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
