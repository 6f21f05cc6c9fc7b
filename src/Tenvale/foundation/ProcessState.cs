using System.Runtime.CompilerServices;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The game keeps process-wide state (the event table, static flags, cached single instances). When an engine
/// host ends, that state goes back to a fresh run, so that a second run in the same process (as every headless
/// test makes) never sees handlers or flags left by the first.
/// </summary>
internal static class ProcessState
{
#pragma warning disable CA2255 // The game assembly must hook the host's reset before any of its types is used.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hook() => GameHost.ProcessStateReset += ResetAll;

    internal static void ResetAll()
    {
        EventCenter.Clear();
        GameAdHelper.ResetForNewRun();
        GameManager.ResetForNewRun();
        UIManager.ResetForNewRun();
        DataManager.ResetStaticFlags();
        QVAnalytics.ResetForNewRun();
        CardData.ResetForNewRun();
        BPGameOverCtrl.ResetForNewRun();
        BlockLevelMgr.ResetForNewRun();
        AudioManager.ResetForNewRun();
        AnimatorPlayEnd.ResetForNewRun();
        QVLog.ResetForNewRun();
        ResetLooseStatics();
    }

    /// <summary>Static fields the game sets during a run that no owner resets: each back to its start value.</summary>
    private static void ResetLooseStatics()
    {
        RewardBox.BoxIndex = -1;
        UISetting.isAnim = true;
        UIStore.getadType = 0;
        // Both point into the ended run's board screen when it set them.
        UIContinue.TrayRecords = null;
        UICongratulation.TetrisReward = null;
        UICongratulation.gameType = UICongratulation.GameType.Block;
        UICongratulation.hasInter = false;
        BlockData.day = 0;
        BlockPuzzleBoard.IsTestLvl = false;
        OutsideServices.Cloud = null;
        OutsideServices.Attribution = null;
        RemoteConfigManager.Instance.Source = null;
    }
}
