using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tenvale.Desktop;

/// <summary>Where a picture sits in the atlas, and whether it (or its nine-slice centre) covers what is under it.</summary>
internal sealed class AtlasRegion
{
    public required Texture2D Texture { get; init; }
    public float U0 { get; init; }
    public float V0 { get; init; }
    public float U1 { get; init; }
    public float V1 { get; init; }

    /// <summary>Every pixel is opaque.</summary>
    public bool Opaque { get; init; }

    /// <summary>The nine-slice centre (and the pixel around it that filtering reads) is opaque.</summary>
    public bool CentreOpaque { get; init; }

    /// <summary>A texture coordinate of the picture (0..1 over it) in the atlas.</summary>
    public Vector2 Map(float u, float v) => new(U0 + u * (U1 - U0), V0 + v * (V1 - V0));
}

/// <summary>
/// Packs the sprites into shared textures as they are first drawn, so a frame binds one texture for nearly all its
/// images. Each picture keeps a one-pixel copy of its edge around it, so filtering at its border reads its own
/// pixels as a texture of its own would.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;
    private const int Pad = 1;

    private readonly GraphicsDevice _device;
    private readonly List<Texture2D> _pages = [];
    private readonly List<Texture2D> _own = [];
    private readonly List<Shelf> _shelves = [];
    private int _pageBottom;
    // The padded pixels of the picture being added, reused from one to the next.
    private Color[] _padded = [];
    private const int KeptPixels = 256 * 256;

    private sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;
        public int Height { get; } = height;
        public int X { get; set; }
    }

    public TextureAtlas(GraphicsDevice device)
    {
        _device = device;
        // A white block: images without a sprite sample its middle and batch with the rest.
        White = Add(3, 3, [.. Enumerable.Repeat((byte)255, 36)], default, whiteBlock: true);
    }

    /// <summary>Plain white, for images drawn in their colour alone.</summary>
    public AtlasRegion White { get; }

    public int Pages => _pages.Count;

    /// <summary>Adds a picture of straight-alpha RGBA pixels (top row first); <paramref name="border"/> is its nine-slice border (left, bottom, right, top).</summary>
    public AtlasRegion Add(int width, int height, ReadOnlySpan<byte> rgba, Engine.Vector4 border) => Add(width, height, rgba, border, whiteBlock: false);

    private AtlasRegion Add(int width, int height, ReadOnlySpan<byte> rgba, Engine.Vector4 border, bool whiteBlock)
    {
        var opaque = AllOpaque(rgba, width, height, 0, 0, width, height);
        var centreOpaque = opaque || (border != default && AllOpaque(rgba, width, height,
            (int)border.x - 1, (int)border.w - 1, width - (int)border.z + 1, height - (int)border.y + 1));
        var pw = width + 2 * Pad;
        var ph = height + 2 * Pad;
        if (pw > PageSize || ph > PageSize)
        {
            var t = SpriteTextures.FromRgba(_device, width, height, rgba);
            _own.Add(t);
            return new AtlasRegion { Texture = t, U0 = 0, V0 = 0, U1 = 1, V1 = 1, Opaque = opaque, CentreOpaque = centreOpaque };
        }
        var (page, x, y) = Place(pw, ph);
        page.SetData(0, new Rectangle(x, y, pw, ph), Padded(rgba, width, height), 0, pw * ph);
        float px = 1f / PageSize;
        if (whiteBlock)
        {
            var c = (x + Pad + 1.5f) * px;
            var d = (y + Pad + 1.5f) * px;
            return new AtlasRegion { Texture = page, U0 = c, V0 = d, U1 = c, V1 = d, Opaque = true, CentreOpaque = true };
        }
        return new AtlasRegion
        {
            Texture = page,
            U0 = (x + Pad) * px,
            V0 = (y + Pad) * px,
            U1 = (x + Pad + width) * px,
            V1 = (y + Pad + height) * px,
            Opaque = opaque,
            CentreOpaque = centreOpaque,
        };
    }

    private static bool AllOpaque(ReadOnlySpan<byte> rgba, int width, int height, int x0, int y0, int x1, int y1)
    {
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, width);
        y1 = Math.Min(y1, height);
        if (x1 <= x0 || y1 <= y0)
        {
            return false;
        }
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (rgba[(y * width + x) * 4 + 3] != 255)
                {
                    return false;
                }
            }
        }
        return true;
    }

    // Premultiplied, with the edge pixels repeated once all round.
    private Color[] Padded(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var pw = width + 2 * Pad;
        var ph = height + 2 * Pad;
        // Glyphs and small pictures reuse one buffer; a big picture, added once, gets its own rather than keeping megabytes.
        Color[] pixels;
        if (pw * ph > KeptPixels)
        {
            pixels = new Color[pw * ph];
        }
        else
        {
            if (_padded.Length < pw * ph)
            {
                _padded = new Color[Math.Min(Math.Max(pw * ph, _padded.Length * 2), KeptPixels)];
            }
            pixels = _padded;
        }
        for (var y = 0; y < ph; y++)
        {
            var sy = Math.Clamp(y - Pad, 0, height - 1);
            for (var x = 0; x < pw; x++)
            {
                var sx = Math.Clamp(x - Pad, 0, width - 1);
                var p = (sy * width + sx) * 4;
                var a = rgba[p + 3];
                pixels[y * pw + x] = new Color((byte)(rgba[p] * a / 255), (byte)(rgba[p + 1] * a / 255), (byte)(rgba[p + 2] * a / 255), a);
            }
        }
        return pixels;
    }

    // Shelves: a picture goes on the first shelf tall enough (and not much taller) with room left, else on a new one.
    private (Texture2D Page, int X, int Y) Place(int w, int h)
    {
        foreach (var s in _shelves)
        {
            if (h <= s.Height && h * 4 >= s.Height * 3 && s.X + w <= PageSize)
            {
                var x = s.X;
                s.X += w;
                return (_pages[^1], x, s.Y);
            }
        }
        if (_pages.Count == 0 || _pageBottom + h > PageSize)
        {
            _pages.Add(new Texture2D(_device, PageSize, PageSize, false, SurfaceFormat.Color));
            _shelves.Clear();
            _pageBottom = 0;
        }
        var shelf = new Shelf(_pageBottom, h) { X = w };
        _shelves.Add(shelf);
        _pageBottom += h;
        return (_pages[^1], 0, shelf.Y);
    }

    public void Dispose()
    {
        foreach (var t in _pages)
        {
            t.Dispose();
        }
        foreach (var t in _own)
        {
            t.Dispose();
        }
        _pages.Clear();
        _own.Clear();
    }
}
