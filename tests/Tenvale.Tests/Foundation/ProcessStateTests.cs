/*
 * Checks that static state changed while one HeadlessHost lives is gone once that host has been
 * disposed. One test broadcasts the same event under a second host, the other reads the fields
 * straight after the using block.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;

namespace Tenvale.Tests.Foundation;

public class ProcessStateTests
{
    [Fact]
    public void A_handler_left_by_one_run_never_reaches_the_next()
    {
        var calls = 0;
        using (HeadlessHost.Create())
        {
            EventCenter.AddListener(BlockPEventType.FirebaseInit, () => calls++);
            EventCenter.Broadcast(BlockPEventType.FirebaseInit);
        }

        using (HeadlessHost.Create())
        {
            // If the listener had survived, this broadcast would raise calls to 2; the expected 1
            // comes from the first host alone.
            EventCenter.Broadcast(BlockPEventType.FirebaseInit);
        }

        Assert.Equal(1, calls);
    }

    [Fact]
    public void Static_fields_a_run_sets_are_back_at_their_start_for_the_next_run()
    {
        using (HeadlessHost.Create())
        {
            // The values set here differ from the start values asserted below, for example 1
            // against -1; with equal values the test would pass without any reset.
            RewardBox.BoxIndex = 1;
            UIContinue.TrayRecords = () => [new BlockGroup(0, 4, 2, 0)];
            UICongratulation.TetrisReward = () => null;
            UICongratulation.SetType(UICongratulation.GameType.Tetris, true);
            BlockData.day = 9;
            BlockPuzzleBoard.IsTestLvl = true;
            OutsideServices.Cloud = new LocalCloudServices(new LocalCloudAnalytics(new LocalAnalyticsSink("cloud", null)));
            OutsideServices.Attribution = new LocalAttribution(new LocalAnalyticsSink("attribution", null));
            QVLog.SetLogType(QVLog.Enable_Error);
        }

        Assert.Equal(-1, RewardBox.BoxIndex);
        Assert.Null(UIContinue.TrayRecords);
        Assert.Null(UICongratulation.TetrisReward);
        Assert.Equal(UICongratulation.GameType.Block, UICongratulation.gameType);
        Assert.False(UICongratulation.hasInter);
        Assert.Equal(0, BlockData.day);
        Assert.False(BlockPuzzleBoard.IsTestLvl);
        Assert.Null(OutsideServices.Cloud);
        Assert.Null(OutsideServices.Attribution);
        // Info is refused while only Enable_Error is set, so this shows that the level filter was
        // widened again.
        Assert.True(QVLog.IsAllow(QVLog.Enable_Info));
    }
}
