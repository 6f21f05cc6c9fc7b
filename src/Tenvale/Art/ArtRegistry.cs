using Tenvale.Engine;

namespace Tenvale.Art;

/// <summary>
/// Puts the drawn art and the shipped fonts into the engine's resources: every sprite under "Sprites/NAME",
/// the cell sprites also in the atlas "Sprites/Atlas_0", and the fonts under "Fonts/...".
/// Call after the engine host is made (it starts with empty resources).
/// </summary>
public static class ArtRegistry
{
    public const string SpritesFolder = "Sprites/";

    /// <summary>The regular chain; labels without a font use it.</summary>
    public const string DefaultFont = "Fonts/Default";
    public const string BoldFont = "Fonts/Bold";

    /// <summary>
    /// Fallback chains: Latin with Vietnamese, Greek and Cyrillic first; Hebrew and Arabic (presentation forms) next;
    /// then Devanagari, Han and kana, Hangul.
    /// </summary>
    public static readonly string[] RegularFiles =
        ["Fonts/NotoSans-Regular.ttf", "Fonts/DejaVuSans.ttf", "Fonts/NotoSansDevanagari-Regular.ttf", "Fonts/DroidSansFallback-Subset.ttf", "Fonts/NotoSansKR-Hangul-Regular.ttf"];

    public static readonly string[] BoldFiles =
        ["Fonts/NotoSans-Bold.ttf", "Fonts/DejaVuSans-Bold.ttf", "Fonts/NotoSansDevanagari-Bold.ttf", "Fonts/DroidSansFallback-Subset.ttf", "Fonts/NotoSansKR-Hangul-Bold.ttf"];

    public static void RegisterAll()
    {
        var atlas = new SpriteAtlas(ArtBook.AtlasPath);
        var inAtlas = new HashSet<string>(ArtBook.AtlasNames, StringComparer.Ordinal);
        foreach (var entry in ArtBook.Entries.Values)
        {
            var sprite = ToSprite(entry);
            Resources.Register(SpritesFolder + entry.Name, sprite);
            if (inAtlas.Contains(entry.Name))
            {
                atlas.Add(sprite);
            }
        }
        Resources.Register(ArtBook.AtlasPath, atlas);

        Resources.Register(DefaultFont, new Font("Default", RegularFiles));
        Resources.Register(BoldFont, new Font("Bold", BoldFiles));
        // The cell number fonts: the bold chain; their colour comes from the label.
        for (var i = 0; i < ArtBook.CellColours.Length; i++)
        {
            Resources.Register("Fonts/blockNum_" + i, new Font("blockNum_" + i, BoldFiles));
        }
    }

    public static Sprite ToSprite(ArtEntry entry)
    {
        var b = entry.Border;
        return new Sprite(entry.Name, entry.Width, entry.Height,
            () => new PixelImage(entry.Width, entry.Height, entry.Draw()),
            new Vector4(b.Left, b.Bottom, b.Right, b.Top));
    }
}
