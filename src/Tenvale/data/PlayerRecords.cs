using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The player's settings. The four switches live in private fields; their public copies carry them into JSON.</summary>
[Serializable]
public class SettingData
{
    public string? Language;

    private bool isBgMusic;
    private bool isSound = true;
    private bool isHint = true;
    private bool isLeftHand;

    public bool isBgMusicNew;
    public bool isSoundNew = true;
    public bool isHintNew = true;
    public bool isLeftHandNew;

    public bool IsBgMusic
    {
        get => isBgMusic;
        set => isBgMusic = value;
    }

    public bool IsSound
    {
        get => isSound;
        set => isSound = value;
    }

    public bool IsHint
    {
        get => isHint;
        set => isHint = value;
    }

    public bool IsLeftHand
    {
        get => isLeftHand;
        set => isLeftHand = value;
    }

    public bool IsMute() => !IsBgMusic && !IsSound;
}

/// <summary>The player archive: best scores, newbie state and the daily-challenge bookkeeping.</summary>
[Serializable]
public class GameArchiveData
{
    public int Is_1_7_7_Version;
    public bool IsLoad;
    public int HistoryScore;
    public bool IsPutIn;
    public bool IsNewbie = true;
    public bool IsNewbieData = true;
    public int NewbieIndex;
    public int RandomId;
    public int ADNum = 1;
    public int NotificationNum;
    public string? strDayTime;
    public List<string> listStrDayTime = [];
    public float Timer;
    public int DayScore;
    public int WeekScore;
    public int MonthScore;
    public int YearScore;
    public List<DailyBlockData> listDaily = [];

    /// <summary>The saved daily boards read or written during this run; never stored.</summary>
    [NonSerialized]
    public List<DailyBlockData> listDailyNew = [];

    public List<string> listDailyDatas = [];
    public List<string> listDailyTimes = [];
    public List<string> listDailyMonth = [];
    public List<string> listDailyDay = [];
    public List<int> DailyTimes = [];
}

/// <summary>The saved classic game: score, board cells, tray slots 0 to 2 and the hold slot 3, streak and milestones.</summary>
[Serializable]
public class SingleBlockData
{
    public int Socre;
    public int RoundNum;
    public int AdNum = 1;
    public bool ShowCrown;

    /// <summary>True when the hold slot holds a shape; valid only when <see cref="Is1_6_7_Version"/> is set.</summary>
    public bool isEmpty;

    public bool Is1_6_7_Version;
    public List<BlockInfo> mlistBlockInfo = [];

    /// <summary>Tray slots; a null entry is an empty slot (stored as an all-zero entry with <c>isInstance</c> 0).</summary>
    public BlockGroup?[] blockGroups = new BlockGroup?[4];

    public ComboData comboData = new();
    public int[] ListScore = new int[25];
    public int[] ScoreNew = new int[4];
    public int[] ScoreNewEx = new int[32];
    public int curGetBoxCount;
}

/// <summary>One filled cell of the classic board.</summary>
[Serializable]
public class BlockInfo
{
    public SerializableVector2Int pos;
    public int Color;

    public BlockInfo()
    {
    }

    public BlockInfo(int color, SerializableVector2Int pos)
    {
        Color = color;
        this.pos = pos;
    }
}

/// <summary>One saved tray slot; <see cref="isInstance"/> is 1 for a real shape, 0 in an entry standing for an empty slot.</summary>
[Serializable]
public class BlockGroup
{
    public int index;
    public int id;
    public int color;
    public int angle;
    public byte isInstance;

    public BlockGroup()
    {
    }

    public BlockGroup(int index, int id, int color, int angle)
    {
        this.index = index;
        this.id = id;
        this.color = color;
        this.angle = angle;
        isInstance = 1;
    }
}

/// <summary>The streak state: consecutive placements that cleared, and placements since the last clear.</summary>
[Serializable]
public class ComboData
{
    public int continuous;
    public int curStep;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "continuous:{0},curStep:{1}", continuous, curStep);
}

/// <summary>A cell position as stored; converts both ways to the engine's integer vector.</summary>
[Serializable]
public struct SerializableVector2Int : IEquatable<SerializableVector2Int>
{
    public int x;
    public int y;

    public SerializableVector2Int(int rX, int rY)
    {
        x = rX;
        y = rY;
    }

    public static implicit operator Vector2Int(SerializableVector2Int v) => new(v.x, v.y);

    public static implicit operator SerializableVector2Int(Vector2Int v) => new(v.x, v.y);

    public readonly bool Equals(SerializableVector2Int other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is SerializableVector2Int v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public static bool operator ==(SerializableVector2Int a, SerializableVector2Int b) => a.Equals(b);

    public static bool operator !=(SerializableVector2Int a, SerializableVector2Int b) => !a.Equals(b);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}, {1}]", x, y);
}

/// <summary>A saved daily board; the parameterless constructor leaves every field null or 0.</summary>
[Serializable]
public class DailyBlockData
{
    /// <summary>The date key "yyyyMMdd".</summary>
    public string? data;

    public int score;
    public List<BlockDaily>? blockDailies;
    public BlockGroup?[]? blockGroup;
    public ComboData? comboData;
}

/// <summary>One occupied cell of a daily board: clears still needed (-1 for a placed cell) and colour (-1 for a level cell).</summary>
[Serializable]
public class BlockDaily
{
    public SerializableVector2Int pos;
    public int clear;
    public int color;

    public BlockDaily()
    {
    }

    public BlockDaily(SerializableVector2Int pos, int clear, int color)
    {
        this.pos = pos;
        this.clear = clear;
        this.color = color;
    }
}

/// <summary>First-reach analytics markers: each entry 0 until its milestone was reported, then its threshold.</summary>
[Serializable]
public class EventData
{
    public int[] Score = new int[13];
    public int[] firstCombo = new int[8];
    public int[] firstStreak = new int[8];
    public int[] roundNum = new int[8];
}

/// <summary>Declared for a settings screen the game does not have.</summary>
[Serializable]
public class GameSettingData
{
    public int CurUseTheme;
    public int curGrid;
    public bool SoundSwitch;
    public bool ShowErrors;
    public bool ErrorCap;
    public bool HighlightNumbers;
    public bool HighlightRowCol;
    public bool IsHideNumberBtn;
    public bool IsShowTime;
    public string Language;
    public bool IsShowScore;
    public bool IsScreenTimeOut;
    public bool IsNumberFirst;

    public GameSettingData()
    {
        SoundSwitch = ShowErrors = ErrorCap = HighlightNumbers = HighlightRowCol = IsHideNumberBtn = IsShowTime = IsShowScore = true;
        Language = "";
    }
}

/// <summary>Declared for statistics the game does not keep.</summary>
[Serializable]
public class StatisticsData
{
    public int CurLevel { get; set; }

    public int SelectLevel { get; set; }

    public int CurGameMode { get; set; }

    public int GamePlayedTime { get; set; }

    public int GameWonTime { get; set; }

    public int WiningStreakTime { get; set; }

    public bool LastGameIsWin { get; set; }

    public int BestMoves { get; set; }

    public float BestTime { get; set; }

    public int BestScore { get; set; }

    public string LastPlayGameDay { get; set; } = "";

    public int TodayBestScore { get; set; }
}
