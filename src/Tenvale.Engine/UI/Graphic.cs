namespace Tenvale.Engine;

/// <summary>A drawn part of the UI: a colour, and whether the pointer can hit it.</summary>
public abstract class Graphic : MonoBehaviour
{
    private Color _color = Color.white;

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Whether the pointer hits this part (an invisible one still blocks when set).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The drawing look; a grey material draws the part in greys.</summary>
    public Material? material { get; set; }

    // A multiplier the selectable parts use for their pressed and disabled looks.
    internal Color Tint { get; set; } = Color.white;

    public RectTransform GetRectTransform() => transform;

    /// <summary>Fades the alpha of the colour (kept for familiarity; tweens do it smoothly).</summary>
    public void SetAlpha(float alpha) => _color = new Color(_color.r, _color.g, _color.b, alpha);

    internal override void CopyEngineState(Component original, CloneMap map)
    {
        var g = (Graphic)original;
        _color = g._color;
        raycastTarget = g.raycastTarget;
        material = g.material;
    }
}

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>Where a fill starts: for horizontal fills 0 = left, 1 = right; vertical 0 = bottom, 1 = top;
/// radial fills 0 = bottom, 1 = right, 2 = top, 3 = left.</summary>
public static class FillOrigin
{
    public const int Left = 0;
    public const int Right = 1;
    public const int Bottom = 0;
    public const int Top = 1;
}

/// <summary>A sprite (or a plain quad of its colour without one), simple, 9-sliced, tiled or filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    public int fillOrigin { get; set; }

    public bool fillClockwise { get; set; } = true;

    public bool fillCenter { get; set; } = true;

    /// <summary>The filled share, clamped to 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public bool preserveAspect { get; set; }

    /// <summary>Drawn in greys: set directly or through a grey material.</summary>
    public bool grey
    {
        get => _grey || (material?.Grey ?? false);
        set => _grey = value;
    }

    private bool _grey;

    public Sprite? overrideSprite
    {
        get => sprite;
        set => sprite = value;
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (at 100 pixels a unit, one pixel is one canvas unit).</summary>
    public void SetNativeSize()
    {
        if (sprite is null)
        {
            return;
        }
        float k = 100f / sprite.pixelsPerUnit;
        RectTransform t = transform;
        t.anchorMax = t.anchorMin;
        t.sizeDelta = new Vector2(sprite.rect.width * k, sprite.rect.height * k);
    }

    internal override void CopyEngineState(Component original, CloneMap map)
    {
        base.CopyEngineState(original, map);
        var o = (Image)original;
        sprite = o.sprite;
        type = o.type;
        fillMethod = o.fillMethod;
        fillOrigin = o.fillOrigin;
        fillClockwise = o.fillClockwise;
        fillCenter = o.fillCenter;
        _fillAmount = o._fillAmount;
        preserveAspect = o.preserveAspect;
        _grey = o._grey;
    }
}

/// <summary>Multiplies the alpha of everything below it and can make it non-interactive or let the pointer pass.</summary>
public sealed class CanvasGroup : MonoBehaviour
{
    private float _alpha = 1f;

    /// <summary>Clamped to 0..1 (a fade towards 1.5 stops at 1).</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public bool interactable { get; set; } = true;

    /// <summary>When off, the pointer passes through everything below.</summary>
    public bool blocksRaycasts { get; set; } = true;

    public bool ignoreParentGroups { get; set; }

    internal override void CopyEngineState(Component original, CloneMap map)
    {
        var o = (CanvasGroup)original;
        _alpha = o._alpha;
        interactable = o.interactable;
        blocksRaycasts = o.blocksRaycasts;
        ignoreParentGroups = o.ignoreParentGroups;
    }
}

/// <summary>Clips the drawing and the pointer hits of everything below to this rectangle.</summary>
public sealed class RectMask : MonoBehaviour
{
    public Vector4 padding { get; set; }

    internal override void CopyEngineState(Component original, CloneMap map) => padding = ((RectMask)original).padding;
}
