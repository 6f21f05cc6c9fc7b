namespace Tenvale.Engine;

/// <summary>A text file shipped with the game (JSON tables, language lists).</summary>
public sealed class TextAsset
{
    private readonly byte[]? _bytes;
    private string? _text;

    public TextAsset(string text, string name = "")
    {
        _text = text ?? "";
        this.name = name;
    }

    public TextAsset(byte[] bytes, string name = "")
    {
        _bytes = bytes ?? [];
        this.name = name;
    }

    public string name { get; set; }

    public string text => _text ??= DecodeUtf8(_bytes!);

    public byte[] bytes => _bytes ?? System.Text.Encoding.UTF8.GetBytes(_text ?? "");

    private static string DecodeUtf8(byte[] b)
    {
        ReadOnlySpan<byte> s = b;
        if (s.Length >= 3 && s[0] == 0xEF && s[1] == 0xBB && s[2] == 0xBF)
        {
            s = s[3..];
        }
        return System.Text.Encoding.UTF8.GetString(s);
    }

    public override string ToString() => text;
}

/// <summary>RGBA pixels, 8 bits a channel, rows from the top.</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        }
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel array does not match the size.", nameof(rgba));
        }
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = ToByte(c.r);
        Rgba[i + 1] = ToByte(c.g);
        Rgba[i + 2] = ToByte(c.b);
        Rgba[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}

/// <summary>
/// A picture by name, made in code. Its pixels are produced only when a renderer first asks,
/// so headless runs never draw. The renderer may keep its texture in <see cref="RendererData"/>.
/// </summary>
public sealed class Sprite
{
    private readonly Func<PixelImage>? _source;
    private PixelImage? _pixels;

    public Sprite(string name, int width, int height, Func<PixelImage>? pixelSource = null, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive pixel size.");
        }
        this.name = name;
        rect = new Rect(0f, 0f, width, height);
        _source = pixelSource;
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public string name { get; set; }

    /// <summary>The size in pixels (x and y are 0).</summary>
    public Rect rect { get; }

    /// <summary>9-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public float pixelsPerUnit { get; }

    public Vector2 pivot { get; init; } = new(0.5f, 0.5f);

    public bool HasPixels => _source is not null || _pixels is not null;

    /// <summary>The pixels, made on first call; none for a sprite without a source (drawn as a plain quad).</summary>
    public PixelImage? GetPixels()
    {
        if (_pixels is null && _source is not null)
        {
            _pixels = _source();
        }
        return _pixels;
    }

    /// <summary>A slot for the renderer's own texture of this sprite.</summary>
    public object? RendererData { get; set; }

    public override string ToString() => $"Sprite '{name}' {rect.width}x{rect.height}";
}

/// <summary>Sprites looked up by name.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite>? sprites = null)
    {
        this.name = name;
        if (sprites is not null)
        {
            foreach (Sprite s in sprites)
            {
                Add(s);
            }
        }
    }

    public string name { get; }

    public int spriteCount => _sprites.Count;

    public void Add(Sprite sprite) => _sprites[sprite.name] = sprite;

    /// <summary>The sprite of that name; none when the atlas lacks it.</summary>
    public Sprite? GetSprite(string spriteName) => _sprites.GetValueOrDefault(spriteName);

    public IEnumerable<Sprite> GetSprites() => _sprites.Values;
}

/// <summary>A font by name. The desktop loads its files (first file first, the rest as fallbacks); headless runs only measure.</summary>
public sealed class Font
{
    public Font(string name, params string[] files)
    {
        this.name = name;
        Files = files;
    }

    public string name { get; }

    /// <summary>Font files, relative to the Resources folder or absolute, in fallback order.</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>A slot for the renderer's own font system.</summary>
    public object? RendererData { get; set; }

    public override string ToString() => $"Font '{name}'";
}

/// <summary>A drawing look for images: the plain one or the grey one.</summary>
public sealed class Material
{
    public Material(string name, bool grey = false)
    {
        this.name = name;
        Grey = grey;
    }

    public string name { get; }

    /// <summary>Images with this material are drawn in greys.</summary>
    public bool Grey { get; }

    public override string ToString() => $"Material '{name}'";
}
