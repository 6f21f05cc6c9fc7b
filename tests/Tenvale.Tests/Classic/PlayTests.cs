using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>The classic game played with the pointer on a headless board screen: drops, clears, the hold slot.</summary>
public sealed class PlayTests : IDisposable
{
    // Shapes of the catalogue: 13 is one by three, 15 a single cell, 2 a three-by-three square.
    private const int Line3 = 13;
    private const int Single = 15;
    private const int Square3 = 2;

    private readonly BoardScreenRig rig = new();
    private readonly List<(int Score, bool Move)> scores = [];

    public PlayTests()
    {
        CardData.dynamicEffect = DynamicEffect.BuiltIn();
        rig.Panel.Init();
        rig.Host.Step(6);
        EventCenter.AddListener<int, bool>(BlockPEventType.UpdateScore, OnScore);
    }

    public void Dispose()
    {
        EventCenter.RemoveListener<int, bool>(BlockPEventType.UpdateScore, OnScore);
        rig.Dispose();
    }

    private void OnScore(int score, bool move) => scores.Add((score, move));

    private MainGamePanel Panel => rig.Panel;

    private BlockGrid Cell(int x, int y) => Panel.BlockPMono!.BPGrid[y, x];

    private int Model(int x, int y) => Panel.BlockPBoard!.blockPuzzle[x, y];

    private void FillRow(int x, int fromY, int toY)
    {
        for (int y = fromY; y <= toY; y++)
            rig.Fill(x, y, 1);
    }

    [Fact]
    public void A_piece_dragged_onto_free_cells_is_placed_scored_per_cell_and_leaves_the_tray()
    {
        rig.EmptyTray();
        var piece = rig.Give(0, Line3, 0, 2);
        rig.Give(1, Single, 0, 3);

        rig.DragTo(piece, 2, 3);

        Assert.Equal([1, 1, 1], Enumerable.Range(3, 3).Select(y => Model(2, y)));
        Assert.All(Enumerable.Range(3, 3), y => Assert.Equal(1, Cell(2, y).mark));
        Assert.Equal(2, Cell(2, 4).colorInt);
        Assert.DoesNotContain(piece, Panel.ListEmptyBlock);
        Assert.Equal(3, rig.Data.GetScore());
        Assert.Equal([(3, true)], scores);
        Assert.Empty(rig.Host.Errors);
    }
}
