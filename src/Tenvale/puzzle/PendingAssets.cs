namespace Tenvale;

// Stand-in for the resource loader until it lands: texts registered by tests, else the shipped files.
internal static class PendingAssets
{
    private static readonly Dictionary<string, string> Registered = new(StringComparer.Ordinal);

    public static void Register(string path, string text) => Registered[path] = text;

    public static void Unregister(string path) => Registered.Remove(path);

    public static string? LoadText(string path)
    {
        if (Registered.TryGetValue(path, out var text))
            return text;
        var file = Path.Combine(AppContext.BaseDirectory, "Resources", path + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }
}
