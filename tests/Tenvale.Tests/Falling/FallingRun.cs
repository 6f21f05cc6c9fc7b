using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Tests.Falling;

/// <summary>
/// The real game on its own data folder with the falling-blocks mode opened from the bus, as the menu opens it.
/// <see cref="KillAndRestart"/> ends the host without a pause or a quit, so the next run finds only what reached the disk.
/// </summary>
internal sealed class FallingRun : IDisposable
{
    public FallingRun(int seed = 7)
    {
        Seed = seed;
        Start();
    }

    public int Seed { get; }

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "tenvale-falling-" + Guid.NewGuid().ToString("N"));

    public HeadlessHost Host { get; private set; } = null!;

    public GameManager Gm { get; private set; } = null!;

    public TetrisController Ctrl => TetrisController.Instance!;

    public TetrisMode Mode => Ctrl.Mode!;

    public static UIManager UI => UIManager.Instance!;

    private void Start()
    {
        var random = new Random(Seed);
        ShapeSpawner.DefaultRandom = random.Next;
        Host = HeadlessHost.Create(GameRoot.Build, Dir);
        ShapeSpawner.DefaultRandom = random.Next;
        Gm = Object.FindObjectOfType<GameManager>()!;
        Assert.True(Host.StepUntil(() => Gm.isLoading && Gm.MainGamePanel != null, 600));
        Host.Step(8);
        SimulatedAdNetwork.Current.Settings = SimulatedAdSettings.Instant();
    }

    public FallingRun Open()
    {
        EventCenter.Broadcast(BlockPEventType.UITetrisGameOpen);
        Host.Step(2);
        Assert.NotNull(TetrisController.Instance);
        Assert.NotNull(Ctrl.curShape);
        return this;
    }

    public void Quit()
    {
        EventCenter.Broadcast(BlockPEventType.UITetrisGameQuit);
        Host.Step(2);
    }

    public void KillAndRestart()
    {
        Host.Dispose();
        QVAnalytics.ResetForNewRun();
        Start();
    }

    /// <summary>What the player sees: the board, the queue, the falling shape's id, the score and the best.</summary>
    public string Look()
    {
        var board = new System.Text.StringBuilder();
        for (int r = 0; r < TetrisConst.GridMaxYCount; r++)
            board.Append(FallingRig.Row(Mode, r)).Append('|');
        return $"{board} q={string.Join(",", Ctrl.ShapeSpawner!.spawnCache)} shape={Ctrl.curShape?.ShapeID} " +
               $"score={Ctrl.Score!.ScoreData.score} best={Ctrl.Score.ScoreData.historyScore}";
    }

    /// <summary>Fills bottom rows from texts of '#' and '.', model and view.</summary>
    public void Fill(params string[] bottomRows)
    {
        FallingRig.Fill(Mode, bottomRows);
        for (int c = 0; c < TetrisConst.GridMaxXCount; c++)
            for (int r = 0; r < TetrisConst.GridMaxYCount; r++)
                Ctrl.TetrisBgGridItemCtrl!.SetItemIsActive(c, r, Mode.map[c, r] != 0);
    }

    /// <summary>The falling shape lands now and fills the bottom row: the clear starts as after a real landing.</summary>
    public void LandOnFullRow()
    {
        var shape = Ctrl.curShape!;
        shape.isStopMove = true;
        shape.CleanView();
        for (int c = 0; c < TetrisConst.GridMaxXCount; c++)
        {
            Mode.map[c, TetrisConst.GridMaxYCount - 1] = 1;
            Ctrl.TetrisBgGridItemCtrl!.SetItemIsActive(c, TetrisConst.GridMaxYCount - 1, true);
        }
        Mode.CheckMap();
        Assert.True(Mode.IsClearing);
    }

    public void Dispose()
    {
        Host.Dispose();
        QVAnalytics.ResetForNewRun();
        SimulatedAdNetwork.Reset();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
