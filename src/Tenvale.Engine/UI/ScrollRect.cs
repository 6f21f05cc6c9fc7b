/*
 * Moves a content rectangle behind a clipping window in response to drags, the wheel and its own
 * momentum. The drag and wheel handlers and LateUpdate each work out a wanted anchored position,
 * correct it with Offset, which measures through Bounds how far the content has left an edge, and
 * pass it to SetContent, which respects locked axes and raises the event. While a drag lasts,
 * LateUpdate samples the content's speed; after release it spends that speed as inertia or springs
 * the content back. The normalized positions express the same bounds as a share of the hidden
 * length and write the position directly.
 */
namespace Tenvale.Engine;

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/> (which clips it), with
/// clamped or elastic edges, inertia after release and the mouse wheel.
/// </summary>
public sealed class ScrollRect : MonoBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    private bool _dragging;
    private Vector2 _velocity;

    /// <summary>
    /// Unrestricted has no edges, as Offset gives zero for it. Clamped is corrected within the same
    /// step, while Elastic may stand past an edge until LateUpdate springs it back.
    /// </summary>
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    public sealed class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    public RectTransform? content { get; set; }

    /// <summary>The visible window; this object's own rectangle when none. It gets a clipping mask.</summary>
    public RectTransform? viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            EnsureMask();
        }
    }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>
    /// Roughly the seconds a spring back takes, so smaller is stiffer.
    /// </summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>
    /// The share of the velocity left after one second, not a loss per frame.
    /// </summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units a wheel notch moves.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    public ScrollRectEvent onValueChanged { get; private set; } = new();

    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    private RectTransform View => _viewport ?? transform;

    protected override void Awake() => EnsureMask();

    private void EnsureMask()
    {
        // The viewport may be set before this component is attached; Awake then adds the mask. A
        // viewport that is replaced keeps its mask.
        if (!IsAttached)
        {
            return;
        }
        GameObject v = View.gameObject;
        if (v.GetComponent<RectMask>() is null)
        {
            v.AddComponent<RectMask>();
        }
    }

    public void StopMovement() => _velocity = Vector2.zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || !isActiveAndEnabled)
        {
            return;
        }
        // From the press point, so the content stays under the finger across the drag threshold.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.pressPosition, null, out _pointerStart);
        _contentStart = content.anchoredPosition;
        // Without this, the first speed sample of the drag could include movement from before it.
        _prevPosition = _contentStart;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null || !isActiveAndEnabled)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, null, out Vector2 local))
        {
            return;
        }
        // Measured from the start of the drag rather than step by step, so rounding does not build
        // up and the content returns with the pointer.
        Vector2 target = _contentStart + (local - _pointerStart);
        // Offset measures the content where it stands now, so it is given the move from the
        // current position, not from the start. Adding the result puts the target exactly at the
        // edge.
        Vector2 offset = Offset(target - content.anchoredPosition);
        target += offset;
        if (movementType == MovementType.Elastic)
        {
            Vector2 viewSize = View.rect.size;
            if (offset.x != 0f)
            {
                target.x -= Rubber(offset.x, viewSize.x);
            }
            if (offset.y != 0f)
            {
                target.y -= Rubber(offset.y, viewSize.y);
            }
        }
        SetContent(target);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null || !isActiveAndEnabled)
        {
            return;
        }
        Vector2 d = eventData.scrollDelta;
        d.y *= -1f;
        if (vertical && !horizontal && MathF.Abs(d.x) > MathF.Abs(d.y))
        {
            // A list that scrolls just vertically also follows a mainly sideways wheel movement.
            d.y = d.x;
        }
        Vector2 target = content.anchoredPosition + d * scrollSensitivity;
        if (movementType == MovementType.Clamped || movementType == MovementType.Elastic)
        {
            // The wheel stops at the edge even in Elastic mode.
            target += Offset(target - content.anchoredPosition);
        }
        SetContent(target);
    }

    protected override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        // Nonzero also when the content or viewport was resized, so content left off an edge is
        // brought back without any drag.
        Vector2 offset = Offset(Vector2.zero);
        if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            Vector2 pos = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    // Spring back over about the elasticity time.
                    float k = Mathf.Clamp01(dt / MathF.Max(elasticity, 1e-3f));
                    // Closes a fixed share of the remaining gap: at 1/60 s and an elasticity of
                    // 0.1, k is about 0.17. A frame longer than the elasticity gives 1, so it
                    // never overshoots.
                    pos[axis] += offset[axis] * k;
                    if (MathF.Abs(offset[axis]) < 0.5f)
                    {
                        // Adds the rest of a gap under half a unit, as a shrinking share alone
                        // would creep on: for 0.3 and a k of 0.2, 0.06 + 0.24 closes it.
                        pos[axis] += offset[axis] * (1f - k);
                    }
                    _velocity[axis] = 0f;
                }
                else if (inertia)
                {
                    // The power makes the slowdown independent of the frame rate: at 0.135, a
                    // speed of 1000 falls to 135 after a second, in however many frames.
                    _velocity[axis] *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(_velocity[axis]) < 1f)
                    {
                        _velocity[axis] = 0f;
                    }
                    pos[axis] += _velocity[axis] * dt;
                }
                else
                {
                    _velocity[axis] = 0f;
                }
            }
            if (movementType == MovementType.Clamped)
            {
                pos += Offset(pos - content.anchoredPosition);
            }
            SetContent(pos);
        }
        if (_dragging && inertia)
        {
            // Taken from the content's real movement, so pushing against a clamped edge builds no
            // speed. Blending evens out jumps, and holding still before release lets the speed die
            // away.
            Vector2 v = (content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, v, dt * 10f);
        }
        _prevPosition = content.anchoredPosition;
    }

    private void SetContent(Vector2 position)
    {
        if (content is null)
        {
            return;
        }
        Vector2 current = content.anchoredPosition;
        if (!horizontal)
        {
            position.x = current.x;
        }
        if (!vertical)
        {
            position.y = current.y;
        }
        if (position != current)
        {
            content.anchoredPosition = position;
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    // The content's bounds in the viewport's local space.
    private void Bounds(Vector2 delta, out Rect view, out Rect contentBounds)
    {
        RectTransform v = View;
        view = v.rect;
        contentBounds = default;
        if (content is null)
        {
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        if (!v.localToWorldMatrix.TryInvert(out Matrix2D inv))
        {
            // A viewport scaled to zero has no inverse; equal bounds make Offset return zero, so
            // the content stays put.
            contentBounds = view;
            return;
        }
        Vector2 min = new(float.MaxValue, float.MaxValue);
        Vector2 max = new(float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector2 p = inv.MultiplyPoint(corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // The delta is in anchored units but is added in viewport space, which fits when the
        // content lies directly under the viewport, unscaled and unrotated against it.
        contentBounds = Rect.MinMaxRect(min.x + delta.x, min.y + delta.y, max.x + delta.x, max.y + delta.y);
    }

    // How far the content (moved by delta) must shift to stay over the viewport.
    private Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content is null)
        {
            return Vector2.zero;
        }
        Bounds(delta, out Rect view, out Rect c);
        Vector2 offset = Vector2.zero;
        if (horizontal)
        {
            // Content that fits is pinned to the left, and below to the top. Wider content just
            // closes a gap: in a view of 0 to 400, content at 50 to 1050 gives -50, and at -700 to
            // 300 gives 100.
            if (c.width <= view.width)
            {
                offset.x = view.xMin - c.xMin;
            }
            else if (c.xMin > view.xMin)
            {
                offset.x = view.xMin - c.xMin;
            }
            else if (c.xMax < view.xMax)
            {
                offset.x = view.xMax - c.xMax;
            }
        }
        if (vertical)
        {
            if (c.height <= view.height)
            {
                offset.y = view.yMax - c.yMax;
            }
            else if (c.yMax < view.yMax)
            {
                offset.y = view.yMax - c.yMax;
            }
            else if (c.yMin > view.yMin)
            {
                offset.y = view.yMin - c.yMin;
            }
        }
        return offset;
    }

    private static float Rubber(float overStretching, float viewSize) =>
        overStretching - (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f) + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>0 at the left or bottom end, 1 at the right or top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.x;
            verticalNormalizedPosition = value.y;
        }
    }

    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    private float Normalized(int axis)
    {
        Bounds(Vector2.zero, out Rect view, out Rect c);
        float hidden = c.size[axis] - view.size[axis];
        if (hidden <= 0f)
        {
            // With nothing hidden there is no range to divide by, so the answer is one end or the
            // other.
            return view.min[axis] > c.min[axis] ? 1f : 0f;
        }
        // For a view of 0 to 400 and content at -150 to 850, 600 is hidden and 150 / 600 gives
        // 0.25. Content pulled past an edge gives values outside 0 to 1.
        return (view.min[axis] - c.min[axis]) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null)
        {
            return;
        }
        Bounds(Vector2.zero, out Rect view, out Rect c);
        float hidden = c.size[axis] - view.size[axis];
        // The reverse of Normalized: with 600 hidden and a view starting at 0, a value of 1 puts
        // the content's start at -600, so its far end meets the view's.
        float wantedMin = view.min[axis] - Mathf.Clamp01(value) * hidden;
        Vector2 pos = content.anchoredPosition;
        pos[axis] += wantedMin - c.min[axis];
        // Skips SetContent, so it also moves a locked axis and raises the event when nothing
        // changed. The velocity stays; call StopMovement if leftover inertia must not carry on.
        content.anchoredPosition = pos;
        onValueChanged.Invoke(normalizedPosition);
    }

    internal override void CopyEngineState(Component original, CloneMap map)
    {
        var o = (ScrollRect)original;
        content = o.content is null ? null : map.Remap(o.content);
        // Sets the field, not the property, so no mask is added during the copy; Awake sees to it.
        // Velocity, drag state and listeners are not copied.
        _viewport = o._viewport is null ? null : map.Remap(o._viewport);
        horizontal = o.horizontal;
        vertical = o.vertical;
        movementType = o.movementType;
        elasticity = o.elasticity;
        inertia = o.inertia;
        decelerationRate = o.decelerationRate;
        scrollSensitivity = o.scrollSensitivity;
    }
}
