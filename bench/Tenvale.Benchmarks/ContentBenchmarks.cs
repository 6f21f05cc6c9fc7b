using BenchmarkDotNet.Attributes;
using Tenvale.Art;
using Tenvale.Audio;

namespace Tenvale.Benchmarks;

/// <summary>Load-time cost of the drawn art and the synthesised sound (they count toward the first frame).</summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    [Benchmark(Description = "draw one cell sprite (128x128)")]
    public byte[] DrawCell() => ArtBook.Find("block_0")!.Draw();

    [Benchmark(Description = "draw every sprite")]
    public int DrawAll()
    {
        var n = 0;
        foreach (var e in ArtBook.Entries.Values)
        {
            n += e.Draw().Length;
        }
        return n;
    }

    [Benchmark(Description = "draw every sprite, in parallel")]
    public int DrawAllParallel()
    {
        var n = 0;
        Parallel.ForEach(ArtBook.Entries.Values, e => Interlocked.Add(ref n, e.Draw().Length));
        return n;
    }
}
