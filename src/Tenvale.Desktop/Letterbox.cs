namespace Tenvale.Desktop;

/// <summary>
/// Where the portrait reference canvas sits in the window: scaled to the window's width, or to its height
/// when the window is wider than the canvas's shape, and centred with bars on the other sides.
/// Canvas units have y up from the canvas's bottom-left corner; window pixels have y down.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public static Letterbox Fit(float canvasWidth, float canvasHeight, int pixelWidth, int pixelHeight)
    {
        var scale = MathF.Min(pixelWidth / canvasWidth, pixelHeight / canvasHeight);
        return new Letterbox(scale, (pixelWidth - canvasWidth * scale) / 2f, (pixelHeight - canvasHeight * scale) / 2f, canvasWidth, canvasHeight);
    }

    public (float X, float Y) ToPixels(float canvasX, float canvasY) =>
        (OffsetX + canvasX * Scale, OffsetY + (CanvasHeight - canvasY) * Scale);

    public (float X, float Y) ToCanvas(float pixelX, float pixelY) =>
        ((pixelX - OffsetX) / Scale, CanvasHeight - (pixelY - OffsetY) / Scale);

    /// <summary>The canvas's area in window pixels: x, y (top), width, height.</summary>
    public (int X, int Y, int Width, int Height) PixelArea =>
        ((int)MathF.Round(OffsetX), (int)MathF.Round(OffsetY), (int)MathF.Round(CanvasWidth * Scale), (int)MathF.Round(CanvasHeight * Scale));
}
