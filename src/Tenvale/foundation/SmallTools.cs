using System.Globalization;
using System.Text;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>Character codes of a text.</summary>
public static class StringTools
{
    /// <summary>The UTF-16 little-endian bytes as one number, byte i weighing 256^i (wraps past four characters).</summary>
    public static long String2Unicode(string text)
    {
        long result = 0;
        long weight = 1;
        foreach (byte b in Encoding.Unicode.GetBytes(text))
        {
            result = unchecked(result + b * weight);
            weight = unchecked(weight * 256);
        }
        return result;
    }

    public static int[] String2Unicodes(string text) => text.Select(c => (int)c).ToArray();
}

public static class ColorManager
{
    /// <summary>"RRGGBB" or "RRGGBBAA", with or without "#" or "0x"; alpha 1 for six digits.</summary>
    public static Color HexToColor(string hex)
    {
        hex = hex.Replace("0x", string.Empty, StringComparison.Ordinal).Replace("#", string.Empty, StringComparison.Ordinal);
        float Channel(int i) => byte.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        float a = hex.Length == 8 ? Channel(6) : 1f;
        return new Color(Channel(0), Channel(2), Channel(4), a);
    }
}

/// <summary>A reuse pool of cell positions.</summary>
public sealed class ObjPoolMgr
{
    public sealed class Vector2Int
    {
        public int x;
        public int y;
    }

    private static ObjPoolMgr? instance;

    public readonly ObjPool<Vector2Int> v2iPool = new(10);

    public static ObjPoolMgr inst => instance ??= new ObjPoolMgr();

    [ResetAfterRun]
    private static void ResetStatics() => instance = null;

    public Vector2Int GetVector2Int(int x, int y)
    {
        var v = v2iPool.Get();
        v.x = x;
        v.y = y;
        return v;
    }
}
