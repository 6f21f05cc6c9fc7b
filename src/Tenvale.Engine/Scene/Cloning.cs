/*
 * Makes copies of scene objects and their components. InstantiateObject holds SceneGraph while
 * Build either runs a template's factory or copies the tree in two passes: CloneTree creates the
 * objects and fills a CloneMap, then CopyFields copies the values and uses that map to redirect
 * references. InstantiateComponent clones the whole owning object and then picks out the matching
 * component. The passes must stay in this order, since a field may refer to an object that is
 * created later in the walk.
 */
using System.Collections;
using System.Reflection;

namespace Tenvale.Engine;

/// <summary>Marks a private field as copied when its object is cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>Original → clone, for every object and component of a cloned tree.</summary>
internal sealed class CloneMap
{
    /// <summary>
    /// Keys are compared by identity, so an equality defined on Object cannot merge or miss
    /// entries.
    /// </summary>
    private readonly Dictionary<Object, Object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(Object original, Object clone) => _map[original] = clone;

    /// <summary>
    /// Null and objects outside the copied tree come back unchanged, so a clone shares outside
    /// references with its original.
    /// </summary>
    internal T Remap<T>(T value) where T : Object? =>
        value is not null && _map.TryGetValue(value, out Object? c) ? (T)c : value;

    internal IEnumerable<KeyValuePair<Object, Object>> Pairs => _map;
}

/// <summary>
/// Instantiation. A template from the registry is built afresh by its factory. Any other object tree is copied:
/// each component is made new (so its field initialisers run), then its public fields and [SerializeField] fields
/// are copied, with references into the copied tree pointing at the copies, lists and arrays copied, and delegates
/// left empty (listeners added in code belong to the original).
/// </summary>
internal static class Cloning
{
    /// <summary>
    /// DeclaredOnly limits a lookup to one class, so callers must walk BaseType themselves; in
    /// return, private fields of base classes are found too.
    /// </summary>
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static GameObject InstantiateObject(GameObject original, RectTransform? parent, bool worldPositionStays)
    {
        GameObject clone;
        using (SceneGraph.Hold())
        {
            // Marks where this clone's held entries begin, so a failure drops those and leaves
            // entries from an enclosing hold alone.
            int mark = SceneGraph.HeldCount;
            try
            {
                clone = Build(original);
            }
            catch
            {
                SceneGraph.DiscardHeldSince(mark);
                throw;
            }
            // Done before the hold ends, so the clone already sits under its parent when
            // SceneGraph lets go.
            if (parent is not null)
            {
                clone.transform.SetParent(parent, worldPositionStays);
            }
        }
        return clone;
    }

    private static GameObject Build(GameObject original)
    {
        GameObject clone;
        if (original.Factory is not null)
        {
            clone = original.Factory();
            // A factory may return an object that already has a parent; it is detached so that
            // both branches yield a root.
            if (clone.transform.parent is not null)
            {
                clone.transform.SetParent(null, false);
            }
        }
        else
        {
            var map = new CloneMap();
            clone = CloneTree(original, map);
            foreach (KeyValuePair<Object, Object> pair in map.Pairs)
            {
                // RectTransform is left out because CloneTree has already copied its layout.
                if (pair.Key is Component oc && pair.Value is Component cc && oc is not RectTransform)
                {
                    CopyFields(oc, cc, map);
                }
            }
        }
        clone.name = original.name + "(Clone)";
        return clone;
    }

    /// <summary>
    /// The component is found by its rank among those of exactly the same type. If the original is
    /// the second of two, nth is 1: the first match in the clone lowers it to 0 and the second is
    /// returned.
    /// </summary>
    internal static Component InstantiateComponent(Component original, RectTransform? parent, bool worldPositionStays)
    {
        GameObject source = original.gameObject;
        GameObject clone = InstantiateObject(source, parent, worldPositionStays);
        Type t = original.GetType();
        int nth = 0;
        foreach (Component c in source.components)
        {
            if (ReferenceEquals(c, original))
            {
                break;
            }
            if (c.GetType() == t)
            {
                nth++;
            }
        }
        foreach (Component c in clone.components)
        {
            if (c.GetType() == t && nth-- == 0)
            {
                return c;
            }
        }
        // Reached when a factory builds an object without that component, since a template's clone
        // need not mirror the source.
        throw new InvalidOperationException($"The clone of '{source.name}' has no {t.Name}; its template does not add one.");
    }

    private static GameObject CloneTree(GameObject original, CloneMap map)
    {
        var go = new GameObject(original.name)
        {
            tag = original.tag,
            layer = original.layer,
        };
        go.transform.CopyLayoutFrom(original.transform);
        map.Add(original, go);
        map.Add(original.transform, go.transform);
        // Starts at 1 because the new object already has its transform, which is mapped above.
        for (int i = 1; i < original.components.Count; i++)
        {
            Component oc = original.components[i];
            if (oc.Destroyed)
            {
                continue;
            }
            var cc = (Component)(Activator.CreateInstance(oc.GetType())
                ?? throw new InvalidOperationException($"Cannot copy {oc.GetType().Name}."));
            map.Add(oc, cc);
            if (oc is Behaviour ob && cc is Behaviour cb)
            {
                // Set raw, since the enabled setter would notify SceneGraph about a component that
                // is not attached yet.
                cb.SetEnabledRaw(ob.enabled);
            }
            cc.Attach(go);
            go.components.Add(cc);
            // The component list was changed directly, so cached views such as the canvas list
            // must be told.
            SceneGraph.StructureChanged();
        }
        foreach (RectTransform child in original.transform.children)
        {
            GameObject cchild = CloneTree(child.gameObject, map);
            // False keeps the child's local layout rather than its world position.
            cchild.transform.SetParent(go.transform, false);
        }
        // Uses the object's own switch: one that is inactive merely because of a parent yields a
        // clone that is itself active.
        if (!original.activeSelf)
        {
            go.SetActive(false);
        }
        return go;
    }

    private static void CopyFields(Component original, Component clone, CloneMap map)
    {
        clone.CopyEngineState(original, map);
        // Stops at the first engine class, whose state CopyEngineState handles; a user class
        // deriving from another user class has both levels copied.
        for (Type? t = original.GetType(); t is not null && t.Assembly != EngineAssembly; t = t.BaseType)
        {
            foreach (FieldInfo f in FieldsOf(t))
            {
                object? v = f.GetValue(original);
                f.SetValue(clone, CopyValue(v, f.FieldType, map, 0));
            }
        }
    }

    /// <summary>
    /// Reflects once per type and keeps the result. Readonly, [NonSerialized] and delegate fields
    /// are dropped, and the rest must be public or carry [SerializeField]. The lock guards the
    /// shared cache.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (!FieldCache.TryGetValue(t, out FieldInfo[]? fields))
            {
                fields = t.GetFields(InstanceFields)
                    .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType)
                        && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))))
                    .ToArray();
                FieldCache[t] = fields;
            }
            return fields;
        }
    }

    /// <summary>
    /// Chooses by the value's runtime type. Scene objects are tested first so that they are
    /// remapped and never copied as plain records.
    /// </summary>
    private static object? CopyValue(object? v, Type declared, CloneMap map, int depth)
    {
        switch (v)
        {
            case null:
                return null;
            case Object o:
                return map.Remap(o);
            case string:
                return v;
            case Array arr:
            {
                // Clone is shallow, which is enough for value elements; reference elements are
                // then replaced one by one so that they get remapped or copied.
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(CopyValue(arr.GetValue(i), typeof(object), map, depth + 1), i);
                    }
                }
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (object? item in list)
                {
                    copy.Add(CopyValue(item, typeof(object), map, depth + 1));
                }
                return copy;
            }
            case UIEventBase ev:
                // The clone gets an empty event of its own, so adding a listener to it does not
                // touch the original's.
                return ev.CreateEmpty();
        }
        Type t = v.GetType();
        if (t.IsValueType)
        {
            return v;
        }
        // Plain serialisable records nested in a component are copied, not shared.
        if (depth < 8 && t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            // The depth limit ends cycles between records. A record that refers to itself is
            // copied at depths 0 to 7, and the last copy then points at the original.
            object copy = Activator.CreateInstance(t)!;
            for (Type? bt = t; bt is not null && bt != typeof(object); bt = bt.BaseType)
            {
                foreach (FieldInfo f in FieldsOf(bt))
                {
                    f.SetValue(copy, CopyValue(f.GetValue(v), f.FieldType, map, depth + 1));
                }
            }
            return copy;
        }
        // Other classes, and records nested too deep, are shared with the original.
        return v;
    }
}
