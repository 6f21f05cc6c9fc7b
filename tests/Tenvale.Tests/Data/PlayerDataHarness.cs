using QVSdk;
using Tenvale.Engine;
using Tenvale.Tests.Classic;

namespace Tenvale.Tests.Data;

/// <summary>
/// A data folder with its settings store and record files, a set clock and recorded analytics, and the start-up
/// and pause steps of the game controller that concern the player data, so a test can start, play, pause and
/// start again.
/// </summary>
public sealed class PlayerDataHarness : IDisposable
{
    private readonly HeadlessHost host;

    public HeadlessHost Host => host;

    public PlayerDataHarness(DateTime localNow)
    {
        Dir = Path.Combine(Path.GetTempPath(), "tenvale-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        // The host points the record files at the data folder.
        host = HeadlessHost.Create(dataPath: Dir);
        Clock = new ManualClock(localNow);
        GameClock.Provider = Clock;
        SettingsStore.Current = SettingsStore.OpenFolder(Dir);
        QVAnalytics.ResetForNewRun();
        QVAnalytics.items.Add(Events);
        EventCenter.Clear();
        DataManager.ResetStaticFlags();
        // The day counter's cache is process-wide; a fresh install starts it at 0.
        BlockData.day = 0;
        EngineLog.WriteToStandardError = false;
        EngineLog.LineLogged += OnLine;
    }

    public string Dir { get; }

    public ManualClock Clock { get; }

    public EventRecorder Events { get; } = new();

    public List<(LogLevel Level, string Text)> Log { get; } = [];

    public IEnumerable<string> Errors => Log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public GameBlockType Mode { get; set; } = GameBlockType.Ordinary;

    public DataDaily Daily { get; private set; } = new();

    public static SettingsStore Store => SettingsStore.Current;

    /// <summary>The controller's start-up steps for the player data, including the new-day step.</summary>
    public DataManager Start()
    {
        Daily = new DataDaily();
        var dm = new DataManager { GameMode = () => Mode, DailyStore = Daily };
        dm.InitComboChecker();
        dm.LoadSingleBlockData();
        dm.LoadGameArchiveData();
        dm.LoadSettingData();
        dm.LoadEventData();
        Daily.Load();
        if (!BlockData.isSameDay())
        {
            dm.mGameArchiveData.ADNum = 1;
            dm.mGameArchiveData.NotificationNum++;
            dm.mGameArchiveData.DayScore = dm.SingleBlockData.Socre;
            BlockData.SetDataTimer();
            dm.SaveGameArchiveData();
        }
        return dm;
    }

    /// <summary>The controller's pause steps for the player data.</summary>
    public static void Pause(DataManager dm)
    {
        dm.ItemData.UpdateADTime();
        if (DataManager.GameType == 1)
            dm.SaveSingleBlockData();
        dm.SaveSettingData();
        dm.SaveGameArchiveData();
    }

    /// <summary>A new run: the store read back from its file, the process-wide flags at their start values.</summary>
    public void Restart()
    {
        SettingsStore.Current = SettingsStore.OpenFolder(Dir);
        DataManager.ResetStaticFlags();
        EventCenter.Clear();
    }

    public string File(string name) => Path.Combine(Dir, name);

    public void Dispose()
    {
        EngineLog.LineLogged -= OnLine;
        EngineLog.WriteToStandardError = true;
        QVAnalytics.ResetForNewRun();
        EventCenter.Clear();
        DataManager.ResetStaticFlags();
        GameClock.Provider = null!;
        EngineRandom.Source = null!;
        SettingsStore.Current = SettingsStore.InMemory();
        host.Dispose();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLine(LogLevel level, string text) => Log.Add((level, text));
}
