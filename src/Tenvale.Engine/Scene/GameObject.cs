/*
 * Holds one scene-tree node: its flags, its tag and an ordered component list that begins with its
 * RectTransform. Both AddComponent forms create the component and hand it to AttachComponent,
 * which checks the limits, adds what the type requires, then lists the component and tells
 * SceneGraph. Lookups walk that same list, and the child and parent searches reach other nodes
 * through their transforms. Tree-wide work such as activation, finding by path or tag, and
 * messages goes to the static SceneGraph.
 */
namespace Tenvale.Engine;

/// <summary>A node of the scene tree: a name, an active flag, a layout transform and components.</summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// Order matters: single lookups return the first match. Being listed does not prove a
    /// component is alive, so lookups also test Destroyed.
    /// </summary>
    internal readonly List<Component> components = new(4);
    private string _tag = "Untagged";

    public GameObject() : this("GameObject")
    {
    }

    public GameObject(string name)
    {
        // The parameter hides the inherited property, hence base. Registration comes last, so
        // SceneGraph receives an object that already has its name and its transform.
        base.name = name;
        transform = new RectTransform();
        transform.Attach(this);
        components.Add(transform);
        SceneGraph.Register(this);
    }

    /// <summary>
    /// Types are added in array order. If A requires B, the order B, A gives one B; with A, B the
    /// first step already adds a B, and the second adds another or throws if B disallows multiples.
    /// After a throw, the object stays registered with the components added so far.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (Type t in componentTypes)
        {
            AddComponent(t);
        }
    }

    public RectTransform transform { get; }

    public GameObject gameObject => this;

    public bool activeSelf { get; internal set; } = true;

    /// <summary>Active itself and every ancestor active (never true for a template held by the registry).</summary>
    public bool activeInHierarchy { get; internal set; }

    public string tag
    {
        get => _tag;
        // A null or empty tag is stored as "Untagged", so CompareTag(null) is false even for an
        // object with no tag set.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int layer { get; set; }

    /// <summary>A template object held by the resource registry, outside the scene; its components never run.</summary>
    public bool IsTemplate { get; internal set; }

    // Created inside a build scope (template, start scene): its life cycle waits until the scope ends.
    internal bool Held { get; set; }

    // Set on templates from the registry: instantiating runs this instead of copying.
    internal Func<GameObject>? Factory { get; set; }

    internal bool DestroyQueued { get; set; }

    public bool CompareTag(string t) => _tag == t;

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (activeSelf == value)
        {
            return;
        }
        // Only the object's own flag is written here; activeInHierarchy is left to the SceneGraph
        // call, so setting activeSelf alone is not enough.
        activeSelf = value;
        SceneGraph.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfDestroyed();
        if (typeof(T) == typeof(RectTransform))
        {
            throw new InvalidOperationException($"'{name}' already has its RectTransform; an object has exactly one.");
        }
        // The constructor runs before Attach, so a component cannot rely on its object there.
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }
        if (type == typeof(RectTransform))
        {
            throw new InvalidOperationException($"'{name}' already has its RectTransform; an object has exactly one.");
        }
        // The type needs a public parameterless constructor, or CreateInstance throws.
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create {type.Name}."));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        Type t = c.GetType();
        // Both refusals come before the requirements are added, so a refused component leaves no
        // extra components behind. Any two Graphic types clash, even when their classes differ.
        if (c is Graphic && GetComponent<Graphic>() is { } existing)
        {
            throw new InvalidOperationException($"'{name}' already has a {existing.GetType().Name}; an object draws one graphic.");
        }
        if (Attribute.IsDefined(t, typeof(DisallowMultipleComponentAttribute), true) && HasComponentOfExactKind(t))
        {
            throw new InvalidOperationException($"'{name}' already has a {t.Name}; only one is allowed.");
        }
        foreach (RequireComponentAttribute req in t.GetCustomAttributes(typeof(RequireComponentAttribute), true))
        {
            foreach (Type r in req.Types)
            {
                // A derived component satisfies a requirement for its base class. Otherwise
                // AddComponent recurses, so the requirement's own requirements go in first. An
                // abstract required type must already be present, since AddComponent rejects it.
                if (GetComponent(r) is null)
                {
                    AddComponent(r);
                }
            }
        }
        // By the time OnComponentAdded runs, the component is attached, listed and preceded by its
        // requirements, so lookups made from there can find them all.
        c.Attach(this);
        components.Add(c);
        SceneGraph.StructureChanged();
        SceneGraph.OnComponentAdded(this, c);
    }

    private bool HasComponentOfExactKind(Type t)
    {
        foreach (Component c in components)
        {
            // An instance of a class derived from t counts too; an instance of a base class of t
            // does not.
            if (t.IsInstanceOfType(c))
            {
                return true;
            }
        }
        return false;
    }

    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (Component c in components)
        {
            // T may be an interface. The constructor lists the transform first, so asking for
            // Component itself meets the RectTransform before anything else.
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        foreach (Component c in components)
        {
            if (type.IsInstanceOfType(c) && !c.Destroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null despite its non-nullable type, so callers must check
        // the result.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        ThrowIfDestroyed();
        // The caller's list is emptied, not appended to, and can be reused to avoid an allocation.
        results.Clear();
        foreach (Component c in components)
        {
            if (c is T t && !c.Destroyed)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        // Nothing below an inactive object can be active in the hierarchy, so the whole branch is
        // skipped. The same test makes a default search on a template return null.
        if (!includeInactive && !go.activeInHierarchy)
        {
            return null;
        }
        foreach (Component c in go.components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }
        List<RectTransform> children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            // The search is depth first: a match deep under the first child wins over one directly
            // on the second child.
            T? found = FindInChildren<T>(children[i].gameObject, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ThrowIfDestroyed();
        results.Clear();
        // Clearing happens here and not in the recursive helper, which would otherwise wipe the
        // matches of earlier branches.
        CollectInChildren(this, includeInactive, results);
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !go.activeInHierarchy)
        {
            return;
        }
        foreach (Component c in go.components)
        {
            if (c is T t && !c.Destroyed)
            {
                results.Add(t);
            }
        }
        List<RectTransform> children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectInChildren(children[i].gameObject, includeInactive, results);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        for (RectTransform? t = transform; t is not null; t = t.parent)
        {
            GameObject go = t.gameObject;
            // The search starts at this object. An inactive one is passed over without ending the
            // climb, since its parent may be active. Templates are exempt because their
            // activeInHierarchy is never true.
            if (!includeInactive && !go.activeInHierarchy && !go.IsTemplate)
            {
                continue;
            }
            foreach (Component c in go.components)
            {
                if (c is T found && !c.Destroyed)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// An active object by name, or by path ("UIRoot/UITable/GamePanelReference"): from a top-level object first,
    /// else starting at any depth; a leading "/" keeps the path to the top level.
    /// </summary>
    public static GameObject? Find(string name) => SceneGraph.FindByPath(name);

    public static GameObject? FindWithTag(string tag) => SceneGraph.FindByTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => SceneGraph.FindByTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneGraph.FindAllByTag(tag);

    /// <summary>Calls the method of that name on every component that has one (messages from outside code).</summary>
    public void SendMessage(string methodName, object? value = null) => SceneGraph.SendMessage(this, methodName, value);

    /// <summary>
    /// Guard.Report calls this while building its CallbackException and swallows anything thrown
    /// there, so a throw here would lose the fault being logged.
    /// </summary>
    internal override string DescribeForLog() => $"'{transform.GetPath()}'";
}

[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute
{
}

/// <summary>
/// Several attributes on one class add up, and those on base classes count too, because
/// AttachComponent reads them with inheritance on.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(params Type[] types) => Types = types;

    public Type[] Types { get; }
}
