/*
 * Computes where a rectangle sits and how large it is from anchors, pivot, offsets, scale and z
 * rotation, and holds the parent and child links of the scene tree. The stored values are local:
 * size, matrices and world values are worked out on request by climbing the _parent chain, so a
 * change to a parent shows in its descendants at the next read. Here x and y go through a 2D
 * matrix while depth is summed separately. SetParent checks a move, lets SceneGraph.Reparent
 * change both sides of the link, restores the world placement if asked and refreshes the active
 * state.
 */
using System.Collections;

namespace Tenvale.Engine;

/// <summary>
/// The one transform type: a layout rectangle in its parent's rectangle, plus scale and z rotation.
/// size = (anchorMax − anchorMin) ⊙ parentSize + sizeDelta; the anchor reference point is
/// lerp(anchorMin, anchorMax, pivot); localPosition = (ref − parentPivot) ⊙ parentSize + anchoredPosition.
/// </summary>
public sealed class RectTransform : Component, IEnumerable<RectTransform>
{
    /// <summary>
    /// List order is sibling order. The list must agree with the _parent of its entries, so a
    /// change of membership goes through SceneGraph, which edits both.
    /// </summary>
    internal readonly List<RectTransform> children = new();
    private RectTransform? _parent;
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    /// <summary>
    /// Depth is kept out of the matrices: WorldZ adds it up the tree with no scaling or rotation.
    /// </summary>
    private float _localZ;
    private Vector3 _localScale = Vector3.one;
    private Vector3 _localEuler;

    public RectTransform? parent
    {
        get => _parent;
        // Assigning the property keeps the world placement; call SetParent with false to keep the
        // local values instead.
        set => SetParent(value, true);
    }

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, _localZ);
        set
        {
            _anchoredPosition = new Vector2(value.x, value.y);
            _localZ = value.z;
        }
    }

    /// <summary>Euler angles in degrees; only z turns the rectangle in 2D.</summary>
    public Vector3 localEulerAngles { get => _localEuler; set => _localEuler = value; }

    /// <summary>World z rotation in degrees (the sum up the tree).</summary>
    public Vector3 eulerAngles
    {
        get
        {
            // Adds the local z of this node and its ancestors, then wraps the sum: 300 under a
            // parent at 90 gives 390, read as 30. The x and y angles are the local ones, not sums.
            float z = 0f;
            for (RectTransform? t = this; t is not null; t = t._parent)
            {
                z += t._localEuler.z;
            }
            return new Vector3(_localEuler.x, _localEuler.y, NormalizeAngle(z));
        }
        set
        {
            // Subtracts the parent's world angle so that the getter gives the requested one back:
            // 30 under a parent at 90 stores -60 wrapped to 300, and 300 + 90 reads as 30.
            float parentZ = _parent?.eulerAngles.z ?? 0f;
            _localEuler = new Vector3(value.x, value.y, NormalizeAngle(value.z - parentZ));
        }
    }

    private static float NormalizeAngle(float a)
    {
        // The remainder keeps the sign of its left operand in C#, so -450 becomes -90 here and
        // needs the added turn to become 270.
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            // Moves the lower-left corner and leaves the upper-right one in place. With size 100,
            // pivot 0.5 and position 0, setting -30 gives offset 20, size 80 and position 10, so
            // the edges are at -30 and 50.
            Vector2 offset = value - (_anchoredPosition - Vector2.Scale(_sizeDelta, _pivot));
            _sizeDelta -= offset;
            _anchoredPosition += Vector2.Scale(offset, Vector2.one - _pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            // Mirror of offsetMin: the size grows by the offset and the position shifts by the
            // pivot's share. With size 100, pivot 0.5 and position 0, setting 70 gives size 120
            // and position 10, and the lower edge stays at -50.
            Vector2 offset = value - (_anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += Vector2.Scale(offset, _pivot);
        }
    }

    /// <summary>
    /// Zero for a top-level rectangle, so its anchors add nothing in SetSizeWithCurrentAnchors, in
    /// line with Size.
    /// </summary>
    internal Vector2 ParentSize => _parent is null ? Vector2.zero : _parent.Size;

    /// <summary>The rectangle's size in local units.</summary>
    internal Vector2 Size
    {
        get
        {
            // The recursion up the tree ends at the top-level rectangle, whose size is its
            // sizeDelta whatever its anchors. Below it, anchors 0 to 1 in a parent 800 wide with a
            // sizeDelta of -20 give 780.
            if (_parent is null)
            {
                return _sizeDelta;
            }
            Vector2 ps = _parent.Size;
            return new Vector2((_anchorMax.x - _anchorMin.x) * ps.x + _sizeDelta.x, (_anchorMax.y - _anchorMin.y) * ps.y + _sizeDelta.y);
        }
    }

    /// <summary>
    /// Same formula as Size with the parent size handed in, so a caller that already knows it
    /// avoids the climb. The two must change together.
    /// </summary>
    internal static Vector2 SizeIn(RectTransform t, Vector2 parentSize) =>
        new((t._anchorMax.x - t._anchorMin.x) * parentSize.x + t._sizeDelta.x, (t._anchorMax.y - t._anchorMin.y) * parentSize.y + t._sizeDelta.y);

    /// <summary>
    /// Offset of this pivot from the parent's pivot. With anchors 0 to 1, pivot 0.25, a parent 800
    /// wide with pivot 0.5 and an anchored x of 10, the reference is 0.25 and the result is -0.25 *
    /// 800 + 10 = -190.
    /// </summary>
    internal static Vector2 LocalPositionIn(RectTransform t, Vector2 parentSize, Vector2 parentPivot)
    {
        float rx = t._anchorMin.x + (t._anchorMax.x - t._anchorMin.x) * t._pivot.x;
        float ry = t._anchorMin.y + (t._anchorMax.y - t._anchorMin.y) * t._pivot.y;
        return new Vector2((rx - parentPivot.x) * parentSize.x + t._anchoredPosition.x, (ry - parentPivot.y) * parentSize.y + t._anchoredPosition.y);
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect rect
    {
        get
        {
            Vector2 s = Size;
            return new Rect(-_pivot.x * s.x, -_pivot.y * s.y, s.x, s.y);
        }
    }

    public Vector3 localPosition
    {
        get
        {
            Vector2 p = _parent is null ? _anchoredPosition : LocalPositionIn(this, _parent.Size, _parent._pivot);
            return new Vector3(p.x, p.y, _localZ);
        }
        set
        {
            // The local position that an anchoredPosition of zero would give, found by taking the
            // current one out again. What remains of the requested value after subtracting it is
            // the new anchoredPosition; the anchors stay as they are.
            Vector2 zeroAnchored = _parent is null ? Vector2.zero : LocalPositionIn(this, _parent.Size, _parent._pivot) - _anchoredPosition;
            _anchoredPosition = new Vector2(value.x - zeroAnchored.x, value.y - zeroAnchored.y);
            _localZ = value.z;
        }
    }

    internal Matrix2D LocalMatrix
    {
        get
        {
            Vector3 lp = localPosition;
            return Matrix2D.TRS(lp.x, lp.y, _localEuler.z, _localScale.x, _localScale.y);
        }
    }

    internal static Matrix2D LocalMatrixIn(RectTransform t, Vector2 parentSize, Vector2 parentPivot)
    {
        Vector2 lp = LocalPositionIn(t, parentSize, parentPivot);
        return Matrix2D.TRS(lp.x, lp.y, t._localEuler.z, t._localScale.x, t._localScale.y);
    }

    /// <summary>Local space to world space.</summary>
    public Matrix2D localToWorldMatrix => _parent is null ? LocalMatrix : _parent.localToWorldMatrix * LocalMatrix;

    public Matrix2D worldToLocalMatrix
    {
        get
        {
            localToWorldMatrix.TryInvert(out Matrix2D inv);
            return inv;
        }
    }

    /// <summary>The pivot's position in world units.</summary>
    public Vector3 position
    {
        get
        {
            // The pivot is the origin of local space, so the parent's matrix applied to
            // localPosition is enough; the node's own scale and rotation play no part.
            Vector2 p = _parent is null ? (Vector2)localPosition : _parent.localToWorldMatrix.MultiplyPoint(localPosition);
            return new Vector3(p.x, p.y, WorldZ());
        }
        set
        {
            Vector2 local = value;
            if (_parent is not null)
            {
                // A parent matrix that cannot be inverted, as with a scale of zero, has no
                // matching local point, so the assignment is dropped as a whole, depth included.
                if (!_parent.localToWorldMatrix.TryInvert(out Matrix2D inv))
                {
                    return;
                }
                local = inv.MultiplyPoint(value);
            }
            float parentZ = _parent?.WorldZ() ?? 0f;
            localPosition = new Vector3(local.x, local.y, value.z - parentZ);
        }
    }

    private float WorldZ()
    {
        float z = 0f;
        for (RectTransform? t = this; t is not null; t = t._parent)
        {
            z += t._localZ;
        }
        return z;
    }

    public Vector3 lossyScale
    {
        get
        {
            // Component-wise product of the scales up the tree. Rotation is left out, so under a
            // rotated parent with unequal scales it does not describe the full world matrix.
            Vector3 s = Vector3.one;
            for (RectTransform? t = this; t is not null; t = t._parent)
            {
                s = Vector3.Scale(s, t._localScale);
            }
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 localPoint)
    {
        Vector2 p = localToWorldMatrix.MultiplyPoint(localPoint);
        // The matrix handles x and y alone; depth is an offset added to the summed depth of the
        // tree. InverseTransformPoint subtracts the same sum.
        return new Vector3(p.x, p.y, localPoint.z + WorldZ());
    }

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        localToWorldMatrix.TryInvert(out Matrix2D inv);
        Vector2 p = inv.MultiplyPoint(worldPoint);
        return new Vector3(p.x, p.y, worldPoint.z - WorldZ());
    }

    public Vector3 TransformVector(Vector3 v) => (Vector3)localToWorldMatrix.MultiplyVector(v);

    public Vector3 InverseTransformVector(Vector3 v)
    {
        localToWorldMatrix.TryInvert(out Matrix2D inv);
        return (Vector3)inv.MultiplyVector(v);
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        ArgumentNullException.ThrowIfNull(fourCorners);
        if (fourCorners.Length < 4)
        {
            throw new ArgumentException("GetWorldCorners needs an array of at least four.", nameof(fourCorners));
        }
        GetWorldCorners(fourCorners.AsSpan());
    }

    /// <summary>
    /// Needs room for four entries, which the array overload checks first. The matrix is built once
    /// for the four points, and under rotation the order still follows the local corners.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> fourCorners)
    {
        Matrix2D m = localToWorldMatrix;
        Rect r = rect;
        float z = WorldZ();
        fourCorners[0] = WithZ(m.MultiplyPoint(new Vector2(r.xMin, r.yMin)), z);
        fourCorners[1] = WithZ(m.MultiplyPoint(new Vector2(r.xMin, r.yMax)), z);
        fourCorners[2] = WithZ(m.MultiplyPoint(new Vector2(r.xMax, r.yMax)), z);
        fourCorners[3] = WithZ(m.MultiplyPoint(new Vector2(r.xMax, r.yMin)), z);
    }

    /// <summary>Local corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCorners)
    {
        Rect r = rect;
        fourCorners[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCorners[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCorners[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCorners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    private static Vector3 WithZ(Vector2 p, float z) => new(p.x, p.y, z);

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>Makes the rectangle that size along the axis, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Vector2 ps = ParentSize;
        int i = (int)axis;
        Vector2 sd = _sizeDelta;
        // Solves the formula in Size for sizeDelta; the axis value doubles as the vector index.
        // For a size of 500 with anchors 0 to 0.5 in a parent 800 wide, the anchors supply 400 and
        // sizeDelta becomes 100.
        sd[i] = size - ps[i] * (_anchorMax[i] - _anchorMin[i]);
        _sizeDelta = sd;
    }

    public int childCount => children.Count;

    public RectTransform GetChild(int index)
    {
        // A negative index turns into a very large unsigned number, so one comparison covers both
        // ends of the range.
        if ((uint)index >= (uint)children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has {children.Count} children; no child {index}.");
        }
        return children[index];
    }

    public RectTransform root
    {
        get
        {
            RectTransform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public bool IsChildOf(RectTransform? ancestor)
    {
        // The walk starts at this node, so a transform counts as its own child; SetParent relies
        // on that. A null ancestor gives false, as the loop stops before comparing null.
        for (RectTransform? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A descendant by relative path ("a/b/c"), inactive ones included; none when missing.</summary>
    public RectTransform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        RectTransform current = this;
        ReadOnlySpan<char> rest = path.AsSpan();
        // Takes one name per round and goes into the first child that has it, without coming back
        // to try a later sibling of the same name. Empty segments are skipped, so "a//b" equals
        // "a/b" and an empty path returns this transform.
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> segment = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (segment.Length == 0)
            {
                continue;
            }
            RectTransform? next = null;
            foreach (RectTransform c in current.children)
            {
                if (segment.SequenceEqual(c.gameObject.name.AsSpan()))
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public RectTransform? FindChild(string childName) => Find(childName);

    public int GetSiblingIndex() => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        List<RectTransform> list = Siblings;
        int current = list.IndexOf(this);
        // Clamping lets SetAsLastSibling pass int.MaxValue.
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index)
        {
            return;
        }
        // The index counts places after the removal, so it is the final position: moving a to 2 in
        // a, b, c leaves b, c and then inserts a at the end.
        list.RemoveAt(current);
        list.Insert(index, this);
        SceneGraph.StructureChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Top-level transforms have no parent list; their order lives in the scene's root list or, for
    /// templates, in the separate template list.
    /// </summary>
    private List<RectTransform> Siblings => _parent?.children ?? SceneGraph.RootList(gameObject);

    public void SetParent(RectTransform? newParent) => SetParent(newParent, true);

    /// <summary>Moves under a new parent; with <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(RectTransform? newParent, bool worldPositionStays)
    {
        ThrowIfDestroyed();
        // Compares raw references because == treats a destroyed object as null, which would make a
        // destroyed parent pass for no parent.
        if (ReferenceEquals(newParent, _parent))
        {
            return;
        }
        if (newParent is not null)
        {
            newParent.ThrowIfDestroyed();
            // Prevents a cycle, on which the loops and recursions up the tree would not end. It
            // also rejects putting a transform under itself.
            if (newParent.IsChildOf(this))
            {
                throw new InvalidOperationException($"Cannot put '{name}' under its own descendant '{newParent.name}'.");
            }
            if (newParent.gameObject.IsTemplate != gameObject.IsTemplate)
            {
                throw new InvalidOperationException($"Cannot mix a template and a scene object ('{name}' under '{newParent.name}').");
            }
        }

        Vector3 worldPos = default;
        Vector3 worldScale = default;
        float worldRot = 0f;
        // The world values depend on the old parent chain, so they are read before the link
        // changes.
        if (worldPositionStays)
        {
            worldPos = position;
            worldScale = lossyScale;
            worldRot = eulerAngles.z;
        }

        SceneGraph.Reparent(this, newParent);

        if (worldPositionStays)
        {
            // Divides the old world scale by the new parent's: world 2 under a parent of 4 stores
            // 0.5. On an axis where the parent's scale is 0 no quotient exists and the local scale
            // stays.
            Vector3 ps = newParent?.lossyScale ?? Vector3.one;
            _localScale = new Vector3(
                ps.x != 0f ? worldScale.x / ps.x : _localScale.x,
                ps.y != 0f ? worldScale.y / ps.y : _localScale.y,
                ps.z != 0f ? worldScale.z / ps.z : _localScale.z);
            // Both setters convert through _parent, so they work only after Reparent has set the
            // new one.
            eulerAngles = new Vector3(_localEuler.x, _localEuler.y, worldRot);
            position = worldPos;
        }
        // Comes last because it may run enable or disable callbacks, which then see the finished
        // placement.
        SceneGraph.RefreshActive(gameObject);
    }

    /// <summary>
    /// Sets one side of the link and nothing else; the caller keeps the child and root lists in
    /// step.
    /// </summary>
    internal void SetParentRaw(RectTransform? p) => _parent = p;

    public void DetachChildren()
    {
        while (children.Count > 0)
        {
            // SetParent takes the child out of this list, which is what shortens the loop. Going
            // from the end adds the children to the root list in reverse order.
            children[^1].SetParent(null, true);
        }
    }

    internal string GetPath()
    {
        if (_parent is null)
        {
            return gameObject.name;
        }
        return _parent.GetPath() + "/" + gameObject.name;
    }

    /// <summary>
    /// Copies the local layout values but not the parent or children, so the result is the same
    /// rectangle only under a parent of equal size and pivot.
    /// </summary>
    internal void CopyLayoutFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition;
        _sizeDelta = o._sizeDelta;
        _localZ = o._localZ;
        _localScale = o._localScale;
        _localEuler = o._localEuler;
    }

    /// <summary>
    /// A foreach on the transform itself binds to this struct; going through the interfaces below
    /// uses the list's enumerator, which is boxed and throws if the list changes during the walk.
    /// </summary>
    public ChildEnumerator GetEnumerator() => new(children);

    IEnumerator<RectTransform> IEnumerable<RectTransform>.GetEnumerator() => children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => children.GetEnumerator();

    /// <summary>Walks the children without allocating.</summary>
    public struct ChildEnumerator
    {
        private readonly List<RectTransform> _list;
        private int _index;

        internal ChildEnumerator(List<RectTransform> list)
        {
            _list = list;
            _index = -1;
        }

        public readonly RectTransform Current => _list[_index];

        /// <summary>
        /// Compares with the live count, so a child added during the walk is reached too, while
        /// removing the current child shifts the next one into its place and skips it.
        /// </summary>
        public bool MoveNext() => ++_index < _list.Count;
    }
}
