/*
 * Exercises tray pieces and the BlockPool that hands them out, on a board screen built afresh by
 * BoardScreenRig for each test. Piece takes a template from the pool and prepares it as a dealt
 * piece; the tests then turn, grey, highlight or recycle it and compare it with the BlockData
 * grid. The pool tests check that returned objects are handed out again and that a second return
 * of the same object has no effect. The last two follow the clear effects, whose animation
 * advances only as the rig's host is stepped.
 */
using Tenvale.Engine;
using Tenvale.Tests.Classic;

namespace Tenvale.Tests.Puzzle;

/// <summary>Tray pieces (mapping, turns, greys, highlights) and the pool of pieces, effects and tips.</summary>
public sealed class TrayPieceAndPoolTests : IDisposable
{
    private readonly BoardScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Index, colour and angle are set before BlockInit, which fills the image slots for the piece.
    /// The angle is a request: a shape that never turns keeps 0.
    /// </summary>
    private Block Piece(int id, int color = 0, int angle = 0, bool daily = false)
    {
        var go = BlockPool.Instance.GetGameObj(rig.Panel.transPanel[0], id, false)!;
        var b = go.GetComponent<Block>()!;
        b.index = id;
        b.SetIntColorAngle(color, angle);
        b.BlockInit(daily);
        return b;
    }

    [Fact]
    public void Every_template_maps_its_cell_images_onto_the_catalogue_grid_at_every_angle()
    {
        for (int id = 0; id < BlockData.blockNum; id++)
        {
            foreach (int angle in BlockData.rotations)
            {
                var b = Piece(id, angle: angle);
                // Reads the angle back from the piece, since a fixed shape asked for 270 holds 0
                // and must be compared with that grid.
                var grid = BlockData.GetBlock(id, b.Angle)!;
                // Images count from 0 and cell numbers from 1, so image k must lie on the cell
                // holding k + 1.
                for (int k = 0; k < b.BlockImage.Length; k++)
                    Assert.Equal(k + 1, grid[b.blockVec[k].x, b.blockVec[k].y]);
                Assert.All(b.blockVecImg, Assert.NotNull);
                // The anchor sits on cell image 0.
                Assert.Equal(b.BlockImage[0].transform.position.x, b.GetPoint()!.position.x, 3);
                // Returned to the pool so that the next angle meets a used piece, not a new one.
                BlockPool.Instance.RecycleGO(b.gameObject);
            }
        }
    }

    [Fact]
    public void Four_quarter_turns_from_ninety_show_each_angle_and_end_as_dealt()
    {
        var b = Piece(0, angle: 90);
        b.SetAngleInt();
        var shown = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            b.SetRotation();
            shown.Add(b.AngleRota);
        }
        // Angles wrap at 360, so the fourth turn is back at the dealt 90 and the piece no longer
        // counts as turned.
        Assert.Equal([180, 270, 0, 90], shown);
        Assert.False(b.IsRota);
        // Gives the turn animation time to finish. The transform runs opposite to the shape's
        // angle, so 90 shows as -90.
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(-90f, NormalisedZ(b.goTrans!), 1);
    }

    /// <summary>
    /// The same turn may read as 270 or -90. This maps both to -90 and leaves 0 alone, giving a
    /// range above -360 up to 0.
    /// </summary>
    private static float NormalisedZ(RectTransform t)
    {
        float z = t.localEulerAngles.z % 360f;
        return z > 0f ? z - 360f : z;
    }

    [Fact]
    public void A_half_turn_shape_turned_twice_looks_as_dealt_and_fixed_shapes_never_turn()
    {
        var b = Piece(1);
        b.SetRotation();
        Assert.True(b.IsRota);
        b.SetRotation();
        // The angle really is 180, yet IsRota is false because shape 1 looks the same after a half
        // turn. IsRota therefore follows the look, not the angle.
        Assert.Equal(180, b.AngleRota);
        Assert.False(b.IsRota);

        foreach (int id in new[] { 2, 4, 15 })
        {
            var f = Piece(id, angle: 270);
            Assert.Equal(0, f.Angle);
            f.SetRotation();
            // Even an explicit request must not bring up the turn marker on a fixed shape.
            f.SetRota(true);
            Assert.Equal(0, f.AngleRota);
            Assert.False(f.transRota!.gameObject.activeSelf);
        }
    }

    [Fact]
    public void A_recycled_piece_with_empty_image_slots_takes_display_calls_safely()
    {
        var b = Piece(2, color: 3);
        b.resetAngle();
        Assert.All(b.blockVecImg, Assert.Null);
        b.ResetScale(true);
        // Gives the highlight a covered cell to match while the image slots are null, so the call
        // is tried in its hardest state.
        b.blockDataVec.Add(new Vector2Int(1, 1));
        b.SetHightLight(new Vector2Int(1, 1));
        // Initialising again refills the slots that resetAngle emptied.
        b.BlockInit(false);
        b.ResetScale(false);
        Assert.All(b.blockVecImg, Assert.NotNull);
    }

    [Fact]
    public void Greys_and_highlights_follow_the_piece_and_its_covered_cells()
    {
        var daily = Piece(13, color: 5, daily: true);
        // The argument false greys the piece; true brings back the sprite of its colour, block_5
        // for colour 5.
        daily.SetBlockGrey(false);
        Assert.All(daily.BlockImage, i => Assert.Equal("blockgrey_1", i.sprite!.name));
        daily.SetBlockGrey(true);
        Assert.All(daily.BlockImage, i => Assert.Equal("block_5", i.sprite!.name));

        // Covered cells stand in the same order as the images, so cell (0,1) at index 1 belongs to
        // image 1.
        daily.blockDataVec.AddRange([new(0, 0), new(0, 1), new(0, 2)]);
        // Cell (5,5) is not covered by the piece, so no image may be raised.
        daily.SetHightLight(new Vector2Int(5, 5));
        Assert.All(daily.BlockImage, i => Assert.Equal(1f, i.transform.localScale.x));
        daily.SetHightLight(new Vector2Int(0, 1));
        Assert.Equal(Block.RaisedCellScale, daily.blockVecImg[1]!.transform.localScale.x, 3);
        Assert.True(daily.blockVecImg[1]!.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal(new BlockGroup(2, 13, 5, 0).id, daily.BlockGroupData(2).id);
    }

    [Fact]
    public void The_pool_starts_with_one_piece_of_each_kind_and_five_tips_and_reuses_them()
    {
        var pool = BlockPool.Instance;
        Assert.Equal(BlockData.blockNum, pool.mdic.Count);
        Assert.All(pool.mdic.Values, l => Assert.Single(l));
        var made = pool.mdic["block_7"][0];
        Assert.Same(made, pool.GetGameObj(null, 7, false));
        // A piece in use leaves the list, so the list holds free pieces alone.
        Assert.Empty(pool.mdic["block_7"]);
        pool.RecycleGO(made);
        // A second entry for the same piece would let the pool hand it to two owners at once.
        pool.RecycleGO(made);
        Assert.Single(pool.mdic["block_7"]);

        // One more than the five tips at the start, so the sixth must be made on demand. It stays
        // in the pool afterwards, and returning the first tip twice still leaves 6.
        var tips = Enumerable.Range(0, 6).Select(_ => pool.GetTips()!).ToList();
        Assert.Equal(6, tips.Distinct().Count());
        tips.ForEach(pool.RecycleTips);
        pool.RecycleTips(tips[0]);
        Assert.Equal(6, pool.mdicTips.Count);
    }

    [Fact]
    public void Clear_effects_play_in_the_skin_of_the_colour_and_return_oldest_first()
    {
        var pool = BlockPool.Instance;
        var parent = rig.Panel.transform;
        var normal = pool.GetGameObjEffect(parent, 3)!;
        var daily = pool.GetGameObjEffect(parent, 5)!;
        Assert.Equal(BlockPool.normalEff, normal.name);
        Assert.Equal(0.8f, normal.transform.localScale.x, 3);
        Assert.Equal(1f, daily.transform.localScale.x, 3);
        var skeleton = normal.GetComponentInChildren<SkeletonAnimation>()!;
        Assert.Equal("color_3", skeleton.Skin);
        int completed = 0;
        skeleton.AnimationState.Complete += _ => completed++;
        rig.Host.StepSeconds(1f);
        Assert.Equal(1, completed);

        pool.RecycleGOEffect(normal);
        pool.RecycleGOEffect(normal);
        Assert.Single(pool.poolEffs);
        // The same object comes back for another colour, so its skin must be changed on each take.
        Assert.Same(normal, pool.GetGameObjEffect(parent, 1));
        Assert.Equal("color_1", skeleton.Skin);
    }

    [Fact]
    public void A_replayed_clear_effect_makes_nothing_new_and_an_entry_listened_to_keeps_its_own_run()
    {
        var pool = BlockPool.Instance;
        var effect = pool.GetGameObjEffect(rig.Panel.transform, 1)!;
        var state = effect.GetComponentInChildren<SkeletonAnimation>()!.AnimationState;
        var component = effect.GetComponent<BlockPuzzleEffComponentSkelta>()!;
        rig.Host.StepSeconds(1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Cycles through colours 0, 1 and 2, so the replay must allocate nothing even when the
        // skin changes.
        for (int i = 0; i < 8; i++)
            component.ChangeType(i % 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A listener on an entry ties it to that run. The replay must use another entry, or the
        // listener would hear the end of a run it did not ask about.
        var watched = state.Current!;
        int ends = 0;
        watched.Complete += _ => ends++;
        component.ChangeType(2);
        Assert.NotSame(watched, state.Current);
        rig.Host.StepSeconds(1f);
        Assert.Equal(0, ends);
        Assert.Equal(0f, watched.Time);
    }
}
