namespace Tenvale.Engine;

/// <summary>
/// Built-in resources by path, without extension: text assets read from the Resources folder next to the game's
/// assemblies ("Data/block/blockData" is Resources/Data/block/blockData.json or .txt), templates (factories that
/// build an object tree), sprites, atlases, fonts, sounds and anything else registered by path.
/// A missing resource gives none, never an exception.
/// </summary>
public static class Resources
{
    private static readonly string[] TextExtensions = [".json", ".txt", ".bytes", ".csv", ".xml"];
    private static readonly Dictionary<string, List<Entry>> Registry = new(StringComparer.Ordinal);
    private static string? _root;

    private sealed class Entry
    {
        internal Entry(Type type, object? asset, Func<object>? loader)
        {
            Type = type;
            Asset = asset;
            Loader = loader;
        }

        internal Type Type { get; }
        internal object? Asset { get; set; }
        internal Func<object>? Loader { get; set; }
        internal Func<GameObject>? Factory { get; init; }
    }

    /// <summary>The folder text assets are read from; by default "Resources" beside the game's assemblies.</summary>
    public static string Root
    {
        get => _root ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set => _root = value;
    }

    /// <summary>Registers an asset under a path; it replaces an earlier one of the same type there.</summary>
    public static void Register<T>(string path, T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        Add(path, new Entry(typeof(T), asset, null));
    }

    /// <summary>Registers an asset made on its first load (sprites drawn in code, synthesised sounds).</summary>
    public static void Register<T>(string path, Func<T> loader) where T : class
    {
        ArgumentNullException.ThrowIfNull(loader);
        Add(path, new Entry(typeof(T), null, loader));
    }

    /// <summary>Registers a text asset under a path (tests use it to stand in for shipped tables).</summary>
    public static void RegisterText(string path, string text) =>
        Register(path, new TextAsset(text, LastSegment(Normalize(path) ?? path)));

    /// <summary>Registers a template: loading the path gives its template object; instantiating it runs the factory.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        Add(path, new Entry(typeof(GameObject), null, null) { Factory = factory });
    }

    public static bool Unregister(string path)
    {
        string? key = Normalize(path);
        return key is not null && Registry.Remove(key);
    }

    public static bool Exists(string path) => Load<object>(path) is not null;

    /// <summary>The resource at the path as <typeparamref name="T"/>, or none.</summary>
    public static T? Load<T>(string path) where T : class
    {
        string? key = Normalize(path);
        if (key is null)
        {
            return null;
        }
        if (Registry.TryGetValue(key, out List<Entry>? entries))
        {
            foreach (Entry e in entries)
            {
                if (!typeof(T).IsAssignableFrom(e.Type))
                {
                    continue;
                }
                object? asset = Resolve(key, e);
                if (asset is T t)
                {
                    return t;
                }
            }
        }
        if (typeof(T).IsAssignableFrom(typeof(TextAsset)) && ReadTextAsset(key) is { } text)
        {
            Add(key, new Entry(typeof(TextAsset), text, null));
            return text as T;
        }
        return null;
    }

    public static object? Load(string path) => Load<object>(path);

    /// <summary>Every resource of the type directly or deeper under the folder, registered or shipped.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        string? key = Normalize(folder);
        if (key is null)
        {
            return [];
        }
        string prefix = key.Length == 0 ? "" : key + "/";
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string p in Registry.Keys)
        {
            if (p.StartsWith(prefix, StringComparison.Ordinal))
            {
                paths.Add(p);
            }
        }
        if (typeof(T).IsAssignableFrom(typeof(TextAsset)))
        {
            string dir = Path.Combine(Root, key);
            if (Directory.Exists(dir))
            {
                foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                {
                    if (!TextExtensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase))
                    {
                        continue;
                    }
                    string rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
                    paths.Add(rel[..^Path.GetExtension(rel).Length]);
                }
            }
        }
        var result = new List<T>();
        foreach (string p in paths)
        {
            if (Load<T>(p) is { } asset)
            {
                result.Add(asset);
            }
        }
        return result.ToArray();
    }

    public static void UnloadUnusedAssets()
    {
    }

    private static void Add(string path, Entry entry)
    {
        string key = Normalize(path) ?? throw new ArgumentException($"'{path}' is not a valid resource path.", nameof(path));
        if (!Registry.TryGetValue(key, out List<Entry>? list))
        {
            Registry[key] = list = new List<Entry>(1);
        }
        list.RemoveAll(e => e.Type == entry.Type);
        list.Add(entry);
    }

    private static object? Resolve(string key, Entry e)
    {
        if (e.Asset is not null)
        {
            return e.Asset;
        }
        if (e.Factory is not null)
        {
            GameObject template = SceneGraph.BuildTemplate(e.Factory);
            template.name = LastSegment(key);
            template.Factory = e.Factory;
            e.Asset = template;
            return template;
        }
        if (e.Loader is not null)
        {
            try
            {
                e.Asset = e.Loader();
            }
            catch (Exception ex)
            {
                EngineLog.LogError($"Loading resource '{key}' failed: {ex.Message}");
                e.Loader = null;
            }
            return e.Asset;
        }
        return null;
    }

    private static TextAsset? ReadTextAsset(string key)
    {
        string root = Path.GetFullPath(Root);
        foreach (string ext in TextExtensions)
        {
            string file = Path.GetFullPath(Path.Combine(root, key + ext));
            if (!file.StartsWith(root, StringComparison.Ordinal) || !File.Exists(file))
            {
                continue;
            }
            try
            {
                return new TextAsset(File.ReadAllBytes(file), LastSegment(key));
            }
            catch (IOException ex)
            {
                EngineLog.LogError($"Reading resource '{key}' failed: {ex.Message}");
                return null;
            }
            catch (UnauthorizedAccessException ex)
            {
                EngineLog.LogError($"Reading resource '{key}' failed: {ex.Message}");
                return null;
            }
        }
        return null;
    }

    // Paths stay inside the resource tree: rooted paths and ".." segments name nothing.
    private static string? Normalize(string? path)
    {
        if (path is null)
        {
            return null;
        }
        string p = path.Replace('\\', '/').Trim().Trim('/');
        if (p.Contains(':') || p.Contains('\0'))
        {
            return null;
        }
        // Segment by segment in place: a load runs at every show of a panel and should make no text.
        ReadOnlySpan<char> rest = p;
        while (true)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> seg = slash < 0 ? rest : rest[..slash];
            if (seg.SequenceEqual(".."))
            {
                return null;
            }
            if (slash < 0)
            {
                return p;
            }
            rest = rest[(slash + 1)..];
        }
    }

    private static string LastSegment(string key)
    {
        int i = key.LastIndexOf('/');
        return i < 0 ? key : key[(i + 1)..];
    }

    internal static void Reset()
    {
        Registry.Clear();
        _root = null;
    }
}
