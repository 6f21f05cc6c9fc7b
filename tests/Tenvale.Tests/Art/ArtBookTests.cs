/*
 * Draws the sprites of the art book into RGBA bytes and inspects them directly: size, visibility,
 * borders, cell colours and edge smoothing. It also pins the lookup names and the parsing of
 * colour codes that the cell colours rely on. No engine host is needed.
 */
using Tenvale.Art;

namespace Tenvale.Tests.Art;

public class ArtBookTests
{
    [Fact]
    public void Every_entry_draws_its_declared_size_and_shows_something()
    {
        foreach (var e in ArtBook.Entries.Values)
        {
            var px = e.Draw();
            Assert.True(px.Length == e.Width * e.Height * 4, e.Name);
            var opaque = 0;
            // Starts at 3 and steps by 4 to visit only the alpha bytes.
            for (var i = 3; i < px.Length; i += 4)
            {
                opaque += px[i] > 128 ? 1 : 0;
            }
            Assert.True(opaque > 0, $"{e.Name} is blank");
            var b = e.Border;
            // The stretched middle must keep at least one pixel on each axis.
            Assert.True(b.Left + b.Right < e.Width && b.Top + b.Bottom < e.Height, $"{e.Name}: border wider than the sprite");
        }
    }

    [Fact]
    public void The_cell_atlas_names_and_the_six_colours_are_all_drawn()
    {
        Assert.Equal(15, ArtBook.AtlasNames.Count);
        foreach (var name in ArtBook.AtlasNames)
        {
            Assert.NotNull(ArtBook.Find(name));
        }
        Assert.Equal(6, ArtBook.CellColours.Length);
        // Cells are numbered from 0 to 5, so 6 is one past the end; the upper-case name shows that
        // lookup minds case.
        Assert.Null(ArtBook.Find("block_6"));
        Assert.Null(ArtBook.Find("BLOCK_0"));
    }

    [Fact]
    public void Cells_take_their_colour_from_the_colour_code()
    {
        // The middle of a cell's face is its colour, a little lightened: the ruling channel stays the same.
        for (var i = 0; i < 6; i++)
        {
            var px = ArtBook.Find("block_" + i)!.Draw();
            // Row 70, column 64 of an image 128 wide: pixel 9024, byte 36096.
            var at = (70 * 128 + 64) * 4;
            var code = Rgba.Hex(ArtBook.CellColours[i]);
            // Gives the index of the largest channel, the earlier one winning a tie. Only the
            // ranking is compared, so code floats and pixel bytes need no common scale.
            int Rank(float r, float g, float b) => r >= g && r >= b ? 0 : g >= b ? 1 : 2;
            Assert.Equal(Rank(code.R, code.G, code.B), Rank(px[at], px[at + 1], px[at + 2]));
            Assert.Equal(255, px[at + 3]);
        }
    }

    [Theory]
    [InlineData("1D80D7", 0x1D, 0x80, 0xD7, 255)]
    [InlineData("#ffffff80", 255, 255, 255, 128)]
    public void Colour_codes_read_with_or_without_hash_and_alpha(string code, int r, int g, int b, int a)
    {
        var c = Rgba.Hex(code);
        Assert.Equal((r, g, b, a), ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255), (int)MathF.Round(c.A * 255)));
    }

    [Theory]
    [InlineData("12345")]
    [InlineData("GGGGGG")]
    public void Bad_colour_codes_are_refused(string code) =>
        Assert.ThrowsAny<Exception>(() => Rgba.Hex(code));

    [Fact]
    public void Shapes_are_anti_aliased_at_the_edge_and_solid_inside()
    {
        var c = new ArtCanvas(20, 20);
        c.Fill(Shapes.Circle(10, 10, 5.7f), Rgba.White);
        var px = c.ToRgba();
        byte AlphaAt(int x, int y) => px[(y * 20 + x) * 4 + 3];
        Assert.Equal(255, AlphaAt(10, 10));
        Assert.Equal(0, AlphaAt(1, 1));
        // The edge is at x = 10 + 5.7 = 15.7, so it crosses column 15 and covers that pixel only
        // in part.
        var edge = AlphaAt(15, 10); // the pixel the circle's edge cuts
        Assert.InRange(edge, 1, 254);
    }
}
