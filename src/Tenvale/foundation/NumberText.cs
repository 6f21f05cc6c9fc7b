using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The invariant text of whole numbers, made once each and then shared, so a counter that shows a new number every
/// frame makes no garbage once it has counted through those numbers before. Numbers from 0 up to
/// <see cref="Cached"/> are kept, in pages made when first needed; others are formatted each time.
/// </summary>
public static class NumberText
{
    public const int Cached = 1 << 20;
    private const int PageBits = 10;

    private static readonly string?[]?[] Pages = new string?[]?[Cached >> PageBits];

    [ResetAfterRun]
    private static void ResetStatics() => Array.Clear(Pages);

    public static string Of(int n)
    {
        if ((uint)n >= Cached)
            return n.ToString(CultureInfo.InvariantCulture);
        var page = Pages[n >> PageBits] ??= new string?[1 << PageBits];
        return page[n & ((1 << PageBits) - 1)] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
