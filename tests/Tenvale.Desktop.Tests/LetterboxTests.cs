/*
 * Checks Letterbox.Fit, which matches a reference canvas to the width of a window and puts bars at
 * the sides when the window is too wide, and its conversions between window pixels, with y down,
 * and screen pixels and canvas units, with y up.
 */
using Tenvale.Desktop;

namespace Tenvale.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0f, 540, 2208f)]        // the reference shape: the reference canvas
    [InlineData(1080, 1920, 0f, 1080, 2208f)]
    [InlineData(540, 1200, 0f, 540, 2760f)]       // taller: more canvas height, no bars
    [InlineData(1280, 960, 370f, 540, 2208f)]     // wider: bars at the sides
    public void The_canvas_is_matched_to_width_and_letterboxed_when_too_wide(int w, int h, float barX, int screenW, float canvasH)
    {
        // For 1280 by 960 the screen width is 960 * 1242 / 2208 = 540, and the bars are (1280 -
        // 540) / 2 = 370 each. For 540 by 1200 one pixel is 1242 / 540 = 2.3 units, so the canvas
        // is 2760 high.
        var box = Letterbox.Fit(1242, 2208, w, h);
        Assert.Equal(barX, box.OffsetX, 2);
        Assert.Equal((screenW, h), (box.ScreenWidth, box.ScreenHeight));
        Assert.Equal(canvasH, box.CanvasHeight, 1);
        var (x, y) = box.ToPixels(1242, 0);
        Assert.Equal(w - barX, x, 2);
        Assert.Equal(h, y, 2);
    }

    [Fact]
    public void Window_pixels_screen_pixels_and_canvas_units_convert_both_ways_with_y_up()
    {
        var box = Letterbox.Fit(1242, 2208, 1280, 960);
        Assert.Equal((0f, 960f), box.ToScreen(370, 0));         // top left of the screen area
        Assert.Equal((370f, 960f), box.FromScreen(0, 0));
        // This is the middle of the 540 by 960 screen area, so it must land on half of 1242 and
        // half of 2208.
        var (cx, cy) = box.ToCanvas(370 + 270, 480);
        Assert.Equal(621f, cx, 2);
        Assert.Equal(1104f, cy, 2);
        var (px, py) = box.ToPixels(cx, cy);
        Assert.Equal((640f, 480f), (MathF.Round(px, 3), MathF.Round(py, 3)));
    }
}
