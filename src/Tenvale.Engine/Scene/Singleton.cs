namespace Tenvale.Engine;

/// <summary>
/// The per-type singleton accessor: the one component of a type in the scene, or a new object named after the
/// type carrying it. A destroyed instance is found or made again on the next call.
/// </summary>
public static class Singleton
{
    public static T Get<T>() where T : Component, new()
    {
        T? cached = Holder<T>.Instance;
        if (cached is not null && cached != null)
        {
            return cached;
        }
        T found = Object.FindObjectOfType<T>(includeInactive: true) ?? new GameObject(typeof(T).Name).AddComponent<T>();
        Holder<T>.Instance = found;
        return found;
    }

    /// <summary>The instance if one exists, without making one.</summary>
    public static T? Find<T>() where T : Component
    {
        T? cached = Holder<T>.Instance;
        if (cached is not null && cached != null)
        {
            return cached;
        }
        T? found = Object.FindObjectOfType<T>(includeInactive: true);
        Holder<T>.Instance = found;
        return found;
    }

    private static class Holder<T> where T : Component
    {
        internal static T? Instance;
    }
}

/// <summary>A component base with a static <c>Instance</c> through the per-type singleton accessor.</summary>
public abstract class SingletonBehaviour<T> : MonoBehaviour where T : SingletonBehaviour<T>, new()
{
    public static T Instance => Singleton.Get<T>();

    public static bool HasInstance => Singleton.Find<T>() is not null;
}
