using Tenvale.Engine;

namespace Tenvale;

public delegate void UIViewOnShowCallback();

public delegate void UIViewOnHideCallback();

/// <summary>
/// Base of every panel. A panel is made once by <see cref="UIManager"/> from the template "Prefabs/" + its class
/// name, initialised once, and then shown and hidden for the whole run. A panel that overrides
/// <see cref="Awake"/> calls the base first: that is where it moves under the root of its layer.
/// </summary>
public class UIView : MonoBehaviour
{
    /// <summary>What the last show call handed over (or nothing); <see cref="Refresh"/> reads it.</summary>
    public object? data;

    public bool isActived;

    public bool isLandscape;

    public UIViewOnShowCallback? onShowCallback;

    public UIViewOnHideCallback? onHideCallback;

    public static string uiPath = "";

    public virtual UIType GetUIType() => UIType.Normal;

    public virtual UIMode GetUIMode() => UIMode.None;

    /// <summary>Called once, right after the panel was made.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Called on every show, after <see cref="Active"/>.</summary>
    public virtual void Refresh()
    {
    }

    public virtual void Layout()
    {
    }

    public virtual void OnFocus(bool focus)
    {
    }

    public virtual void Active()
    {
        Layout();
        gameObject.SetActive(true);
        isActived = true;
        OnFocus(true);
        SafeOnShowCallback();
    }

    public virtual void Hide()
    {
        gameObject.SetActive(false);
        isActived = false;
        OnFocus(false);
        SafeOnHideCallback();
    }

    protected override void Awake() => AnchorUI();

    /// <summary>Moves a freshly made panel under the root of its layer, keeping its template's placement.</summary>
    private void AnchorUI()
    {
        var manager = UIManager.Instance;
        if (manager == null)
            return;
        var t = rectTransform;
        var localPosition = t.localPosition;
        var anchoredPosition = t.anchoredPosition;
        var size = t.sizeDelta;
        var scale = t.localScale;
        t.SetParent(manager.GetRoot(GetUIType()), false);
        t.localPosition = localPosition;
        t.anchoredPosition = anchoredPosition;
        t.sizeDelta = size;
        t.localScale = scale;
    }

    public T? ShowView<T>() where T : UIView => UIManager.Instance?.Show<T>();

    public T? ShowView<T>(object? value) where T : UIView => UIManager.Instance?.Show<T>(value);

    public T? GetUIView<T>() where T : UIView => UIManager.Instance?.GetUIView<T>();

    public void SafeOnShowCallback() => onShowCallback?.Invoke();

    public void SafeOnHideCallback() => onHideCallback?.Invoke();

    public bool IsActive() => isActived;

    public object? GetData() => data;

    public void SetData(object? value) => data = value;

    public bool IsLandscape() => isLandscape;

    public void SetLandscape(bool value) => isLandscape = value;

    public bool CheckIfNeedBack() => GetUIType() != UIType.Fixed;

    /// <summary>Makes the child "Mask" a square of <paramref name="maxSize"/> units.</summary>
    public void SetupMask(float maxSize)
    {
        var mask = transform.Find("Mask");
        if (mask != null)
            mask.sizeDelta = new Vector2(maxSize, maxSize);
    }
}
