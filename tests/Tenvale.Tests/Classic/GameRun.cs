using System.Globalization;
using QVSdk;
using System.Text;
using Tenvale.Engine;
using Tenvale.Platform;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Tests.Classic;

/// <summary>
/// The real game on its own data folder, which can be killed: <see cref="KillAndRestart"/> ends the host without a
/// pause or a quit, so the next run finds only what had reached the disk, as after a kill -9.
/// </summary>
internal sealed class GameRun : IDisposable
{
    // Shapes that look the same at every angle come back at angle 0.
    private static readonly int[] TurnFree = [2, 4, 15];

    public GameRun() => Start();

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "tenvale-kill-" + Guid.NewGuid().ToString("N"));

    public HeadlessHost Host { get; private set; } = null!;

    public GameManager Gm { get; private set; } = null!;

    public MainGamePanel Panel => Gm.MainGamePanel!;

    public DataManager Data => Gm.Datamanager!;

    public PlayDriver.Board Board => new(Host, Panel);

    public static UIManager UI => UIManager.Instance!;

    private void Start()
    {
        CardData.dynamicEffect = DynamicEffect.BuiltIn();
        Host = HeadlessHost.Create(GameRoot.Build, Dir);
        Gm = Object.FindObjectOfType<GameManager>()!;
        Assert.True(Host.StepUntil(() => Gm.isLoading && Gm.MainGamePanel != null, 60));
        Host.Step(8);
        SimulatedAdNetwork.Current.Settings = SimulatedAdSettings.Instant();
        GameAdHelper.RequestAd();
    }

    /// <summary>Ends the run as a kill does and starts the game again on the same folder.</summary>
    public void KillAndRestart()
    {
        Host.Dispose();
        QVAnalytics.ResetForNewRun();
        Start();
    }

    /// <summary>What the player sees of the game in play: the tray includes the pieces a running deal brings.</summary>
    public Seen Look()
    {
        var dm = Data;
        var board = new StringBuilder();
        var model = Panel.BlockPBoard!.blockPuzzle;
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                if (model[x, y] == 1)
                    board.Append(CultureInfo.InvariantCulture, $"{x}{y}:{Panel.BlockPMono!.BPGrid[y, x].colorInt} ");
            }
        }
        var tray = new StringBuilder();
        for (int i = 0; i < 4; i++)
        {
            var g = BlockPuzzleMono.PieceIn(Panel.transPanel[i])?.BlockGroupData(i) ?? Panel.PlannedPiece(i);
            if (g is null)
                tray.Append("- ");
            else
                tray.Append(CultureInfo.InvariantCulture, $"{g.id}/{g.color}/{(TurnFree.Contains(g.id) ? 0 : g.angle)} ");
        }
        var items = dm.ItemData;
        return new Seen(dm.GetScore(), dm.GetHistoryScore(), items.GlodNum, items.ResetNum, items.RotationNum,
            dm.SingleBlockData.AdNum, dm.SingleBlockData.curGetBoxCount, board.ToString(), tray.ToString());
    }

    public void Dispose()
    {
        Host.Dispose();
        QVAnalytics.ResetForNewRun();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

internal readonly record struct Seen(int Score, int Best, int Coins, int Resets, int Rotations, int Revives, int Boxes, string Board, string Tray);
