using BenchmarkDotNet.Attributes;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// What one scored classic drop costs: the points, the milestone check and the save of the classic game
/// (a board about half full), with the store in memory and on disk, committed once as at the end of a frame.
/// </summary>
[MemoryDiagnoser]
public class ScoringBenchmarks
{
    private string dir = "";
    private DataManager memory = null!;
    private DataManager disk = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "tenvale-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        memory = Make(SettingsStore.InMemory());
        disk = Make(SettingsStore.OpenFolder(dir));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SettingsStore.Current = SettingsStore.InMemory();
        Directory.Delete(dir, recursive: true);
    }

    [Benchmark(Description = "scored drop, store in memory")]
    public int DropInMemory() => Drop(memory);

    [Benchmark(Description = "scored drop, store on disk")]
    public int DropOnDisk() => Drop(disk);

    private static int Drop(DataManager dm)
    {
        SettingsStore.Current = Stores[dm];
        SaveCommit.BeginBatch();
        dm.SingleScore(4);
        SaveCommit.EndBatch();
        return dm.GetScore();
    }

    private static readonly Dictionary<DataManager, SettingsStore> Stores = [];

    private static DataManager Make(SettingsStore store)
    {
        SettingsStore.Current = store;
        var dm = new DataManager { GameMode = () => GameBlockType.Ordinary };
        dm.InitComboChecker();
        dm.LoadSingleBlockData();
        dm.LoadGameArchiveData();
        dm.LoadSettingData();
        dm.LoadEventData();
        for (int i = 0; i < 40; i++)
            dm.SingleBlockData.mlistBlockInfo.Add(new BlockInfo(i % 6, new SerializableVector2Int(i % 9, i / 9)));
        for (int s = 0; s < 4; s++)
            dm.SingleBlockData.blockGroups[s] = new BlockGroup(s, s + 3, s, 90);
        Stores[dm] = store;
        return dm;
    }
}
