/*
 * Plays one action on a real game, notes what the player sees with GameRun.Look, kills the run and
 * compares the restarted game with that note. Do and TapRevive bring about the actions through the
 * same drops and taps a player makes, on boards and trays laid out so that the result is known.
 * Payments are checked further: a reward reported twice, a box collected before or after the kill,
 * and a second kill after the payment. The run object lives through a restart, but its host, panel
 * and data are replaced, so they must be read from it again afterwards.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;

namespace Tenvale.Tests.Classic;

/// <summary>
/// The game killed without a pause or a quit right after something the player saw take effect, or a few frames
/// later: the next run comes back to exactly what was seen, and nothing is paid twice.
/// </summary>
public sealed class KillTests : IDisposable
{
    private const int Line3 = 13;
    private const int Single = 15;
    private const int Square2 = 4;

    private readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Builds a new driver on the current host and panel at each use. One kept in a local from
    /// before KillAndRestart would still drive the disposed host.
    /// </summary>
    private PlayDriver.Board B => run.Board;

    private MainGamePanel Panel => run.Panel;

    public enum Effect
    {
        Drop,
        ClearingDrop,
        LastPieceOfTray,
        Hold,
        Reset,
        RotatePayment,
        Revive,
        DeclinedRevive,
    }

    [Theory]
    [InlineData(Effect.Drop, 0)]
    [InlineData(Effect.ClearingDrop, 0)]
    [InlineData(Effect.ClearingDrop, 30)]
    [InlineData(Effect.LastPieceOfTray, 0)]
    [InlineData(Effect.LastPieceOfTray, 10)]
    [InlineData(Effect.Hold, 0)]
    [InlineData(Effect.Reset, 0)]
    [InlineData(Effect.Reset, 10)]
    [InlineData(Effect.RotatePayment, 0)]
    [InlineData(Effect.Revive, 0)]
    [InlineData(Effect.Revive, 10)]
    [InlineData(Effect.DeclinedRevive, 0)]
    public void What_the_player_saw_take_effect_comes_back_whole_after_a_kill(Effect effect, int framesBeforeKill)
    {
        var before = run.Look();
        Do(effect);
        run.Host.Step(framesBeforeKill);
        var seen = run.Look();
        // Guards the test itself: had the action done nothing, the comparison after the restart
        // would pass without proving anything.
        Assert.NotEqual(before, seen);

        run.KillAndRestart();

        Assert.Equal(seen, run.Look());
    }

    private void Do(Effect effect)
    {
        var items = run.Data.ItemData;
        switch (effect)
        {
            case Effect.Drop:
                B.EmptyTray();
                // Pieces left in other slots keep the tray from running empty, so this case sees a
                // plain drop; LastPieceOfTray is the one that uses the tray up.
                B.Give(1, Single, 0, 3);
                B.Give(2, Square2, 0, 2);
                B.DropCovering(B.Give(0, Line3, 0, 1), 0, 0);
                break;
            case Effect.ClearingDrop:
                // Cells (8, 0) to (8, 5) are filled and the line of three takes (8, 6) to (8, 8),
                // which completes the nine.
                for (int y = 0; y <= 5; y++)
                    B.Fill(8, y, 1);
                B.EmptyTray();
                B.Give(1, Single, 0, 3);
                B.DropCovering(B.Give(0, Line3, 0, 4), 8, 6);
                break;
            case Effect.LastPieceOfTray:
                B.EmptyTray();
                B.DropCovering(B.Give(0, Single, 0, 2), 4, 4);
                break;
            case Effect.Hold:
                B.EmptyTray();
                B.Give(1, Single, 0, 3);
                // Slot 3 is the hold place. The assert below makes sure the drag ended there and
                // the piece did not just go back.
                B.DragToHold(B.Give(0, Line3, 90, 1));
                Assert.NotNull(BlockPuzzleMono.PieceIn(Panel.transPanel[3]));
                break;
            case Effect.Reset:
                // Reset takes no tap while a tray is still coming in.
                Assert.True(run.Host.StepUntil(() => !Panel.IsDealing, 120));
                int resets = items.ResetNum;
                run.Host.Pointer.TapOn(Panel.transform.Find("transProp/ImgReset/btnReset")!);
                Assert.Equal(resets - 1, items.ResetNum);
                break;
            case Effect.RotatePayment:
                var toggle = Panel.transform.Find("transProp/ImgRotating/TogRotating")!.GetComponent<Toggle>()!;
                toggle.isOn = true;
                B.EmptyTray();
                B.Give(1, Single, 0, 3);
                var piece = B.Give(0, Line3, 0, 1);
                piece.SetRota(true);
                piece.SetRotation();
                // Read after the turn and before the drop, so the one rotation missing below is
                // charged by the drop and not by turning the piece.
                int rotations = items.RotationNum;
                B.DropCovering(piece, 0, 0);
                Assert.Equal(rotations - 1, items.RotationNum);
                break;
            case Effect.Revive:
                Revive(accept: true);
                break;
            case Effect.DeclinedRevive:
                Revive(accept: false);
                break;
        }
    }

    // Every cell with x + y even is filled: the lines fit nowhere; placing the single leaves no move, and the
    // watched video revives with the revive tray.
    private void Revive(bool accept)
    {
        // Accepting and declining both bring AdNum to 0, so the same wait serves either answer.
        TapRevive(accept);
        // The simulated video pays within a few frames; the kill follows the frame that revived.
        Assert.True(run.Host.StepUntil(() => run.Data.SingleBlockData.AdNum == 0, 60));
    }

    private void TapRevive(bool accept)
    {
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                if ((x + y) % 2 == 0)
                    B.Fill(x, y, 2);
            }
        }
        B.EmptyTray();
        B.Give(0, Line3, 0, 0);
        B.Give(1, Line3, 90, 1);
        // Cell (0, 1) is free because 0 + 1 is odd. With the single gone, only the two lines are
        // left, and neither has a place.
        B.DropCovering(B.Give(2, Single, 0, 3), 0, 1);
        Assert.True(run.Host.StepUntil(() => GameRun.UI.IsShowing<UIContinue>(), 600));
        run.Host.StepSeconds(0.5f);
        var dialog = GameRun.UI.GetUIView<UIContinue>()!;
        run.Host.Pointer.TapOn((accept ? dialog.btnYes : dialog.btnNo)!.transform);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_video_killed_after_its_reward_and_before_its_hide_is_paid_once_even_if_reported_twice(bool revive)
    {
        var net = SimulatedAdNetwork.Current;
        // A video of 60 seconds stays on screen for the whole check, so the reward comes from the
        // calls below and not from the video ending. The restart sets instant ads again.
        net.Settings = new SimulatedAdSettings { LoadSeconds = 0f, RewardedSeconds = 60f };
        int storeVideos = run.Data.ItemData.coinADNum;
        if (revive)
        {
            TapRevive(accept: true);
        }
        else
        {
            var store = GameRun.UI.Show<UIStore>(3)!;
            run.Host.StepSeconds(0.6f);
            run.Host.Pointer.TapOn(store.ADPlay!.transform);
        }
        Assert.True(net.IsShowing);
        var before = run.Look();

        // The network reports the reward, twice as some do; the video is still on screen when the game dies.
        var item = GameAdHelper.Manager!.adDisplay!.AdItems.Single(i => i.rewardVideoCallback != null);
        item.EventVideoCompleted();
        item.EventVideoCompleted();
        run.Host.Step();
        Assert.True(net.IsShowing);
        var seen = run.Look();
        // A revive uses up the one revive and leaves the coins alone; the store video adds
        // VideoCoins once and leaves the revives alone. Paying for both reports would show here as
        // twice the coins.
        Assert.Equal(revive ? (before.Coins, 0) : (before.Coins + UIStore.VideoCoins, before.Revives), (seen.Coins, seen.Revives));

        run.KillAndRestart();

        Assert.Equal(seen, run.Look());
        // The count of store videos is not part of Look, so it is checked by itself: one more for
        // the store despite two reports, unchanged for a revive.
        Assert.Equal(storeVideos + (revive ? 0 : 1), run.Data.ItemData.coinADNum);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reward_box_pays_once_whether_the_kill_comes_before_or_after_collecting_it(bool collectBeforeKill)
    {
        var dm = run.Data;
        QVPlayerPrefs.SetInt(PrefsKey.New_Game_Type, 0);
        dm.SetSore(1497);
        // The score is set in the manager and in SingleBlockData so that both agree. The three
        // cells of the line then take it from 1497 to 1500, where the box opens.
        dm.SingleBlockData.Socre = 1497;
        int coins = dm.ItemData.GlodNum;
        B.EmptyTray();
        B.Give(1, Single, 0, 3);
        B.DropCovering(B.Give(0, Line3, 0, 1), 0, 0);
        Assert.True(run.Host.StepUntil(() => GameRun.UI.IsShowing<UICongratulation>(), 600));
        if (collectBeforeKill)
            Collect();

        run.KillAndRestart();
        if (!collectBeforeKill)
        {
            // Nothing was paid: the box opens again on the restored score.
            Assert.True(run.Host.StepUntil(() => GameRun.UI.IsShowing<UICongratulation>(), 600));
            Assert.Equal(coins, run.Data.ItemData.GlodNum);
            Collect();
        }
        // Three seconds give a box that wrongly opens again the time to show itself before the
        // asserts.
        run.Host.StepSeconds(3f);
        Assert.False(GameRun.UI.IsShowing<UICongratulation>());
        Assert.Equal(coins + RewardBox.CoinReward, run.Data.ItemData.GlodNum);
        Assert.Equal(1, run.Data.SingleBlockData.curGetBoxCount);

        // The second kill proves that the payment and the box count had reached the disk: the
        // score is still one that earned a box, yet none may open.
        run.KillAndRestart();
        run.Host.StepSeconds(3f);
        Assert.False(GameRun.UI.IsShowing<UICongratulation>());
        Assert.Equal(coins + RewardBox.CoinReward, run.Data.ItemData.GlodNum);
    }

    private void Collect()
    {
        run.Host.Pointer.TapOn(GameRun.UI.GetUIView<UICongratulation>()!.playBtn!.transform);
        Assert.False(GameRun.UI.IsShowing<UICongratulation>());
    }

    [Fact]
    public void A_best_seen_in_the_top_bar_is_never_lower_after_a_kill()
    {
        var dm = run.Data;
        // The best of 5 is just above the score of 4, so the three points of the drop pass it and
        // the top bar must show 7.
        dm.mGameArchiveData.HistoryScore = 5;
        dm.SetSore(4);
        dm.SingleBlockData.Socre = 4;
        B.EmptyTray();
        B.Give(1, Single, 0, 3);
        B.DropCovering(B.Give(0, Line3, 0, 1), 0, 0);
        int shown = BestShown();
        Assert.Equal(7, shown);

        run.KillAndRestart();

        Assert.True(BestShown() >= shown);
        Assert.Equal(7, run.Data.GetScore());
    }

    /// <summary>
    /// Reads the label's text and not the stored best, since the promise is about what the player
    /// saw.
    /// </summary>
    private static int BestShown() => int.Parse(GameRun.UI.GetUIView<UIBlockTop>()!.HistoryScore!.text, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_drop_on_the_daily_board_comes_back_after_a_kill()
    {
        EventCenter.Broadcast(BlockPEventType.DailyChallenge);
        run.Host.Step(10);
        var b = B;
        b.EmptyTray();
        b.Give(1, Single, 0, 5);
        // The daily board may already hold cells, so the target is looked up instead of fixed.
        var free = FreeCell();
        b.DropCovering(b.Give(0, Single, 0, 5), free.x, free.y);
        var seen = run.Look();
        int daily = DataManager.DailyScore;
        // A score of 0 would make the comparison after the restart pass even if nothing had been
        // saved.
        Assert.True(daily > 0);

        run.KillAndRestart();
        // The restarted game is sent to the daily board by the same broadcast as before; only then
        // can its score and cells be compared.
        EventCenter.Broadcast(BlockPEventType.DailyChallenge);
        run.Host.Step(10);

        Assert.Equal(daily, DataManager.DailyScore);
        Assert.Equal(seen.Board, run.Look().Board);
    }

    /// <summary>
    /// Scans x first, then y, and returns the first cell holding 0: with (0, 0) filled and (0, 1)
    /// free it gives (0, 1). A full board throws, which fails the test at its cause.
    /// </summary>
    private Vector2Int FreeCell()
    {
        var model = Panel.BlockPBoard!.blockPuzzle;
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                if (model[x, y] == 0)
                    return new Vector2Int(x, y);
            }
        }
        throw new InvalidOperationException("no free cell");
    }
}
