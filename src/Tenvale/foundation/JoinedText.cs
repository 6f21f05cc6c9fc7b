using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// Texts made of a fixed prefix and a name or a small number (event names, sound log lines, "x3"), made once each
/// and then shared: they repeat all game long. Only for bounded sets of keys; the cache is never trimmed.
/// </summary>
public static class JoinedText
{
    private static readonly Dictionary<(string, int), string> Numbered = [];
    private static readonly Dictionary<(string, string), string> Named = [];

    [ResetAfterRun]
    private static void ResetStatics()
    {
        Numbered.Clear();
        Named.Clear();
    }

    /// <summary><paramref name="prefix"/> followed by <paramref name="n"/> in invariant digits.</summary>
    public static string Of(string prefix, int n)
    {
        if (!Numbered.TryGetValue((prefix, n), out var text))
            Numbered[(prefix, n)] = text = prefix + n.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    /// <summary><paramref name="prefix"/> followed by <paramref name="name"/>.</summary>
    public static string Of(string prefix, string name)
    {
        if (!Named.TryGetValue((prefix, name), out var text))
            Named[(prefix, name)] = text = prefix + name;
        return text;
    }
}
