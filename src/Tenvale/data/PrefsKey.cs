/*
 * Names the entries that the rest of the program reads and writes in the settings store. ItemData,
 * for one, passes these strings to QVPlayerPrefs: its LoadOrStore tests the key, returns the
 * stored integer if there is one, and otherwise stores a default. The string value, not the field
 * name, therefore identifies an entry. Changing a value makes existing saves look absent, so
 * defaults replace them, while renaming a field leaves stored data alone. Some values differ from
 * their field names, so read the string before searching stored data.
 */
namespace Tenvale;

/// <summary>
/// The key names of the settings store, shared by every subsystem. <see cref="Deal_test"/> and <see cref="default_deal"/>
/// name remote-configuration entries; several keys are kept though nothing uses them.
/// </summary>
public static class PrefsKey
{
    public static readonly string Player_DateTime = "Player_DateTime";
    public static readonly string Player_DateWeekTime = "Player_DateWeekTime";
    public static readonly string Player_DateDayNum = "Player_DateDayNum";
    public static readonly string Player_DateMonthTime = "Player_DateMonthTime";
    public static readonly string Player_DateYearTime = "Player_DateYearTime";
    public static readonly string Player_Daily_TotoalCrown = "Player_Daily_TotoalCrown";
    public static readonly string Player_Daily_Month = "Player_Daily_Month";
    public static readonly string Player_HistoryScore = "Player_HistoryScore";
    public static readonly string Player_PlayGameTime = "Player_PlayGameTime";
    public static readonly string Player_PlayGameTimeNormal = "Player_PlayGameTimeNormal";
    public static readonly string Player_WinGameTime = "Player_WinGameTime";
    public static readonly string First_App_Start_Time = "First_App_Start_Time";
    /// <summary>
    /// The stored text is "DEAL"; neither the field's name nor its casing appears in the store.
    /// </summary>
    public static readonly string newDeal = "DEAL";
    /// <summary>
    /// From here to the yearly statistics key the fields lack readonly and can be reassigned.
    /// ItemData reads the field again on each load and save, so assigning a new string between the
    /// two would split one value over two entries.
    /// </summary>
    public static string Player_ItemBar = "Player_ItemBar";
    /// <summary>
    /// When this entry is absent, a fresh ItemData stores and keeps its initial 150.
    /// </summary>
    public static string Player_GlodNum = "Player_GlodNum";
    public static string Player_RotationNum = "Player_RotationNum";
    public static string Player_ResetNum = "Player_ResetNum";
    /// <summary>
    /// The three values spell "Glod" where the fields say "Gold"; correcting the strings would
    /// orphan saved marks. ItemData treats a stored 0 as a paid reward and other numbers as open.
    /// </summary>
    public static string Player_ScoreGold_10 = "Player_ScoreGlod_10";
    public static string Player_ScoreGold_20 = "Player_ScoreGlod_20";
    public static string Player_ScoreGold_50 = "Player_ScoreGlod_50";
    public static string Player_Statistics_Day = "Player_Statistics_Day";
    public static string Player_Statistics_Week = "Player_Statistics_Week";
    public static string Player_Statistics_Month = "Player_Statistics_Month";
    public static string Player_Statistics_Year = "Player_Statistics_Year";
    public static readonly string Deal_test = "Deal_test_New";
    public static readonly string default_deal = "default_deal";
    public static readonly string Web_deal = "Web_deal_New";
    public static readonly string Prefs_IsCloseRules = "Prefs_IsCloseRules";
    public static readonly string Player_IsRated = "Player_IsRated";
    public static readonly string Player_FirstDaily = "Player_FirstDaily";
    public static readonly string Player_FirstDailyWin = "Player_FirstDailyWin";
    /// <summary>
    /// Stored without the "Player_" prefix that its neighbours carry.
    /// </summary>
    public static readonly string Player_DailyWin = "DailyWin";
    public static readonly string Player_FirstDailyFail = "Player_FirstDailyFail";
    public static readonly string Player_GameComplected = "Player_GameComplected";
    public static readonly string Player_NewbieGuide = "Player_NewbieGuide";
    public static readonly string Player_NewbieGuideEvent = "Player_NewbieGuideEvent";
    public static readonly string Player_GameOpen = "Player_GameOpen";
    public static readonly string First_UI_EnterDaily = "First_UI_EnterDaily";
    /// <summary>
    /// The value starts with "New_", unlike the field.
    /// </summary>
    public static readonly string First_Game_Start = "New_First_Game_Start";
    public static readonly string Player_Time2 = "Player_Time2";
    public static readonly string Player_Time3 = "Player_Time3";
    public static readonly string Player_Time7 = "Player_Time7";
    public static readonly string Player_IsDay = "Player_IsDay";
    public static readonly string New_player_Playnum = "New_player_Playnum";
    public static readonly string New_Game_Type = "New_Game_Type";
    public static readonly string New_player_PlaynumTip = "New_player_PlaynumTip";
    public static string roteADNum = "roteADNum";
    public static string resetADNum = "resetADNum";
    public static string coinADNum = "coinADNum";
    /// <summary>
    /// Holds a day of the month, not a full date. ItemData compares it with today's day and
    /// restarts the three counters above when they differ: a stored 14 read on the 15th sets them
    /// to 0.
    /// </summary>
    public static string saveADTime = "saveADTime";
    public static readonly string Player_History = "Player_History";
    public static readonly string Player_DayScore = "Player_DayScore";
    public static readonly string Player_Hint = "Player_Hint";
    public static readonly string IsGameOvered = "IsGameOvered";
    public static readonly string Box_NewRule = "Box_NewRule";
    public static readonly string Box_NewRule_Tetris = "Box_NewRule_Tetris";
    public static readonly string Box_NewAnim = "Box_NewAnim";
    public static readonly string IsHistory = "IsHistory";
    public static readonly string ShowHistoryEffect = "ShowHistoryEffect";
    /// <summary>
    /// The "_iOS" ending is part of the stored key.
    /// </summary>
    public static readonly string IS_RU = "IS_RU_iOS";
    public static readonly string Total_Game_Complete_ = "Total_Game_Complete_";
}
