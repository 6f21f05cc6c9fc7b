/*
 * Saves a board and its tray in one run, then continues it in another and compares what comes
 * back. Run stands for starting the program: it ends the current rig and builds a new one on the
 * same data folder, which carries the save across. Describe and Cells turn pieces and squares into
 * plain values that can be compared between runs. Other tests plant damaged, partial or old
 * records directly and check what a continue makes of them.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>The classic and daily board and tray through a pause and a new run.</summary>
public sealed class BoardSaveRestoreTests : IDisposable
{
    /// <summary>
    /// A fresh name per test instance keeps tests out of each other's saves, while the runs within
    /// one test share it.
    /// </summary>
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "tenvale-board-" + Guid.NewGuid().ToString("N"));
    private BoardScreenRig? rig;

    /// <summary>
    /// The rig goes first, since it works on the folder. A test that wrote nothing may have no
    /// folder, which is not an error.
    /// </summary>
    public void Dispose()
    {
        rig?.Dispose();
        try
        {
            Directory.Delete(dataPath, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// Ends the earlier rig before the next one opens the same data, so a rig from a previous call
    /// must not be driven afterwards.
    /// </summary>
    private BoardScreenRig Run(GameBlockType mode = GameBlockType.Ordinary)
    {
        rig?.Dispose();
        rig = new BoardScreenRig(dataPath, mode);
        return rig;
    }

    /// <summary>
    /// Pieces are different objects in each run, so they are compared by shape, colour and angle;
    /// an empty slot gives null.
    /// </summary>
    private static (int Id, int Color, int Angle)? Describe(Block? b) => b == null ? null : (b.index, b.colorInt, b.Angle);

    [Fact]
    public void A_paused_game_comes_back_in_a_new_run_with_the_same_board_tray_and_hold_slot()
    {
        var first = Run();
        first.Panel.Init();
        first.Host.Step(5);
        first.Fill(0, 0, 3);
        first.Fill(8, 4, 1);
        first.Fill(4, 8, 0);
        // Slot 1's piece is parked in the hold slot; slot 1 stays empty.
        var parked = first.PieceIn(1)!;
        parked.transform.SetParent(first.Panel.transPanel[3], false);
        var slots = Enumerable.Range(0, 4).Select(first.PieceIn).Select(Describe).ToList();
        var cells = Cells(first.Panel);
        first.SaveAsPause();

        var second = Run();
        // Shows that a new run starts bare, so the cells compared below can only come from the
        // continue.
        Assert.Empty(Cells(second.Panel));
        second.Panel.InitContinue();

        Assert.Equal(cells, Cells(second.Panel));
        Assert.Equal(slots, Enumerable.Range(0, 4).Select(second.PieceIn).Select(Describe).ToList());
        Assert.Null(second.PieceIn(1));
        // Despite its name, this flag is true here, with a piece in the hold slot.
        Assert.True(second.Panel.isEmpty);
        Assert.Equal(1, second.Panel.RoundNum);
        // Slots 0 and 2 still hold pieces and the hold slot has the third, so the two lists differ
        // by one.
        Assert.Equal(2, second.Panel.ListBlock.Count);
        Assert.Equal(3, second.Panel.ListEmptyBlock.Count);
        foreach (var b in second.Panel.ListEmptyBlock)
        {
            Assert.Equal(BlockData.ScaleNum, b.transform.localScale.x, 3);
            // The view turns the opposite way to the stored angle.
            Assert.Equal(-b.Angle, b.goTrans!.localEulerAngles.z, 1);
        }
        // Nothing is dealt over a restored tray.
        second.Host.Step(6);
        Assert.Equal(1, second.Panel.RoundNum);
        Assert.Empty(second.Host.Errors);
    }

    /// <summary>Filled cells as (x, y, colour), read from the model and the views together.</summary>
    private static List<(int X, int Y, int Color)> Cells(MainGamePanel panel)
    {
        // The model is indexed [x, y] but the views [y, x]; swapping either would pass on
        // symmetrical boards only. The asserts make each call a check that views and model agree.
        // A negative colour is shown with sprite 2 yet listed as it is. The fixed scan order lets
        // two lists be compared directly.
        var list = new List<(int, int, int)>();
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                if (panel.BlockPBoard!.blockPuzzle[x, y] == 0)
                    continue;
                var g = panel.BlockPMono!.BPGrid[y, x];
                Assert.Equal(1, g.mark);
                Assert.Equal(Vector3.one, g.imgGrid!.transform.localScale);
                Assert.Same(BlockData.getSprties(g.colorInt < 0 ? 2 : g.colorInt, true), g.imgGrid.sprite);
                list.Add((x, y, g.colorInt));
            }
        }
        return list;
    }

    [Fact]
    public void A_slot_emptied_since_the_last_save_saves_as_empty()
    {
        var r = Run();
        r.Panel.Init();
        r.Host.Step(5);
        r.Panel.SaveBlockData();
        Assert.NotNull(r.Data.SingleBlockData.blockGroups[0]);

        // The first save left an entry for slot 0. The second must clear it, or the used piece
        // would return on the next continue.
        BlockPool.Instance.RecycleGO(r.PieceIn(0)!.gameObject);
        r.Panel.SaveBlockData();

        Assert.Null(r.Data.SingleBlockData.blockGroups[0]);
        Assert.NotNull(r.Data.SingleBlockData.blockGroups[1]);
        Assert.False(r.Data.SingleBlockData.isEmpty);
    }

    [Fact]
    public void A_restore_skips_entries_that_cannot_be_right_and_keeps_the_rest()
    {
        var r = Run();
        var single = r.Data.SingleBlockData;
        // The board runs from 0 to 8, so (9, 0) and (0, -1) fall outside, and the null entry makes
        // a third to skip. Colour 17 is not a reason to skip: that cell is kept and its colour
        // brought down to 5.
        single.mlistBlockInfo =
        [
            new BlockInfo(2, new SerializableVector2Int(1, 1)),
            new BlockInfo(1, new SerializableVector2Int(9, 0)),
            new BlockInfo(0, new SerializableVector2Int(0, -1)),
            null!,
            new BlockInfo(17, new SerializableVector2Int(2, 2)),
        ];
        // The fields are slot, shape, colour and angle. Shape 25, slot 7 and the second entry for
        // slot 0 are skipped, the first claim on a slot winning. The last entry is kept with its
        // colour -3 and angle 45 both set to 0.
        single.blockGroups =
        [
            new BlockGroup(0, 3, 1, 90),
            new BlockGroup(1, 25, 1, 0),
            new BlockGroup(7, 3, 1, 0),
            new BlockGroup(0, 5, 2, 0),
            new BlockGroup(2, 6, -3, 45),
        ];
        using var log = new Support.LogCapture();

        r.Panel.InitContinue();

        Assert.Equal(1, r.Panel.BlockPBoard!.blockPuzzle[1, 1]);
        Assert.Equal(1, r.Panel.BlockPBoard.blockPuzzle[2, 2]);
        Assert.Equal(5, r.Panel.BlockPMono!.BPGrid[2, 2].colorInt);
        Assert.Equal(2, Cells(r.Panel).Count);
        Assert.Equal((3, 1, 90), Describe(r.PieceIn(0)));
        Assert.Null(r.PieceIn(1));
        Assert.Equal((6, 0, 0), Describe(r.PieceIn(2)));
        // Three cells and three tray entries, one message for each.
        Assert.Equal(6, log.Errors.Count(e => e.Contains("skipped", StringComparison.Ordinal)));
        // Joining the remaining messages makes a failure print them instead of a bare count.
        Assert.Equal("", string.Join("|", log.Errors.Where(e => !e.Contains("skipped", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_daily_board_saved_without_cells_is_seeded_afresh_with_a_new_tray_only()
    {
        var r = Run(GameBlockType.DailyChallenge);
        // The invariant culture keeps the Gregorian calendar and plain digits, whatever the
        // machine's settings.
        var key = GameClock.Today.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        r.Data.mGameArchiveData.listDailyNew.Add(new DailyBlockData
        {
            data = key,
            blockDailies = [],
            blockGroup = [new BlockGroup(0, 3, 5, 0), null, null, null],
            comboData = new ComboData(),
        });

        r.Panel.InitContinue();
        r.Host.Step(6);

        Assert.NotEmpty(Cells(r.Panel));
        Assert.Equal(3, r.Panel.ListEmptyBlock.Count);
        Assert.All(r.Panel.ListEmptyBlock, p => Assert.Same(p, BlockPuzzleMono.PieceIn(p.transform.parent)));
        // The record had a piece for slot 0. One child per slot shows that it was not left beneath
        // the newly dealt one.
        Assert.All(r.Panel.transDaliyPanel, s => Assert.Equal(1, s.childCount));
    }

    [Fact]
    public void A_daily_board_round_trips_through_the_settings_store()
    {
        var r = Run(GameBlockType.DailyChallenge);
        r.Panel.Init();
        r.Host.Step(6);
        r.Fill(3, 3, 5);
        DataManager.DailyScore = 0;
        var key = "20261227";

        r.Panel.BlockPMono!.SaveDailyGridData(key, r.Panel.transPanelTmp);

        // Reads the stored text back and decodes it, so the check covers the written form and not
        // just objects in memory.
        var text = SettingsStore.Current.GetString(DataManager.DailyChallengeKey + key, "");
        var saved = FieldJson.FromJson<DailyBlockData>(text);
        Assert.Equal(key, saved.data);
        Assert.Contains(saved.blockDailies!, c => c.pos.x == 3 && c.pos.y == 3 && c.color == 5 && c.clear == -1);
        // Null entries do not match the pattern, so only slots with a piece are counted.
        Assert.Equal(3, saved.blockGroup!.Count(g => g is { isInstance: 1 }));
        Assert.Contains(key, r.Data.mGameArchiveData.listDailyDatas);
    }

    [Fact]
    public void A_game_upgraded_from_the_oldest_record_deals_a_new_tray_once_and_later_continues_keep_theirs()
    {
        var first = Run();
        first.Panel.Init();
        first.Host.Step(5);
        first.SaveAsPause();

        var second = Run();
        // The flag is static, so it is set once the new rig stands and just before the continue
        // that acts on it.
        DataManager.IsSingle = true;
        second.Panel.InitContinue();
        second.Host.Step(6);

        Assert.False(DataManager.IsSingle);
        // The saved game was in round 1; dealing the new tray makes it 2. The cleared flag above
        // is what keeps this from happening on the next continue.
        Assert.Equal(2, second.Panel.RoundNum);
        Assert.Equal(3, second.Panel.ListEmptyBlock.Count);
        Assert.All(second.Panel.ListEmptyBlock, p => Assert.Same(p, BlockPuzzleMono.PieceIn(p.transform.parent)));

        // Back to the menu and continue again: the tray stays as it is.
        second.Panel.SaveBlockData();
        var tray = Enumerable.Range(0, 3).Select(second.PieceIn).Select(Describe).ToList();
        // The save just before is what the second continue reads, so the reset may clear the live
        // board without losing the tray.
        second.Panel.ResetData(true);
        second.Panel.InitContinue();
        second.Host.Step(6);
        Assert.Equal(tray, Enumerable.Range(0, 3).Select(second.PieceIn).Select(Describe).ToList());
    }
}
