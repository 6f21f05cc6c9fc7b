using System.Globalization;
using Tenvale;
using Tenvale.Engine;

// loop DIR: plays into the player data and saves as a pause does, forever, printing each finished save.
// check DIR: loads the player data as a start does and prints what came back, or fails.
if (args.Length != 2 || args[0] is not ("loop" or "check"))
{
    Console.Error.WriteLine("usage: savekill loop|check DIR");
    return 2;
}
var dir = args[1];
Directory.CreateDirectory(dir);
using var host = new GameHost(new GameHostOptions { DataPath = dir });
SettingsStore.Current = SettingsStore.OpenFolder(dir);
EngineLog.WriteToStandardError = false;

var dm = new DataManager { GameMode = () => GameBlockType.Ordinary, DailyStore = new DataDaily() };
dm.InitComboChecker();
dm.LoadSingleBlockData();
dm.LoadGameArchiveData();
dm.LoadSettingData();
dm.LoadEventData();

int step = dm.ItemData.GlodNum;
if (args[0] == "check")
{
    int score = dm.GetScore();
    int best = dm.GetHistoryScore();
    // Coins and best are flushed together with the archive; the classic game is flushed on its own every second
    // save, so it may be one step ahead of them, never behind and never torn.
    bool consistent = best == step * 10 && (score == step * 10 || score == (step + 1) * 10);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"loaded step={step} score={score} best={best} consistent={consistent}"));
    return consistent ? 0 : 1;
}

DataManager.GameType = 1;
while (true)
{
    step++;
    // Everything one step writes must come back together: coins, score and best.
    dm.ItemData.GlodNum = step;
    dm.SetSore(step * 10);
    dm.SingleBlockData.Socre = step * 10;
    dm.SetHistoryScore();
    dm.SaveSingleBlockData();
    dm.SaveSettingData();
    dm.SaveGameArchiveData();
    Console.WriteLine(step.ToString(CultureInfo.InvariantCulture));
}
