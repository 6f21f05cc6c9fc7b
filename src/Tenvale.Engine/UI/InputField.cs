/*
 * Keeps the text of an editable field and decides which one field receives the keyboard. Typed
 * characters and editing keys enter through the static KeyboardFocus, which hands them to its
 * current field; there Type and Key build a whole new text for SetText, which filters it, redraws
 * the label and tells the listeners. Focus is held in two places that must agree, the static
 * current field and the field's own flag, so start and stop editing through ActivateInputField and
 * DeactivateInputField, which update both.
 */
using System.Text;

namespace Tenvale.Engine;

/// <summary>
/// A text input: a click starts editing, typed characters (from the host's text input) are appended, Backspace
/// removes the last one, Enter ends a single-line field (a multi-line one gets a new line), Escape or a press
/// elsewhere ends editing and runs <see cref="onEndEdit"/>.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Filtered by Sanitize under the limit and line type of that moment; changing either later
    /// does not trim it until the next text is set.
    /// </summary>
    private string _text = "";
    private bool _focused;
    private float _blinkStart;

    /// <summary>
    /// Enter ends the edit in SingleLine and MultiLineSubmit, though the latter keeps new lines in
    /// assigned text; MultiLineNewline turns Enter into a new line.
    /// </summary>
    public enum LineType
    {
        SingleLine,
        MultiLineSubmit,
        MultiLineNewline,
    }

    public sealed class SubmitEvent : UIEvent<string>
    {
    }

    public sealed class OnChangeEvent : UIEvent<string>
    {
    }

    public SubmitEvent onEndEdit { get; private set; } = new();

    public OnChangeEvent onValueChanged { get; private set; } = new();

    /// <summary>The label showing the text.</summary>
    public Label? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>At most this many characters (0: no limit).</summary>
    public int characterLimit { get; set; }

    public LineType lineType { get; set; } = LineType.SingleLine;

    public bool multiLine => lineType != LineType.SingleLine;

    public bool isFocused => _focused;

    /// <summary>Control characters are dropped (new lines kept in a multi-line field) and the limit applies.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        string clean = Sanitize(value ?? "");
        if (clean == _text)
        {
            // An unchanged text raises no event, such as "abcd" cut back to "abc" by a limit of 3,
            // but the label is still redrawn in case it was assigned after the text.
            Refresh();
            return;
        }
        _text = clean;
        Refresh();
        if (notify)
        {
            onValueChanged.Invoke(_text);
        }
    }

    private string Sanitize(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            // A carriage return counts as a control character, so "a\r\nb" becomes "a\nb" in a
            // multi-line field and "ab" in a single-line one.
            if (c == '\n' ? !multiLine : char.IsControl(c))
            {
                continue;
            }
            sb.Append(c);
        }
        string s = sb.ToString();
        if (characterLimit > 0 && s.Length > characterLimit)
        {
            int cut = characterLimit;
            // The limit counts UTF-16 units and the cut must not split a surrogate pair: with a
            // limit of 3, "ab" plus an emoji has 4 units, so the cut moves from 3 to 2 and leaves
            // "ab".
            if (char.IsHighSurrogate(s[cut - 1]))
            {
                cut--;
            }
            s = s[..cut];
        }
        return s;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            ActivateInputField();
        }
    }

    public void ActivateInputField()
    {
        if (!isActiveAndEnabled)
        {
            return;
        }
        // Ends the edit of another field first, so its onEndEdit runs before this one counts as
        // focused.
        KeyboardFocus.Set(this);
        _focused = true;
        _blinkStart = Time.unscaledTime;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!_focused)
        {
            return;
        }
        // Cleared before the calls below, so a nested call from a listener returns at the guard
        // and onEndEdit runs once per edit.
        _focused = false;
        KeyboardFocus.Clear(this);
        Refresh();
        onEndEdit.Invoke(_text);
    }

    internal void Type(char c)
    {
        if (c == '\r' || c == '\n')
        {
            return;
        }
        if (char.IsControl(c) || (characterLimit > 0 && _text.Length >= characterLimit))
        {
            return;
        }
        SetText(_text + c, notify: true);
    }

    internal void Key(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Backspace when _text.Length > 0:
                // Both halves of a surrogate pair go together, so one press removes an emoji and
                // leaves no lone half.
                int cut = _text.Length - 1;
                if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1]))
                {
                    cut--;
                }
                SetText(_text[..cut], notify: true);
                break;
            case KeyCode.Return or KeyCode.KeypadEnter when lineType == LineType.MultiLineNewline:
                if (characterLimit <= 0 || _text.Length < characterLimit)
                {
                    SetText(_text + "\n", notify: true);
                }
                break;
            case KeyCode.Return or KeyCode.KeypadEnter:
            case KeyCode.Escape:
                DeactivateInputField();
                break;
        }
    }

    protected override void Update()
    {
        if (_focused)
        {
            Refresh();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    // The text with its caret, made once per text: a blinking caret must not build a string every frame.
    private string? _caretText;
    private string? _caretFor;

    private string WithCaret()
    {
        if (!ReferenceEquals(_caretFor, _text))
        {
            _caretFor = _text;
            _caretText = _text + "|";
        }
        return _caretText!;
    }

    private void Refresh()
    {
        if (textComponent is not null && textComponent != null)
        {
            // The caret shows for the first half of each second since activation: 0.3 s gives 0
            // (on), 0.7 s gives 1 (off), 1.2 s gives 2 (on).
            bool caretOn = _focused && ((int)((Time.unscaledTime - _blinkStart) * 2f) % 2 == 0);
            string shown = caretOn ? WithCaret() : _text;
            if (textComponent.text != shown)
            {
                // Rich text is off so that typed tags show as written instead of styling the
                // label.
                textComponent.supportRichText = false;
                textComponent.text = shown;
            }
        }
        if (placeholder is not null && placeholder != null)
        {
            placeholder.enabled = _text.Length == 0 && !_focused;
        }
    }

    internal override void CopyEngineState(Component original, CloneMap map)
    {
        base.CopyEngineState(original, map);
        var o = (InputField)original;
        _text = o._text;
        characterLimit = o.characterLimit;
        lineType = o.lineType;
        // Label and placeholder go through the clone map; focus and listeners are not copied here.
        textComponent = o.textComponent is null ? null : map.Remap(o.textComponent);
        placeholder = o.placeholder is null ? null : map.Remap(o.placeholder);
    }
}

/// <summary>The text input being edited, if any; it takes typed characters and editing keys.</summary>
internal static class KeyboardFocus
{
    private static InputField? _field;

    internal static InputField? Current => _field is not null && _field != null ? _field : null;

    internal static void Set(InputField field)
    {
        if (Current is { } old && !ReferenceEquals(old, field))
        {
            // This leads to Clear, which empties _field, so the new field must be stored
            // afterwards.
            old.DeactivateInputField();
        }
        _field = field;
        EventSystem.current.SetSelectedGameObject(field.gameObject);
    }

    internal static void Clear(InputField field)
    {
        // A field that no longer holds the focus must not take it from the one that does.
        if (ReferenceEquals(_field, field))
        {
            _field = null;
            if (ReferenceEquals(EventSystem.current.currentSelectedGameObject, field.gameObject))
            {
                EventSystem.current.SetSelectedGameObject(null);
            }
        }
    }

    // A press outside the field being edited ends the edit.
    internal static void OnPointerDown(GameObject? hit)
    {
        InputField? f = Current;
        if (f is null)
        {
            return;
        }
        if (hit is not null && hit.transform.IsChildOf(f.transform))
        {
            return;
        }
        f.DeactivateInputField();
    }

    // A desktop sends Backspace both as a key and as a typed '\b' (which repeats while held): one deletion a frame.
    private static int _backspaceFrame = -1;

    internal static void OnKey(KeyCode key)
    {
        if (key == KeyCode.Backspace)
        {
            if (_backspaceFrame == Time.frameCount)
            {
                return;
            }
            _backspaceFrame = Time.frameCount;
        }
        Current?.Key(key);
    }

    internal static void OnChar(char c)
    {
        if (c == '\b')
        {
            // Goes through OnKey so that the key and its typed form share the once-a-frame check.
            OnKey(KeyCode.Backspace);
            return;
        }
        Current?.Type(c);
    }

    internal static void Reset()
    {
        // Forgets the field without ending its edit, so onEndEdit does not run.
        _field = null;
        _backspaceFrame = -1;
    }
}
