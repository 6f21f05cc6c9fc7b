/*
 * Converts sprite pixels between plain byte arrays and GPU textures, four bytes a pixel in R, G,
 * B, A order. One direction multiplies colour by alpha and uploads the result; the other loads an
 * image file into a short-lived texture and copies its pixels back out as bytes. No state is kept
 * between calls.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tenvale.Desktop;

/// <summary>Turns straight-alpha RGBA pixels into premultiplied textures, as the batch draws them.</summary>
internal static class SpriteTextures
{
    /// <summary>
    /// The span must hold at least width * height * 4 bytes, or the indexing throws; extra bytes
    /// are ignored. The caller owns the returned texture and disposes it.
    /// </summary>
    public static Texture2D FromRgba(GraphicsDevice device, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var pixels = new Color[width * height];
        for (int i = 0, p = 0; i < pixels.Length; i++, p += 4)
        {
            var a = rgba[p + 3];
            // The product is computed as int, so it cannot overflow a byte before the division,
            // which rounds down: red 200 at alpha 128 gives 25600 / 255 = 100. Alpha 0 turns any
            // colour to zero.
            pixels[i] = new Color((byte)(rgba[p] * a / 255), (byte)(rgba[p + 1] * a / 255), (byte)(rgba[p + 2] * a / 255), a);
        }
        var texture = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        return texture;
    }

    /// <summary>An artist's PNG that replaces a drawn sprite; null when there is none or it cannot be read.</summary>
    public static (int Width, int Height, byte[] Rgba)? LoadOverride(GraphicsDevice device, string file)
    {
        if (!File.Exists(file))
        {
            return null;
        }
        try
        {
            // The texture serves only to decode the file, and is disposed on return because the
            // pixels have been copied into the array by then.
            using var t = Texture2D.FromFile(device, file);
            var c = new Color[t.Width * t.Height];
            t.GetData(c);
            var bytes = new byte[c.Length * 4];
            for (var i = 0; i < c.Length; i++)
            {
                bytes[4 * i] = c[i].R;
                bytes[4 * i + 1] = c[i].G;
                bytes[4 * i + 2] = c[i].B;
                bytes[4 * i + 3] = c[i].A;
            }
            return (t.Width, t.Height, bytes);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or NotSupportedException)
        {
            Tenvale.Engine.EngineLog.LogWarning($"Sprite image '{file}' cannot be read: {e.Message}");
            return null;
        }
    }
}
