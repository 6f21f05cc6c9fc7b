using BenchmarkDotNet.Attributes;
using Tenvale.Engine;

namespace Tenvale.Benchmarks.Foundation;

/// <summary>
/// Start-up cost of the language table: reading English alone (what the start does) beside building all 23
/// tables (what it did). The asset is read from disk once, as at a start.
/// </summary>
[MemoryDiagnoser]
public class LanguageTableBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create();
        Resources.Load<TextAsset>(LanguageMgr.AssetPath);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "all 23 tables")]
    public int AllTables() => LanguageMgr.GetDictionary().Count;

    [Benchmark(Description = "English only")]
    public int EnglishOnly()
    {
        var tables = LanguageMgr.EmptyTables();
        LanguageMgr.FillTable(LocalizationManager.DefaultLanguage, tables[LocalizationManager.DefaultLanguage]);
        return tables.Count;
    }
}
