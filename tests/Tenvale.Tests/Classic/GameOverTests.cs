using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Tests.Classic;

/// <summary>
/// The end of a classic game on the real start scene: a drop that leaves no piece a place, the no-space text, the
/// grey board, the revive offer (once), the revive paid by a watched video, and the way to the settlement.
/// </summary>
public sealed class GameOverTests : IDisposable
{
    private const int Line3 = 13;
    private const int Single = 15;

    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "tenvale-gameover-" + Guid.NewGuid().ToString("N"));
    private readonly EventRecorder events = new();
    private readonly HeadlessHost host;
    private readonly GameManager gm;
    private int gameOvers;

    public GameOverTests()
    {
        CardData.dynamicEffect = DynamicEffect.BuiltIn();
        host = HeadlessHost.Create(GameRoot.Build, dataPath);
        QVAnalytics.items.Add(events);
        gm = Object.FindObjectOfType<GameManager>()!;
        Assert.True(host.StepUntil(() => gm.isLoading && gm.MainGamePanel != null, 120));
        host.Step(8);
        SimulatedAdNetwork.Current.Settings = SimulatedAdSettings.Instant();
        GameAdHelper.RequestAd();
        EventCenter.AddListener(BlockPEventType.GameOver, CountGameOver);
    }

    public void Dispose()
    {
        EventCenter.RemoveListener(BlockPEventType.GameOver, CountGameOver);
        host.Dispose();
        QVAnalytics.ResetForNewRun();
        QVLog.SetLogType(QVLog.Enable_ALL);
        try
        {
            Directory.Delete(dataPath, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private void CountGameOver() => gameOvers++;

    private PlayDriver.Board B => new(host, gm.MainGamePanel!);

    private MainGamePanel Panel => gm.MainGamePanel!;

    private static UIManager UI => UIManager.Instance!;

    /// <summary>
    /// Every cell with x + y even is filled, so no two free cells touch: the lines fit nowhere, the single fits.
    /// Placing the single leaves a tray with no move.
    /// </summary>
    private Block SetUpLastMove()
    {
        var board = B;
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                if ((x + y) % 2 == 0)
                    board.Fill(x, y, 2);
            }
        }
        board.EmptyTray();
        board.Give(0, Line3, 0, 0);
        board.Give(1, Line3, 90, 1);
        return board.Give(2, Single, 0, 3);
    }

    private int Count(string name) => events.Names.Count(n => n == name);

    [Fact]
    public void A_drop_that_leaves_no_move_greys_the_tray_and_the_board_and_offers_the_revive_once()
    {
        var single = SetUpLastMove();
        int filled = Panel.BlockPBoard!.GetAllFlilBlockData().Count;

        B.DropCovering(single, 0, 1);

        Assert.True(Panel.isGameOverRunning);
        Assert.All(Panel.ListEmptyBlock, p => Assert.False(p.blockRayImg!.raycastTarget));
        Assert.False(UI.IsShowing<UIContinue>());
        // Further checks while the sequence runs start nothing new.
        Panel.CheckBlockIsGrey();
        Panel.CheckBlockIsGrey();

        // The offer comes 0.5 s + min(max(n·s + gray, 3.2), revive) after the decision: 0.5 + min(3.2, 2) = 2.5 s,
        // over the no-space notice, which fades in from 1 s and types from 2 s to 3.5 s.
        host.StepSeconds(2.4f);
        Assert.False(UI.IsShowing<UIContinue>());
        var mask = host.Find("GameManager/UIRoot/UIMask/GameEndMask");
        Assert.True(mask!.activeSelf);
        host.StepSeconds(0.2f);
        Assert.True(UI.IsShowing<UIContinue>());
        var notice = mask.transform.Find("Text")!.GetComponent<Label>()!.VisibleText;
        Assert.NotEmpty(notice);
        Assert.NotEqual(LocalizationManager.Localize("game.nospace"), notice);
        Assert.Equal(1, Count("GameReward_show"));
        Assert.Equal(filled + 1, Panel.BlockPBoard!.GetAllFlilBlockData().Count);

        host.StepSeconds(5f);
        Panel.CheckBlockIsGrey();
        host.StepSeconds(5f);
        Assert.Equal(1, Count("GameReward_show"));
        Assert.Equal(0, gameOvers);
        // The game-over settings announce their source and the ad network its consent check on error lines;
        // nothing else went wrong.
        Assert.DoesNotContain(host.Errors, e => !e.Contains("远程规则", StringComparison.Ordinal) && !e.Contains("===isReject:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_watched_video_revives_with_the_revive_tray_on_the_same_board_and_play_goes_on()
    {
        var single = SetUpLastMove();
        B.DropCovering(single, 0, 1);
        host.StepSeconds(4f);
        Assert.True(UI.IsShowing<UIContinue>());
        int filled = Panel.BlockPBoard!.GetAllFlilBlockData().Count;
        Assert.Equal(1, gm.Datamanager!.SingleBlockData.AdNum);

        host.Pointer.TapOn(UI.GetUIView<UIContinue>()!.btnYes!.transform);
        host.Step(8);

        Assert.Contains("GameReward_Revive", events.Names);
        Assert.Equal(0, gm.Datamanager!.SingleBlockData.AdNum);
        Assert.False(Panel.isGameOverRunning);
        var tray = Enumerable.Range(0, 3).Select(i => BlockPuzzleMono.PieceIn(Panel.transPanel[i])!).ToList();
        Assert.Equal(CardData.RewardId, tray.Select(p => p.index));
        Assert.Equal(CardData.BlockColorId.Take(3), tray.Select(p => p.colorInt));
        Assert.All(tray, p => Assert.True(p.blockRayImg!.raycastTarget));
        Assert.Equal(filled, Panel.BlockPBoard!.GetAllFlilBlockData().Count);
        Assert.Null(Panel.EmptyBlock);

        // The revive tray plays as any tray once the dialog has gone: a single dropped on a free cell.
        host.StepSeconds(1f);
        B.DropCovering(tray[0], 2, 1);
        Assert.Equal(1, Panel.BlockPBoard!.blockPuzzle[2, 1]);
        host.StepSeconds(6f);
        Assert.Equal(0, gameOvers);
    }

    [Fact]
    public void A_revive_paid_while_the_notice_still_shows_leaves_the_next_game_over_whole()
    {
        var single = SetUpLastMove();
        B.DropCovering(single, 0, 1);
        // The offer comes at 2.5 s, the notice goes at 4.2 s: the revive cuts the notice short.
        host.StepSeconds(2.6f);
        host.Pointer.TapOn(UI.GetUIView<UIContinue>()!.btnYes!.transform);
        host.Step(8);
        Assert.False(Panel.isGameOverRunning);
        host.StepSeconds(1f);

        // Stuck again, with no revive left: the whole sequence plays once more, to its end.
        B.EmptyTray();
        B.Give(0, Line3, 0, 0);
        B.Give(1, Line3, 90, 1);
        Panel.CheckBlockIsGrey();
        Assert.True(Panel.isGameOverRunning);
        var grid = Panel.BlockPMono!.BPGrid;
        var filled = Panel.BlockPBoard!.GetAllFlilBlockData();
        Assert.All(filled, c => Assert.False(grid[c.y, c.x].BlockAnim!.enabled));
        host.StepSeconds(3.4f);
        var mask = host.Find("GameManager/UIRoot/UIMask/GameEndMask")!;
        Assert.True(mask.activeSelf);
        Assert.NotEmpty(mask.transform.Find("Text")!.GetComponent<Label>()!.VisibleText);
        Assert.All(filled, c => Assert.True(grid[c.y, c.x].BlockAnim!.enabled));
        Assert.All(filled, c => Assert.Equal(BlockGrid.GrayState, grid[c.y, c.x].BlockAnim!.CurrentStateName));
        host.StepSeconds(3f);
        Assert.Equal(1, gameOvers);
        Assert.Equal(1, Count("GameReward_show"));
        Assert.True(UI.IsShowing<UISettlement>());
    }

    [Fact]
    public void Declining_the_revive_shows_an_interstitial_then_ends_the_game_once_on_the_settlement()
    {
        SimulatedAdNetwork.Current.Settings = new SimulatedAdSettings { LoadSeconds = 0f, RewardedSeconds = 0f, InterstitialSeconds = 1f };
        var single = SetUpLastMove();
        B.DropCovering(single, 0, 1);
        host.StepSeconds(4f);

        host.Pointer.TapOn(UI.GetUIView<UIContinue>()!.btnNo!.transform);
        host.Step(2);
        // A second decline (the dialog has two close buttons) changes nothing.
        EventCenter.Broadcast(BlockPEventType.RewardADNO);
        Assert.Equal(0, gm.Datamanager!.SingleBlockData.AdNum);
        Assert.Contains("GameReward_Revive_Close", events.Names);
        Assert.True(DataManager.isInterstitial);
        host.StepSeconds(2f);
        Assert.Equal(0, gameOvers);

        // The game has ended: the ad's card promises the final score, not more play.
        var card = SimulatedAdNetwork.Current.OverlayObject!.transform.Find("Card")!;
        Assert.Equal(LocalizationManager.Localize("ad.noteScore"), card.Find("Note")!.GetComponent<Label>()!.text);
        host.Pointer.TapOn(card.Find("BtnClose")!);
        host.StepSeconds(0.7f);
        Assert.Equal(1, gameOvers);
        Assert.True(UI.IsShowing<UISettlement>());
        host.StepSeconds(3f);
        Assert.Equal(1, gameOvers);
    }

    // Placed as a release does, without the drag's frames: the second drop lands while the first clear still plays.
    private void PlaceNow(Block piece, params (int X, int Y)[] cells)
    {
        Panel.BlockGroup = piece;
        Panel.mlistGrid = cells.Select(c => new Vector2Int(c.X, c.Y)).ToList();
        Panel.BlockUp();
        BlockPool.Instance.RecycleGO(piece.gameObject);
        Panel.BlockGroup = null;
        Panel.CheckBlockIsGrey();
        Panel.CheckBlockComplete();
    }

    [Fact]
    public void Two_overlapping_clears_that_leave_no_move_offer_the_revive_once()
    {
        // Rows 0..6 a checkerboard, rows 7 and 8 full but for y 0..2: each line completes one row, and what is left
        // (two free rows) takes neither three-by-three square, the tray's nor the held one.
        var board = B;
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                if (x < 7 ? (x + y) % 2 == 0 : y > 2)
                    board.Fill(x, y, 2);
            }
        }
        board.EmptyTray();
        var first = board.Give(0, Line3, 0, 0);
        var second = board.Give(1, Line3, 0, 1);
        board.Give(2, 2, 0, 3);
        board.Give(3, 2, 0, 4);

        PlaceNow(first, (7, 0), (7, 1), (7, 2));
        host.StepSeconds(0.15f);
        Assert.True(Panel.isClear);
        PlaceNow(second, (8, 0), (8, 1), (8, 2));
        host.StepSeconds(8f);

        Assert.True(UI.IsShowing<UIContinue>());
        Assert.Equal(1, Count("GameReward_show"));
        Assert.Equal(0, gameOvers);
        // Both rows gone in the model and in the view: no ghost cell left by the clear that was overtaken.
        Assert.DoesNotContain(Panel.BlockPBoard!.GetAllFlilBlockData(), c => c.x >= 7);
        Assert.All(Enumerable.Range(0, 9), y => Assert.Equal((0, 0), (Panel.BlockPMono!.BPGrid[y, 7].mark, Panel.BlockPMono!.BPGrid[y, 8].mark)));
    }

    [Fact]
    public void With_no_revive_left_the_game_ends_after_the_grey_board_without_an_offer()
    {
        gm.Datamanager!.SingleBlockData.AdNum = 0;
        var single = SetUpLastMove();
        B.DropCovering(single, 0, 1);

        host.StepSeconds(3.6f);
        Assert.Equal(0, gameOvers);
        host.StepSeconds(1.2f);
        Assert.Equal(1, gameOvers);
        Assert.Equal(0, Count("GameReward_show"));
        Assert.True(UI.IsShowing<UISettlement>());

        // The next game takes touches and props again, and may show its no-space text.
        Assert.False(Panel.IsShowMask);
        UI.GetUIView<UISettlement>()!.OnClickPlay();
        host.Step(8);
        Assert.Empty(Panel.BlockPBoard!.GetAllFlilBlockData());
        Assert.True(Panel.IsShowMask);
        Assert.False(Panel.isGameOverRunning);
        Assert.False(Panel.transform.Find("transProp/ImgRotating/BtnRotating")!.gameObject.activeSelf);
        Assert.True(Panel.transform.Find("transProp/ImgRotating/TogRotating")!.GetComponent<Toggle>()!.interactable);
        Assert.All(Panel.ListEmptyBlock, p => Assert.True(p.blockRayImg!.raycastTarget));
    }
}

/// <summary>The end of a daily game: a loss is announced whatever the score, a won day never also ends as lost.</summary>
public sealed class DailyGameOverTests : IDisposable
{
    private readonly BoardScreenRig rig = new(mode: GameBlockType.DailyChallenge);
    private readonly List<bool> ends = [];

    public DailyGameOverTests()
    {
        CardData.dynamicEffect = DynamicEffect.BuiltIn();
        rig.Panel.Init();
        rig.Host.Step(6);
        EventCenter.AddListener<bool>(BlockPEventType.DailyGameOver, ends.Add);
    }

    public void Dispose()
    {
        EventCenter.RemoveListener<bool>(BlockPEventType.DailyGameOver, ends.Add);
        rig.Dispose();
    }

    /// <summary>A board where no two free cells touch, and a tray of one line, which fits nowhere.</summary>
    private void StuckTray()
    {
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                if ((x + y) % 2 == 0)
                    rig.Fill(x, y, 5);
            }
        }
        rig.EmptyTray();
        rig.Give(0, 13, 0, 5);
    }

    [Fact]
    public void A_day_lost_at_0_points_is_still_announced_once_after_the_no_space_text_and_the_grey_board()
    {
        StuckTray();
        DataManager.DailyScore = 0;

        rig.Panel.CheckBlockIsGrey();
        rig.Panel.CheckBlockIsGrey();
        Assert.True(rig.Panel.isGameOverRunning);
        Assert.False(DataManager.isdaikyRotation);

        // 0.5 s, the no-space text (0.5 + 3.2 s), the grey sweep (41 cells of 0.02 s, two frames each at
        // 60 frames a second), 0.2 s.
        rig.Host.StepSeconds(5.5f);
        Assert.Empty(ends);
        rig.Host.StepSeconds(0.6f);
        Assert.Equal([false], ends);
        rig.Host.StepSeconds(3f);
        Assert.Equal([false], ends);
    }

    [Fact]
    public void A_won_day_with_no_move_left_is_not_also_reported_as_lost()
    {
        StuckTray();
        DataManager.DailyScore = 500;

        rig.Panel.CheckBlockIsGrey();
        rig.Host.StepSeconds(7f);

        Assert.False(rig.Panel.isGameOverRunning);
        Assert.Empty(ends);
    }
}
