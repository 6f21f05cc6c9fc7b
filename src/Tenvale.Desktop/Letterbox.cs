namespace Tenvale.Desktop;

/// <summary>
/// Where the game's screen sits in the window. The portrait reference canvas is matched to width: a window
/// taller than the reference shape gives the canvas more height, a wider one is letterboxed with bars at the
/// sides so the canvas never gets shorter than the reference. Screen and canvas have y up from the bottom-left
/// corner; window pixels have y down.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, int ScreenWidth, int ScreenHeight)
{
    public static Letterbox Fit(float referenceWidth, float referenceHeight, int pixelWidth, int pixelHeight)
    {
        var scale = MathF.Min(pixelWidth / referenceWidth, pixelHeight / referenceHeight);
        var width = Math.Clamp((int)MathF.Round(referenceWidth * scale), 1, Math.Max(pixelWidth, 1));
        return new Letterbox(scale, (pixelWidth - width) / 2, width, Math.Max(pixelHeight, 1));
    }

    /// <summary>Canvas units across the screen's height (at least the reference height).</summary>
    public float CanvasHeight => ScreenHeight / Scale;

    /// <summary>Window pixel to screen pixel (origin bottom-left of the game's screen).</summary>
    public (float X, float Y) ToScreen(float pixelX, float pixelY) => (pixelX - OffsetX, ScreenHeight - pixelY);

    /// <summary>Screen pixel (origin bottom-left) to window pixel.</summary>
    public (float X, float Y) FromScreen(float screenX, float screenY) => (OffsetX + screenX, ScreenHeight - screenY);

    public (float X, float Y) ToPixels(float canvasX, float canvasY) => FromScreen(canvasX * Scale, canvasY * Scale);

    public (float X, float Y) ToCanvas(float pixelX, float pixelY)
    {
        var (x, y) = ToScreen(pixelX, pixelY);
        return (x / Scale, y / Scale);
    }
}
