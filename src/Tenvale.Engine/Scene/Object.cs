namespace Tenvale.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null with == and !=,
/// so game code can test references it holds after the object went away (`is null` tests the raw reference).
/// </summary>
public abstract class Object : ITweenTarget
{
    private static int _nextId;
    private string _name = "";

    protected Object()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    internal void AssignNewId() => InstanceId = Interlocked.Increment(ref _nextId);

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int InstanceId { get; private set; }

    public int GetInstanceID() => InstanceId;

    /// <summary>True once the object was destroyed (or its destruction finished at the end of the frame).</summary>
    public bool IsDestroyed => Destroyed;

    internal bool Destroyed { get; set; }

    /// <summary>False once destroyed: tweens on it end quietly.</summary>
    bool ITweenTarget.IsAlive => !Destroyed;

    internal virtual string DescribeForLog() => $"{GetType().Name} '{name}'";

    internal void ThrowIfDestroyed()
    {
        if (Destroyed)
        {
            throw new MissingReferenceException($"The {GetType().Name} '{name}' has been destroyed but is still being used.");
        }
    }

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a.Destroyed;
        bool bNull = b is null || b.Destroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && Destroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a scene object or component at the end of the frame (at once outside a frame).</summary>
    public static void Destroy(Object? obj) => Destroy(obj, 0f);

    /// <summary>Destroys after <paramref name="t"/> seconds of scaled time.</summary>
    public static void Destroy(Object? obj, float t)
    {
        if (obj is null || obj.Destroyed)
        {
            return;
        }
        if (t > 0f)
        {
            SceneGraph.DestroyLater(obj, t);
            return;
        }
        SceneGraph.Destroy(obj);
    }

    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.Destroyed)
        {
            return;
        }
        SceneGraph.DestroyNow(obj);
    }

    /// <summary>Kept for familiarity: there is one scene, so everything already outlives scene changes.</summary>
    public static void DontDestroyOnLoad(Object target)
    {
    }

    /// <summary>
    /// Clones a scene object (or the object of a component) under <paramref name="parent"/>, keeping local values.
    /// A template from the resource registry is built afresh by its factory; the clone is named "&lt;name&gt;(Clone)".
    /// </summary>
    public static T Instantiate<T>(T original, RectTransform? parent = null) where T : Object =>
        Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, RectTransform? parent, bool worldPositionStays) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed();
        return original switch
        {
            GameObject go => (T)(Object)Cloning.InstantiateObject(go, parent, worldPositionStays),
            Component c => (T)(Object)Cloning.InstantiateComponent(c, parent, worldPositionStays),
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}.", nameof(original)),
        };
    }

    public static T Instantiate<T>(T original, Vector3 position, RectTransform? parent = null) where T : Object
    {
        T clone = Instantiate(original, parent, false);
        RectTransform t = clone is GameObject g ? g.transform : ((Component)(Object)clone).transform;
        t.position = position;
        return clone;
    }

    /// <summary>The first component of the type in the scene, active objects only unless asked.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        SceneGraph.FindFirst<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        SceneGraph.FindAll(list, includeInactive);
        return list.ToArray();
    }
}
