using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The one player-data object: owns the player records and the streak counter, loads each record from its JSON
/// text (falling back to its legacy record file, then to a fresh record), upgrades older layouts, saves, keeps the
/// cache of saved daily boards and the best score with its day, week, month and year bests. Scoring is in the
/// other half of this class.
/// </summary>
public partial class DataManager : IComboCheckerOwner
{
    public const string DailyChallengeKey = "DAILY_CHALLENGE_";
    private const string GameDataKey = "tempDataKey";
    private const string GameArchiveDataKey = "GameArchiveData";
    private const string SettingDataKey = "SettingDataKey";

    /// <summary>Where an unreadable stored text is kept aside: the record's key + this suffix.</summary>
    public const string CorruptSuffix = ".corrupt";

    private const string SingleBlockFile = "SingleBlockData";
    private const string SettingFile = "SettingData";
    private const string EventFile = "EventData";

    private const string DayFormat = "yyyy-MM-dd";

    /// <summary>Never used.</summary>
    public int RandomId;

    private int score;
    private int Daily;

    /// <summary>The streak counter; given its back-reference by <see cref="InitComboChecker"/>.</summary>
    public BlockPuzzleComboChecker comboChecker;

    /// <summary>The last clear bonus.</summary>
    public int UIClearScore;

    private int[] many;

    /// <summary>The best score as loaded at start-up.</summary>
    public int HistoryScoreTemp;

    public DataManager()
    {
        ItemData = new ItemData();
        comboChecker = new BlockPuzzleComboChecker();
        many = [4, 5, 6];
    }

    public ItemData ItemData { get; set; }

    public GameArchiveData mGameArchiveData { get; set; } = null!;

    public SettingData SettingData { get; set; } = null!;

    public EventData EventData { get; set; } = null!;

    public SingleBlockData SingleBlockData { get; set; } = null!;

    /// <summary>The controller's current mode; the controller points this at its own mode when it makes the data manager.</summary>
    public Func<GameBlockType> GameMode { get; set; } = () => GameBlockType.None;

    /// <summary>The controller's daily-challenge store (read for the won days of the date list); none until set.</summary>
    public DataDaily? DailyStore { get; set; }

    public void InitComboChecker() => comboChecker.SetDataMananger(this);

    // ---- Loading -------------------------------------------------------------------------------------------

    public void LoadSingleBlockData()
    {
        SingleBlockData? record = null;
        var text = QVPlayerPrefs.GetString(GameDataKey, "");
        if (!string.IsNullOrEmpty(text))
        {
            record = ReadGuarded<SingleBlockData>(GameDataKey, text, out _);
            if (record is not null)
                EmptyZeroSlots(record.blockGroups);
        }
        if (record is null)
        {
            record = SerializableData.Load<SingleBlockData>(SingleBlockFile);
            // Files of older builds lack the slot flag.
            if (record?.blockGroups is not null)
            {
                foreach (var g in record.blockGroups)
                {
                    if (g is not null)
                        g.isInstance = 1;
                }
            }
        }
        if (record is null)
        {
            SingleBlockData = new SingleBlockData { Is1_6_7_Version = true };
            return;
        }
        score = record.Socre;
        bool upgraded = false;
        if (record.ListScore is null)
        {
            // The oldest layout: keep the board and the score, deal a fresh tray on continue.
            var fresh = new SingleBlockData
            {
                Socre = record.Socre,
                RoundNum = record.RoundNum,
                ShowCrown = record.ShowCrown,
                isEmpty = record.isEmpty,
                Is1_6_7_Version = record.Is1_6_7_Version,
                mlistBlockInfo = record.mlistBlockInfo ?? [],
            };
            record = fresh;
            IsSingle = true;
            upgraded = true;
        }
        SingleBlockData = record;
        if (record.ListScore.Length < 25)
        {
            record.ListScore = Widen(record.ListScore, 25);
            SaveSingleBlockData();
        }
        else if (upgraded)
        {
            SaveSingleBlockData();
        }
        record.ScoreNew ??= new int[4];
        record.ScoreNewEx ??= new int[32];
        // The tray always has its three slots and the hold slot.
        if (record.blockGroups is null || record.blockGroups.Length != 4)
        {
            var slots = new BlockGroup?[4];
            if (record.blockGroups is not null)
                Array.Copy(record.blockGroups, slots, Math.Min(4, record.blockGroups.Length));
            record.blockGroups = slots;
        }
    }

    public void LoadGameArchiveData()
    {
        GameArchiveData? archive = null;
        string? unreadable = null;
        var text = QVPlayerPrefs.GetString(GameArchiveDataKey, "");
        if (!string.IsNullOrEmpty(text))
        {
            archive = ReadGuarded<GameArchiveData>(GameArchiveDataKey, text, out unreadable);
            if (archive is not null)
            {
                EmptyZeroSlots(archive.listDaily);
                EmptyZeroSlots(archive.listDailyNew);
            }
        }
        if (archive is null)
        {
            archive = SerializableData.Load<GameArchiveData>(GameArchiveDataKey);
            if (archive?.listDaily is not null)
            {
                foreach (var board in archive.listDaily)
                {
                    if (board?.blockGroup is null)
                        continue;
                    foreach (var g in board.blockGroup)
                    {
                        if (g is not null)
                            g.isInstance = 1;
                    }
                }
            }
        }
        if (archive is not null)
        {
            archive.listDailyNew ??= [];
            archive.listDailyDatas ??= [];
            if (archive.listDaily is { Count: > 0 })
            {
                // Older builds kept every saved daily board inside the archive: each moves to its own key.
                foreach (var board in archive.listDaily)
                {
                    // A board without its date could never be found again.
                    if (board is null || string.IsNullOrEmpty(board.data))
                        continue;
                    archive.listDailyNew.Add(board);
                    archive.listDailyDatas.Add(board.data);
                    QVPlayerPrefs.SetString(DailyChallengeKey + board.data, FieldJson.ToJson(board));
                }
                archive.listDaily.Clear();
            }
            else
            {
                archive.listDailyNew.Clear();
            }
        }
        else
        {
            archive = new GameArchiveData { Is_1_7_7_Version = 1 };
        }
        // The record file may be far older than the unreadable text: the higher bests of the two are kept.
        if (unreadable is not null)
            SalvageBests(unreadable, archive);
        mGameArchiveData = archive;
        archive.listDaily ??= [];
        archive.listDailyTimes ??= [];
        archive.DailyTimes ??= [];
        if (archive.listStrDayTime is null)
        {
            archive.listStrDayTime = [];
        }
        else if (archive.Is_1_7_7_Version == 0)
        {
            archive.listStrDayTime = archive.listStrDayTime.Distinct(StringComparer.Ordinal).ToList();
            archive.Is_1_7_7_Version = 1;
        }
        archive.listDailyDay ??= [];
        archive.listDailyMonth ??= [];

        score = SingleBlockData.Socre;
        ItemData.LoadData();
        HistoryScoreTemp = archive.HistoryScore;
        RemoveDayData();
        SetStatistics();
    }

    public void LoadSettingData()
    {
        SettingData? settings = null;
        var text = QVPlayerPrefs.GetString(SettingDataKey, "");
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                settings = FieldJson.FromJson<SettingData>(text);
                settings.IsBgMusic = settings.isBgMusicNew;
                settings.IsSound = settings.isSoundNew;
                settings.IsHint = settings.isHintNew;
                settings.IsLeftHand = settings.isLeftHandNew;
            }
            catch (Exception ex) when (IsReadFailure(ex))
            {
                settings = null;
            }
        }
        // The record file written beside the text carries the same switches.
        settings ??= SerializableData.Load<SettingData>(SettingFile);
        SettingData = settings ?? new SettingData();
    }

    public void LoadEventData()
    {
        var ev = SerializableData.Load<EventData>(EventFile) ?? new EventData();
        EventData = ev;
        bool shortScore = ev.Score is null || ev.Score.Length <= 12;
        // Every marker array is widened, not only the scores: the milestone checks index all four.
        ev.Score = Widen(ev.Score, 13);
        ev.firstCombo = Widen(ev.firstCombo, 8);
        ev.firstStreak = Widen(ev.firstStreak, 8);
        ev.roundNum = Widen(ev.roundNum, 8);
        if (shortScore)
            SaveEventData();
    }

    // ---- Saving ----------------------------------------------------------------------------------------------

    public void SaveSingleBlockData()
    {
        try
        {
            SingleBlockData.Socre = score;
            QVPlayerPrefs.SetRecord(GameDataKey, SingleBlockData);
            // Flushed with the rest of the frame, so the saved game never reaches the disk apart from its best.
            SaveCommit.Request();
        }
        catch (Exception ex)
        {
            QVLog.Info("SaveSingleBlockData: " + ex.Message);
        }
    }

    public void SaveGameArchiveData()
    {
        if (WriteArchiveText())
            ItemData.SaveData();
    }

    // ---- Progress ------------------------------------------------------------------------------------------------

    private bool progressChanged;

    /// <summary>
    /// Something the player sees changed the game in play (a drop, a deal, a prop, a box, a revive): at the next
    /// commit the board, the tray and the records that go with them are written together.
    /// </summary>
    public void MarkProgress()
    {
        progressChanged = true;
        SaveCommit.Request();
    }

    /// <summary>Whether progress was marked since the last call; the commit's writer asks once per commit.</summary>
    public bool TakeProgressChange()
    {
        bool changed = progressChanged;
        progressChanged = false;
        return changed;
    }

    /// <summary>The archive (best scores) and the coins and props into the store, for the commit that follows.</summary>
    public void WriteProgressRecords() => SaveGameArchiveData();

    /// <summary>The archive's text into the store, without a flush; false (logged) when it could not be written.</summary>
    private bool WriteArchiveText()
    {
        try
        {
            QVPlayerPrefs.SetRecord(GameArchiveDataKey, mGameArchiveData);
            return true;
        }
        catch (Exception ex)
        {
            QVLog.Error("SaveGameArchiveData: " + ex.Message);
            return false;
        }
    }

    public void SaveSettingData()
    {
        try
        {
            SettingData.isBgMusicNew = SettingData.IsBgMusic;
            SettingData.isSoundNew = SettingData.IsSound;
            SettingData.isHintNew = SettingData.IsHint;
            SettingData.isLeftHandNew = SettingData.IsLeftHand;
            // The store's text is read first at start, so it is committed with the frame, not only kept in memory.
            QVPlayerPrefs.SaveString(SettingDataKey, FieldJson.ToJson(SettingData));
            SerializableData.Save(SettingData, SettingFile);
        }
        catch (Exception ex)
        {
            QVLog.Info("SaveSettingData: " + ex.Message);
        }
    }

    public void SaveEventData()
    {
        try
        {
            SerializableData.Save(EventData, EventFile);
        }
        catch (Exception ex)
        {
            QVLog.Info("SaveEventData: " + ex.Message);
        }
    }

    // ---- The classic game and the archive --------------------------------------------------------------------

    /// <summary>Abandons the classic game: the record is replaced by a fresh one (the old one is not saved).</summary>
    public void ResetSingleBlockData()
    {
        score = 0;
        if (SingleBlockData is not null)
        {
            SingleBlockData.curGetBoxCount = 0;
            SingleBlockData.RoundNum = 0;
            SingleBlockData.AdNum = 1;
        }
        SingleBlockData = new SingleBlockData { Is1_6_7_Version = true };
    }

    public void ResetGameArchiveData() => mGameArchiveData = new GameArchiveData { Is_1_7_7_Version = 1 };

    public void ResetEventData() => EventData = new EventData();

    /// <summary>Sets the live daily score.</summary>
    public void SetScoreTemp(int num) => Daily = num;

    /// <summary>Sets the live classic score.</summary>
    public void SetSore(int value) => score = value;

    public void SetTempHistoryScore(int value) => HistoryScoreTemp = value;

    public bool IsHistory() => mGameArchiveData.HistoryScore > 0 && mGameArchiveData.HistoryScore < SingleBlockData.Socre;

    public bool isShowCrown() => false;

    public static string StringNewCard => isNewCard ? "_new" : "";

    // ---- Saved daily boards ------------------------------------------------------------------------------------

    public DailyBlockData? GetDailyData(string time)
    {
        foreach (var board in mGameArchiveData.listDailyNew)
        {
            if (board is not null && board.data == time)
                return board;
        }
        return getDailyDataFromCache(time);
    }

    public DailyBlockData? getDailyDataFromCache(string date)
    {
        if (!mGameArchiveData.listDailyDatas.Contains(date))
            return null;
        var text = QVPlayerPrefs.GetString(DailyChallengeKey + date, "");
        if (string.IsNullOrEmpty(text))
            return null;
        DailyBlockData board;
        try
        {
            board = FieldJson.FromJson<DailyBlockData>(text);
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            return null;
        }
        mGameArchiveData.listDailyNew.Add(board);
        return board;
    }

    /// <summary>Drops a cached board and its stored text; a board not in the cache is left alone. Always null.</summary>
    public DailyBlockData? RemoveDaily(string time)
    {
        var list = mGameArchiveData.listDailyNew;
        int i = list.FindIndex(b => b is not null && b.data == time);
        if (i >= 0)
        {
            list.RemoveAt(i);
            QVPlayerPrefs.DeleteKey(DailyChallengeKey + time);
        }
        return null;
    }

    // ---- Daily dates ---------------------------------------------------------------------------------------------

    /// <summary>The most recently started unwon daily date, or now when there is none (or it cannot be read).</summary>
    public DateTime GetDayTime()
    {
        var list = mGameArchiveData.listStrDayTime;
        if (list.Count > 0 && TryParseDay(list[^1], out var day))
            return day;
        return GameClock.Now;
    }

    /// <summary>Removes the won days from the list of started daily dates.</summary>
    public void RemoveDayData()
    {
        var daily = DailyStore;
        var list = mGameArchiveData?.listStrDayTime;
        if (daily is null || list is null)
            return;
        list.RemoveAll(s => TryParseDay(s, out var d) && daily.GetScoreEx(d.Year, d.Month, d.Day) >= 500);
    }

    // ---- Period bests --------------------------------------------------------------------------------------------

    public void SetCensusScore(bool isHistory)
    {
        var a = mGameArchiveData;
        int s = SingleBlockData.Socre;
        if (a.DayScore < s)
        {
            if (!isHistory)
                QVPlayerPrefs.SetBool(PrefsKey.Player_DayScore, true);
            a.DayScore = s;
        }
        a.WeekScore = Math.Max(a.WeekScore, s);
        a.MonthScore = Math.Max(a.MonthScore, s);
        a.YearScore = Math.Max(a.YearScore, s);
    }

    public void SetStatistics()
    {
        SetCensusScore(false);
        var a = mGameArchiveData;
        int s = SingleBlockData.Socre;
        bool week = BlockData.IsWeek();
        bool month = !BlockData.IsMonth();
        bool year = !BlockData.IsYear();
        if (!week && !month && !year)
            return;
        bool changed = (week && a.WeekScore != s) || (month && a.MonthScore != s) || (year && a.YearScore != s);
        if (week)
            a.WeekScore = s;
        if (month)
            a.MonthScore = s;
        if (year)
            a.YearScore = s;
        // The markers below are flushed at once: restarted bests go into the store first and reach the disk with
        // them, or a crash before the next save would keep last period's bests for the whole new one.
        if (changed)
            WriteArchiveText();
        if (week)
            BlockData.SetWeek();
        if (month)
            BlockData.SetMonth();
        if (year)
            BlockData.SetYear();
    }

    public void SetHistoryScore()
    {
        var a = mGameArchiveData;
        int old = a.HistoryScore;
        int s = SingleBlockData.Socre;
        a.HistoryScore = Math.Max(old, s);
        SetCensusScore(old < s);
        if (old < s)
        {
            a.DayScore = a.HistoryScore;
            a.WeekScore = a.HistoryScore;
            a.MonthScore = a.HistoryScore;
            a.YearScore = a.HistoryScore;
        }
    }

    // ---- Daily medals --------------------------------------------------------------------------------------------

    /// <summary>Pays a monthly medal's coins the first time its threshold is reached (once per installation).</summary>
    public void GetDailyCompleteCount(int dayNum, List<int> ListDayNum)
    {
        int i = ListDayNum.IndexOf(dayNum);
        if (i < 0 || i >= BlockData.BarTimesFill.Length)
            return;
        int amount = BlockData.BarTimesFill[i];
        if (mGameArchiveData.DailyTimes.Contains(amount))
            return;
        ItemData.GlodNum += amount;
        mGameArchiveData.DailyTimes.Add(amount);
        // Kept at once, coins and mark in one flush: a crash must neither lose them nor leave them to be paid twice.
        SaveGameArchiveData();
    }

    /// <summary>Won days "{year}-{month}-{day}" over several month keys, without repeats.</summary>
    public List<string> GetDayCount(List<string> listStr)
    {
        var days = new List<string>();
        foreach (var key in listStr)
        {
            var text = QVPlayerPrefs.GetString(key, "");
            EngineLog.Log(key + "   " + text);
            int[] scores;
            try
            {
                scores = FieldJson.ArrayFromJson<int>(FieldJson.WrapArray(text));
            }
            catch (Exception ex) when (IsReadFailure(ex))
            {
                continue;
            }
            var parts = key.Replace("Player_Daily_Month_", "", StringComparison.Ordinal).Split('_');
            if (parts.Length < 2)
                continue;
            for (int d = 0; d < scores.Length; d++)
            {
                if (scores[d] < 500)
                    continue;
                var day = dayDateStr(parts[0], parts[1], (d + 1).ToString(CultureInfo.InvariantCulture));
                if (!days.Contains(day))
                    days.Add(day);
            }
        }
        return days;
    }

    public static string dayDateStr(string Year, string Month, string Day) => string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", Year, Month, Day);

    // ---- Helpers -----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Reads a record text; an unreadable one is kept aside under the key + <see cref="CorruptSuffix"/> with one
    /// error line and reads as absent, so the record falls back instead of failing start-up.
    /// </summary>
    private static T? ReadGuarded<T>(string key, string text, out string? unreadable)
        where T : class
    {
        unreadable = null;
        try
        {
            return FieldJson.FromJson<T>(text);
        }
        catch (Exception ex) when (IsReadFailure(ex))
        {
            unreadable = text;
            QVPlayerPrefs.SetString(key + CorruptSuffix, text);
            QVLog.Error($"{key} could not be read ({ex.Message}); kept as {key + CorruptSuffix}, falling back.");
            return null;
        }
    }

    private static readonly Regex BestField = new("\"(HistoryScore|DayScore|WeekScore|MonthScore|YearScore)\"\\s*:\\s*(-?\\d{1,10})\\s*[,}]", RegexOptions.CultureInvariant);

    /// <summary>Takes the best scores out of an unreadable archive text, so the archive that replaces it keeps them.</summary>
    private static void SalvageBests(string text, GameArchiveData archive)
    {
        foreach (Match m in BestField.Matches(text))
        {
            if (!int.TryParse(m.Groups[2].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < 0)
                continue;
            switch (m.Groups[1].Value)
            {
                case "HistoryScore": archive.HistoryScore = Math.Max(archive.HistoryScore, v); break;
                case "DayScore": archive.DayScore = Math.Max(archive.DayScore, v); break;
                case "WeekScore": archive.WeekScore = Math.Max(archive.WeekScore, v); break;
                case "MonthScore": archive.MonthScore = Math.Max(archive.MonthScore, v); break;
                case "YearScore": archive.YearScore = Math.Max(archive.YearScore, v); break;
            }
        }
    }

    private static bool IsReadFailure(Exception ex) =>
        ex is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException or NotSupportedException;

    private static void EmptyZeroSlots(BlockGroup?[]? slots)
    {
        if (slots is null)
            return;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is { isInstance: 0 })
                slots[i] = null;
        }
    }

    private static void EmptyZeroSlots(List<DailyBlockData>? boards)
    {
        if (boards is null)
            return;
        foreach (var board in boards)
            EmptyZeroSlots(board?.blockGroup);
    }

    private static int[] Widen(int[]? values, int length)
    {
        if (values is not null && values.Length >= length)
            return values;
        var wide = new int[length];
        values?.CopyTo(wide, 0);
        return wide;
    }

    internal static bool TryParseDay(string? text, out DateTime day) =>
        DateTime.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
}
