using BenchmarkDotNet.Attributes;
using Tenvale.Engine;

namespace Tenvale.Benchmarks.Engine;

/// <summary>
/// One save of a store of the game's size (a saved board among a few dozen numbers) against the plain atomic
/// replace it is built on (write, flush to the disk, rename), on the same disk: what keeping the backup and
/// the check costs.
/// </summary>
[MemoryDiagnoser]
public class StoreSaveBenchmarks
{
    private string dir = "";
    private SettingsStore store = SettingsStore.InMemory();
    private byte[] bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "tenvale-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        store = SettingsStore.OpenFolder(dir);
        for (int i = 0; i < 40; i++)
            store.SetInt("key" + i, i * 37);
        store.SetString("SingleBlockData", string.Concat(Enumerable.Range(0, 81).Select(i => $"{{\"index\":{i},\"id\":{i % 20},\"color\":{i % 7}}},")));
        store.Save();
        bytes = File.ReadAllBytes(Path.Combine(dir, SettingsStore.FileName));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);

    [Benchmark(Baseline = true, Description = "write, flush, rename")]
    public void PlainReplace()
    {
        var path = Path.Combine(dir, "plain.json");
        using (var stream = new FileStream(path + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(path + ".tmp", path, overwrite: true);
    }

    [Benchmark(Description = "store save with backup and check")]
    public bool StoreSave()
    {
        store.SetInt("key0", store.GetInt("key0") + 1);
        return store.Save();
    }
}
