using Tenvale.Desktop;

namespace Tenvale.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0f, 0f)]        // the canvas's own shape: no bars
    [InlineData(1080, 1920, 0f, 0f)]
    [InlineData(540, 1200, 0f, 120f)]     // taller: bars above and below
    [InlineData(1280, 960, 370f, 0f)]     // wider: bars left and right
    public void The_canvas_keeps_its_shape_and_is_centred(int w, int h, float barX, float barY)
    {
        var box = Letterbox.Fit(1242, 2208, w, h);
        Assert.Equal(barX, box.OffsetX, 2);
        Assert.Equal(barY, box.OffsetY, 2);
        var (x, y) = box.ToPixels(1242, 0);
        Assert.Equal(w - barX, x, 2);
        Assert.Equal(h - barY, y, 2);
    }

    [Fact]
    public void Pixels_and_canvas_units_convert_both_ways_with_y_up()
    {
        var box = Letterbox.Fit(1242, 2208, 540, 1200);
        var (cx, cy) = box.ToCanvas(270, 120);   // top middle of the canvas area
        Assert.Equal(621f, cx, 2);
        Assert.Equal(2208f, cy, 2);
        var (px, py) = box.ToPixels(cx, cy);
        Assert.Equal((270f, 120f), (MathF.Round(px, 3), MathF.Round(py, 3)));
    }
}
