using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tenvale.Desktop;

/// <summary>
/// Collects textured quads in window pixels and draws them in as few calls as the texture and blend changes allow.
/// Text from FontStashSharp comes through <see cref="DrawQuad"/>, so images and labels share one order.
/// Colours are premultiplied, as are the textures. A quad marked opaque is written without blending: the software
/// rasteriser then skips reading the pixels underneath.
/// </summary>
internal sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxQuads = 4096;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private readonly BasicEffect _effect;
    private readonly RasterizerState _clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private Texture2D? _texture;
    private bool _opaque;
    private int _quads;
    private Rectangle? _clip;

    public QuadBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0, v = 0; q < MaxQuads; q++, v += 4)
        {
            var i = q * 6;
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)(v + 1);
            _indices[i + 4] = (short)(v + 3);
            _indices[i + 5] = (short)(v + 2);
        }
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Pixels covered by blended quads since <see cref="Begin"/> (clipping not counted).</summary>
    public double BlendedPixels { get; private set; }

    /// <summary>Pixels covered by opaque quads since <see cref="Begin"/>.</summary>
    public double OpaquePixels { get; private set; }

    public void Begin(int pixelWidth, int pixelHeight)
    {
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, pixelWidth, pixelHeight, 0, 0, 1);
        _effect.View = Matrix.Identity;
        _effect.World = Matrix.Identity;
        _clip = null;
        _opaque = false;
        DrawCalls = 0;
        BlendedPixels = 0;
        OpaquePixels = 0;
        ApplyStates();
    }

    /// <summary>Limits what follows to a window rectangle; null draws everywhere.</summary>
    public void SetClip(Rectangle? clip)
    {
        if (clip == _clip)
        {
            return;
        }
        Flush();
        _clip = clip;
        ApplyStates();
    }

    private void ApplyStates()
    {
        var gd = GraphicsDevice;
        gd.BlendState = _opaque ? BlendState.Opaque : BlendState.AlphaBlend;
        gd.DepthStencilState = DepthStencilState.None;
        gd.SamplerStates[0] = SamplerState.LinearClamp;
        // The scissor test stays on; without a clip it spans the whole view (switching the test off and on
        // again does not always reach the GL state in time).
        gd.RasterizerState = _clipped;
        gd.ScissorRectangle = _clip is { } r ? Rectangle.Intersect(r, gd.Viewport.Bounds) : gd.Viewport.Bounds;
    }

    /// <summary>A quad given by its four corners; uv from (u0, v0) at the top left to (u1, v1) at the bottom right.</summary>
    public void Quad(Texture2D texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight,
        float u0, float v0, float u1, float v1, Color colour, bool opaque = false) =>
        Quad(texture, topLeft, topRight, bottomLeft, bottomRight, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u0, v1), new Vector2(u1, v1), colour, opaque);

    /// <summary>A quad with its own texture coordinate at each corner (slices, radial fills).</summary>
    public void Quad(Texture2D texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight,
        Vector2 uvTopLeft, Vector2 uvTopRight, Vector2 uvBottomLeft, Vector2 uvBottomRight, Color colour, bool opaque = false)
    {
        Use(texture, opaque);
        var area = Area(topLeft, topRight, bottomRight, bottomLeft);
        if (opaque)
        {
            OpaquePixels += area;
        }
        else
        {
            BlendedPixels += area;
        }
        var i = _quads * 4;
        _vertices[i] = new VertexPositionColorTexture(new Vector3(topLeft, 0), colour, uvTopLeft);
        _vertices[i + 1] = new VertexPositionColorTexture(new Vector3(topRight, 0), colour, uvTopRight);
        _vertices[i + 2] = new VertexPositionColorTexture(new Vector3(bottomLeft, 0), colour, uvBottomLeft);
        _vertices[i + 3] = new VertexPositionColorTexture(new Vector3(bottomRight, 0), colour, uvBottomRight);
        _quads++;
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Use(texture, opaque: false);
        BlendedPixels += Area(new Vector2(topLeft.Position.X, topLeft.Position.Y), new Vector2(topRight.Position.X, topRight.Position.Y),
            new Vector2(bottomRight.Position.X, bottomRight.Position.Y), new Vector2(bottomLeft.Position.X, bottomLeft.Position.Y));
        var i = _quads * 4;
        _vertices[i] = topLeft;
        _vertices[i + 1] = topRight;
        _vertices[i + 2] = bottomLeft;
        _vertices[i + 3] = bottomRight;
        for (var k = i; k < i + 4; k++)
        {
            _vertices[k].Position.Z = 0;
        }
        _quads++;
    }

    private void Use(Texture2D texture, bool opaque)
    {
        if (opaque != _opaque)
        {
            Flush();
            _opaque = opaque;
            ApplyStates();
        }
        if (!ReferenceEquals(texture, _texture) || _quads == MaxQuads)
        {
            Flush();
            _texture = texture;
        }
    }

    // The shoelace formula over the four corners in order round the quad.
    private static float Area(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        MathF.Abs((a.X * b.Y - b.X * a.Y) + (b.X * c.Y - c.X * b.Y) + (c.X * d.Y - d.X * c.Y) + (d.X * a.Y - a.X * d.Y)) / 2f;

    public void Flush()
    {
        if (_quads == 0 || _texture is null)
        {
            _quads = 0;
            return;
        }
        _effect.Texture = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        }
        DrawCalls++;
        _quads = 0;
    }

    public void End() => Flush();

    public void Dispose()
    {
        _effect.Dispose();
        _clipped.Dispose();
    }
}
