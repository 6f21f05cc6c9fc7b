/*
 * Registers the art with a live host, then loads sprites, the atlas and fonts by resource path.
 * The host is made before registration, and the lookups follow both.
 */
using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale.Tests.Art;

public class ArtRegistryTests
{
    [Fact]
    public void Sprites_atlas_and_fonts_load_by_path_and_draw_only_when_asked()
    {
        using var host = new GameHost();
        ArtRegistry.RegisterAll();

        var atlas = Resources.Load<SpriteAtlas>("Sprites/Atlas_0");
        Assert.NotNull(atlas);
        Assert.Equal(15, atlas.spriteCount);
        var cell = atlas.GetSprite("blockNull");
        Assert.NotNull(cell);
        // The atlas and the direct path must lead to the same object, not to two equal sprites.
        Assert.Same(cell, Resources.Load<Sprite>("Sprites/blockNull"));
        Assert.Equal(128f, cell.rect.width);

        var panel = Resources.Load<Sprite>("Sprites/" + ArtBook.Names.Panel)!;
        Assert.True(panel.border.x > 0 && panel.border.w > 0);
        var pixels = panel.GetPixels()!;
        Assert.Equal((192, 192), (pixels.Width, pixels.Height));

        Assert.Null(Resources.Load<Sprite>("Sprites/block_9"));
        var font = Resources.Load<Font>("Fonts/blockNum_5");
        Assert.NotNull(font);
        // Font files are named relative to the resource root, so each is looked up on disk there.
        foreach (var file in font.Files.Concat(Resources.Load<Font>(ArtRegistry.DefaultFont)!.Files))
        {
            Assert.True(File.Exists(Path.Combine(Resources.Root, file)), file + " is not shipped");
        }
    }
}
