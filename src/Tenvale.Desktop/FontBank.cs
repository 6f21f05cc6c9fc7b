using FontStashSharp;

namespace Tenvale.Desktop;

/// <summary>
/// The shipped fonts as two fallback chains (regular and bold): a character is drawn by the first
/// font of the chain that has it, so every language's letters show without boxes.
/// </summary>
internal sealed class FontBank : IDisposable
{
    // Latin, Greek, Cyrillic, Hebrew and Arabic first; then Devanagari, Han and kana, Hangul.
    private static readonly string[] s_regular = ["DejaVuSans.ttf", "NotoSansDevanagari-Regular.ttf", "DroidSansFallback-Subset.ttf", "NotoSansKR-Hangul-Regular.ttf"];
    private static readonly string[] s_bold = ["DejaVuSans-Bold.ttf", "NotoSansDevanagari-Bold.ttf", "DroidSansFallback-Subset.ttf", "NotoSansKR-Hangul-Bold.ttf"];

    private readonly FontSystem _regular;
    private readonly FontSystem _bold;

    public FontBank(string fontFolder)
    {
        _regular = Load(fontFolder, s_regular);
        _bold = Load(fontFolder, s_bold);
    }

    private static FontSystem Load(string folder, string[] files)
    {
        var system = new FontSystem(new FontSystemSettings
        {
            TextureWidth = 1024,
            TextureHeight = 1024,
            PremultiplyAlpha = true,
            FontResolutionFactor = 1f,
            KernelWidth = 0,
            KernelHeight = 0,
        });
        foreach (var f in files)
        {
            system.AddFont(File.ReadAllBytes(Path.Combine(folder, f)));
        }
        return system;
    }

    /// <summary>The chain at a pixel size; sizes are rounded to whole pixels so the glyph cache stays small.</summary>
    public DynamicSpriteFont Get(float size, bool bold = false) =>
        (bold ? _bold : _regular).GetFont(MathF.Max(1f, MathF.Round(size)));

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}
