using System.Globalization;
using QVSdk;

namespace Tenvale;

/// <summary>What the streak counter needs of the data manager that owns it.</summary>
public interface IComboCheckerOwner
{
    /// <summary>True while the classic game is played.</summary>
    bool GetIsOrdinary();

    /// <summary>The saved classic game.</summary>
    SingleBlockData SingleBlockData { get; }
}

/// <summary>
/// Counts the streak: consecutive drops that clear at least one unit, where up to two drops without a clear in
/// between do not break it. The counts live in a <see cref="ComboData"/> of the saved game, so the streak is saved
/// and restored with the board.
/// </summary>
public class BlockPuzzleComboChecker
{
    /// <summary>The third drop in a row without a clear ends the streak.</summary>
    public const int ComboMaxStepNoClear = 3;

    /// <summary>Streak lengths above this send no analytics event.</summary>
    public const int comboMaxSendEvent = 20;

    public ComboData? comboData;
    public IComboCheckerOwner? dataManager;

    /// <summary>The bound streak length, 0 when no record is bound.</summary>
    public int continuous => comboData?.continuous ?? 0;

    public void SetDataMananger(IComboCheckerOwner dataManager) => this.dataManager = dataManager;

    /// <summary>Binds <paramref name="comboData"/> as the live streak; none binds a new empty record.</summary>
    public void LoadCombo(ComboData? comboData) => this.comboData = comboData ?? new ComboData();

    public void ClearCombo()
    {
        if (comboData is null)
            return;
        comboData.continuous = 0;
        comboData.curStep = 0;
    }

    /// <summary>Counts one drop; a clearing drop that lengthens a streak to 2..20 sends its analytics event.</summary>
    public void SetCombo(bool clear)
    {
        if (comboData is null && dataManager is not null && dataManager.GetIsOrdinary() && dataManager.SingleBlockData is { } saved)
        {
            saved.comboData ??= new ComboData();
            comboData = saved.comboData;
        }
        if (comboData is null)
        {
            QVLog.Error("combo== null");
            return;
        }
        if (clear)
        {
            int n = comboData.continuous;
            comboData.continuous = n + 1;
            comboData.curStep = 0;
            if (n >= 1 && n < comboMaxSendEvent)
            {
                bool firstGame = dataManager is not null && dataManager.GetIsOrdinary()
                    && QVPlayerPrefs.GetInt(PrefsKey.Player_PlayGameTimeNormal, 0) < 2;
                MyGameAnalytics.LogEvent(JoinedText.Of(firstGame ? AnalyticsKey.First_Game_streak : AnalyticsKey.Game_Streak, n + 1));
            }
            return;
        }
        comboData.curStep++;
        if (comboData.curStep >= ComboMaxStepNoClear)
        {
            comboData.continuous = 0;
            comboData.curStep = 0;
        }
    }
}
