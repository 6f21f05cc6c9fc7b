/*
 * Defines the base classes for parts of a scene object: Component links to its owner, Behaviour
 * adds an on/off switch and MonoBehaviour adds life-cycle methods and routines. Attach must run
 * before members that go through gameObject can be used. Searches, tags and the transform are
 * passed on to the owner, routines go to Coroutines, and changes of enabled are reported to
 * SceneGraph. LifecycleFlagsCache works out by reflection which of the three update methods a
 * script type overrides.
 */
using System.Collections;

namespace Tenvale.Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;

    /// <summary>
    /// Throws until Attach has run, so constructors and field initialisers cannot use gameObject,
    /// transform or tag.
    /// </summary>
    public GameObject gameObject =>
        _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object; add it with AddComponent.");

    public RectTransform transform => gameObject.transform;

    public RectTransform rectTransform => gameObject.transform;

    /// <summary>
    /// Once attached, a component has no name of its own: reading gives the object's name and
    /// setting renames the object. Before that, the base name is used.
    /// </summary>
    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.name = value;
            }
            else
            {
                base.name = value;
            }
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal bool IsAttached => _gameObject is not null;

    /// <summary>
    /// Sets the link once and refuses a second owner. It does not add the component to the object's
    /// list; the caller does that, as CloneTree does.
    /// </summary>
    internal void Attach(GameObject go)
    {
        if (_gameObject is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_gameObject.name}'.");
        }
        _gameObject = go;
    }


    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Reads the field instead of gameObject, so describing an unattached component for the log
    /// does not throw.
    /// </summary>
    internal override string DescribeForLog() =>
        _gameObject is null ? GetType().Name : $"{GetType().Name} on '{_gameObject.transform.GetPath()}'";

    // Engine parts copy their own state into a clone; user fields are copied by reflection.
    internal virtual void CopyEngineState(Component original, CloneMap map)
    {
    }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>
    /// Setting the current value does nothing, not even the destroyed check. On a real change the
    /// field is written before SceneGraph is told, so code reacting to the notice reads the new
    /// value.
    /// </summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            ThrowIfDestroyed();
            _enabled = value;
            if (this is Canvas)
            {
                // The canvas list holds only enabled canvases.
                SceneGraph.StructureChanged();
            }
            SceneGraph.OnEnabledChanged(this);
        }
    }

    /// <summary>
    /// Changes the switch with no destroyed check and no notice to SceneGraph. Cloning uses it
    /// before Attach, when there is no owner yet.
    /// </summary>
    internal void SetEnabledRaw(bool value) => _enabled = value;

    /// <summary>
    /// IsAttached comes before gameObject, so an unattached behaviour gives false instead of an
    /// exception.
    /// </summary>
    public bool isActiveAndEnabled => _enabled && IsAttached && gameObject.activeInHierarchy;
}

/// <summary>
/// A scripted component. Override the life-cycle methods you need; only overridden ones are called.
/// Awake runs when the object is first active in the hierarchy, OnEnable on every activation,
/// Start before the first Update, OnDisable on every deactivation, OnDestroy once.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool awoken;
    internal bool enabledInScene;
    internal bool started;
    internal bool startQueued;
    internal int updateSlot = -1;
    internal int fixedSlot = -1;
    internal int lateSlot = -1;
    internal List<Routine>? routines;

    /// <summary>
    /// Looked up by runtime type, so instances of one script class share a single cached answer.
    /// </summary>
    internal LifecycleFlags Flags => LifecycleFlagsCache.For(GetType());

    /// <summary>
    /// The bodies are empty, so an override need not call the base unless a class in between has
    /// work there.
    /// </summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// The life-cycle methods are protected; these wrappers let other engine classes call them
    /// while scripts keep overriding the protected ones.
    /// </summary>
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool pauseStatus) => OnApplicationPause(pauseStatus);
    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Starts a routine; it runs at once up to its first wait. Fails with an error line on an inactive object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // No method name is recorded here, unlike in the overload that starts a routine by name.
        return Coroutines.Start(this, routine, null);
    }

    /// <summary>Starts the routine method of that name (no argument or one).</summary>
    public Coroutine StartCoroutine(string methodName, object? value = null)
    {
        // The method is invoked first to obtain its enumerator; its name is then passed along so
        // that StopCoroutine can later find the routine by it.
        IEnumerator routine = Coroutines.InvokeByName(this, methodName, value);
        return Coroutines.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? routine) => Coroutines.Stop(this, routine);

    public void StopCoroutine(IEnumerator? routine) => Coroutines.Stop(this, routine);

    /// <summary>Stops every routine of this component started from the method of that name.</summary>
    public void StopCoroutine(string methodName) => Coroutines.Stop(this, methodName);

    public void StopAllCoroutines() => Coroutines.StopAll(this);
}

/// <summary>
/// Each value is a separate bit, so they combine: a script overriding Update and LateUpdate has 1 +
/// 4 = 5.
/// </summary>
[Flags]
internal enum LifecycleFlags
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

internal static class LifecycleFlagsCache
{
    private static readonly Dictionary<Type, LifecycleFlags> Cache = new();

    /// <summary>
    /// The first request for a type does the reflection and later ones read the dictionary. The
    /// lock covers both lookup and store, so two threads cannot alter the dictionary at once.
    /// </summary>
    internal static LifecycleFlags For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out LifecycleFlags f))
            {
                return f;
            }
            f = LifecycleFlags.None;
            if (Overrides(type, "Update"))
            {
                f |= LifecycleFlags.Update;
            }
            if (Overrides(type, "FixedUpdate"))
            {
                f |= LifecycleFlags.FixedUpdate;
            }
            if (Overrides(type, "LateUpdate"))
            {
                f |= LifecycleFlags.LateUpdate;
            }
            Cache[type] = f;
            return f;
        }
    }

    /// <summary>
    /// True when the method found has its root in MonoBehaviour but its body in a subclass,
    /// including a class between the two. An Update hidden with "new" is its own base definition
    /// and gives false, as does one left untouched. Type.EmptyTypes passes over overloads that take
    /// parameters.
    /// </summary>
    private static bool Overrides(Type type, string method)
    {
        System.Reflection.MethodInfo? m = type.GetMethod(method,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && m.DeclaringType != typeof(MonoBehaviour);
    }
}
