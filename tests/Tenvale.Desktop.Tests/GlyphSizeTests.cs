/*
 * Checks that RasterSize stays within 4 percent, plus half a pixel, of the size asked for, yet
 * gives at most 120 different sizes over 2397 requests.
 */
using Tenvale.Desktop;

namespace Tenvale.Desktop.Tests;

public class GlyphSizeTests
{
    [Fact]
    public void Glyphs_are_rasterised_near_their_size_at_few_sizes_whatever_the_window()
    {
        var sizes = new HashSet<int>();
        for (var px = 1f; px <= 600f; px += 0.25f)
        {
            var size = SceneRenderer.RasterSize(px);
            Assert.InRange(size, px * 0.96f - 0.5f, px * 1.04f + 0.5f);
            sizes.Add(size);
        }
        Assert.InRange(sizes.Count, 1, 120);
    }
}
