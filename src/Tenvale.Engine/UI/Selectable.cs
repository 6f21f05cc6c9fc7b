/*
 * Turns pointer events into pressed looks, click callbacks and on/off state. Selectable records a
 * press and works out one tint, which it rewrites in LateUpdate, while Button and Toggle add their
 * own click action on top. A Toggle changes state through Set, which asks its ToggleGroup whether
 * switching off is allowed and tells it when the toggle turns on. The group then switches the
 * others off through those same toggles, so membership must agree on both sides: join or leave
 * through Toggle.group.
 */
namespace Tenvale.Engine;

/// <summary>A part the player can press: interactable (with every canvas group above), tinted when pressed or disabled.</summary>
public abstract class Selectable : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    private static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    private Graphic? _targetGraphic;
    private bool _pressed;

    public bool interactable { get; set; } = true;

    /// <summary>The part tinted for the pressed and disabled looks; by default the graphic on this object.</summary>
    public Graphic? targetGraphic
    {
        // A found graphic is cached; a null result is not, so the lookup runs again on the next
        // read.
        get => _targetGraphic ??= IsAttached ? GetComponent<Graphic>() : null;
        set => _targetGraphic = value;
    }

    /// <summary>Whether the part tints itself when pressed or disabled.</summary>
    public bool tintTransition { get; set; } = true;

    public bool IsInteractable() => interactable && IsAttached && UITree.GroupsAllowInteraction(gameObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // A press that lands while the part is not interactable is not recorded, so enabling it
        // mid-hold does not show the pressed tint.
        _pressed = IsInteractable();
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    protected override void OnDisable()
    {
        // The press is dropped here so that a part disabled while held does not come back looking
        // pressed.
        _pressed = false;
        ApplyTint();
    }

    /// <summary>
    /// Neither interactable nor tintTransition has a setter that repaints, so this per-frame call
    /// is what makes their changes, and those of the canvas groups, visible.
    /// </summary>
    protected override void LateUpdate() => ApplyTint();

    private void ApplyTint()
    {
        Graphic? g = targetGraphic;
        if (g is null || g.Destroyed)
        {
            return;
        }
        // Disabled wins over pressed. White is written even with tintTransition off, so a Tint set
        // on this graphic by other code does not last.
        g.Tint = !tintTransition ? Color.white : !IsInteractable() ? DisabledTint : _pressed ? PressedTint : Color.white;
    }

    internal override void CopyEngineState(Component original, CloneMap map)
    {
        var o = (Selectable)original;
        interactable = o.interactable;
        tintTransition = o.tintTransition;
        // Reads the field, not the property, so a default that was never looked up stays null and
        // the clone finds its own graphic.
        _targetGraphic = o._targetGraphic is null ? null : map.Remap(o._targetGraphic);
    }
}

/// <summary>Runs <see cref="onClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent
    {
    }

    public ButtonClickedEvent onClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable() && isActiveAndEnabled)
        {
            onClick.Invoke();
        }
    }

    internal override void CopyEngineState(Component original, CloneMap map) => base.CopyEngineState(original, map);
}

/// <summary>An on/off switch: a click flips it (within a group, turns it on), and its change handler runs.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public sealed class ToggleEvent : UIEvent<bool>
    {
    }

    public ToggleEvent onValueChanged { get; private set; } = new();

    private Graphic? _graphic;

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    /// <summary>Setting it from code runs the change handler when the value changes.</summary>
    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. A toggle that joins while on
            // switches the others off, and their handlers run.
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_group is not null && _isOn)
            {
                _group.NotifyToggleOn(this, true);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // Setting the same value only refreshes the check mark: no handler runs and the group is
        // not told.
        if (_isOn == value)
        {
            ShowGraphic();
            return;
        }
        // With A on, B off and allowSwitchOff false, clicking A stops here: A stays on and no
        // handler runs.
        if (!value && _group is not null && !_group.allowSwitchOff && _group.OnlyOn(this))
        {
            return;
        }
        // State changes before the group and handlers are told, so the handlers of toggles being
        // switched off already see this one on, and they run before its own.
        _isOn = value;
        ShowGraphic();
        if (value && _group is not null)
        {
            _group.NotifyToggleOn(this, notify);
        }
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (graphic is not null && graphic != null)
        {
            graphic.Tint = _isOn ? Color.white : new Color(1f, 1f, 1f, 0f);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable() && isActiveAndEnabled)
        {
            isOn = !_isOn;
        }
    }

    protected override void OnDestroy() => _group?.Unregister(this);

    internal override void CopyEngineState(Component original, CloneMap map)
    {
        base.CopyEngineState(original, map);
        var o = (Toggle)original;
        // Set directly, so the clone's own handler does not run, and before graphic, whose setter
        // paints from this value.
        _isOn = o._isOn;
        graphic = o.graphic is null ? null : map.Remap(o.graphic);
        if (o._group is not null)
        {
            group = map.Remap(o._group);
        }
    }
}

/// <summary>Keeps at most one toggle of the group on.</summary>
public sealed class ToggleGroup : MonoBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    public void RegisterToggle(Toggle t) => t.group = this;

    public void UnregisterToggle(Toggle t)
    {
        if (ReferenceEquals(t.group, this))
        {
            t.group = null;
        }
    }

    /// <summary>
    /// Tells whether no other member is on; it does not check t itself, so the caller must know
    /// that t is on.
    /// </summary>
    internal bool OnlyOn(Toggle t)
    {
        foreach (Toggle o in _toggles)
        {
            if (!ReferenceEquals(o, t) && o.isOn)
            {
                return false;
            }
        }
        return true;
    }

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Loops over a copy because handlers may add or remove members meanwhile.
        foreach (Toggle o in _toggles.ToArray())
        {
            if (ReferenceEquals(o, toggle) || !o.isOn)
            {
                continue;
            }
            bool keep = allowSwitchOff;
            allowSwitchOff = true;
            if (sendCallback)
            {
                o.isOn = false;
            }
            else
            {
                o.SetIsOnWithoutNotify(false);
            }
            allowSwitchOff = keep;
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn).ToArray();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        // Without this, Set would refuse to switch off the last toggle that is on. The group can
        // therefore end with none on even when allowSwitchOff is false.
        allowSwitchOff = true;
        foreach (Toggle t in _toggles.ToArray())
        {
            if (sendCallback)
            {
                t.isOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }
        allowSwitchOff = keep;
    }

    /// <summary>
    /// The member list is not copied; a cloned toggle registers itself when its own copy step sets
    /// group.
    /// </summary>
    internal override void CopyEngineState(Component original, CloneMap map) => allowSwitchOff = ((ToggleGroup)original).allowSwitchOff;
}
