namespace Tenvale.Engine;

/// <summary>Small helpers for building UI trees in code (templates, test scenes).</summary>
public static class UIBuild
{
    /// <summary>A new object with a rectangle of that size, centred in its parent.</summary>
    public static RectTransform Rect(string name, RectTransform? parent, Vector2 size)
    {
        var go = new GameObject(name);
        RectTransform t = go.transform;
        if (parent is not null)
        {
            t.SetParent(parent, false);
        }
        t.sizeDelta = size;
        return t;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static RectTransform Stretch(string name, RectTransform parent)
    {
        RectTransform t = Rect(name, parent, Vector2.zero);
        Fill(t);
        return t;
    }

    /// <summary>Makes the rectangle fill its parent exactly.</summary>
    public static RectTransform Fill(RectTransform t)
    {
        t.anchorMin = Vector2.zero;
        t.anchorMax = Vector2.one;
        t.pivot = new Vector2(0.5f, 0.5f);
        t.sizeDelta = Vector2.zero;
        t.anchoredPosition = Vector2.zero;
        return t;
    }

    public static Image Image(string name, RectTransform parent, Vector2 size, Color? color = null, Sprite? sprite = null)
    {
        Image img = Rect(name, parent, size).gameObject.AddComponent<Image>();
        img.color = color ?? Color.white;
        img.sprite = sprite;
        return img;
    }

    public static Label Label(string name, RectTransform parent, Vector2 size, string text, int fontSize = 40,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        Label l = Rect(name, parent, size).gameObject.AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        l.alignment = alignment;
        l.color = color ?? Color.white;
        return l;
    }

    /// <summary>A button with a background image and, when given, a centred label child named "Text".</summary>
    public static Button Button(string name, RectTransform parent, Vector2 size, string? text = null, Action? onClick = null,
        Color? color = null)
    {
        Image bg = Image(name, parent, size, color);
        Button b = bg.gameObject.AddComponent<Button>();
        if (text is not null)
        {
            Label l = Label("Text", bg.transform, Vector2.zero, text, 40, TextAnchor.MiddleCenter, Color.black);
            Fill(l.transform);
            l.raycastTarget = false;
        }
        if (onClick is not null)
        {
            b.onClick.AddListener(onClick);
        }
        return b;
    }
}
