using Tenvale.Engine;
using Tenvale.Tests.Support;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Tests.Classic;

/// <summary>
/// A headless host with just the board screen, built through the game's composition root on the start scene's own tree
/// without its controller: the piece pool on the root, the screen made from its template under the table and wired to
/// player data loaded from the data folder, as the controller does it.
/// </summary>
internal sealed class BoardScreenRig : IDisposable
{
    public HeadlessHost Host { get; }

    public DataManager Data { get; private set; } = null!;

    public MainGamePanel Panel { get; private set; } = null!;

    public GameBlockType Mode { get; set; } = GameBlockType.Ordinary;

    public BoardScreenRig(string? dataPath = null, GameBlockType mode = GameBlockType.Ordinary)
    {
        Mode = mode;
        Host = HeadlessHost.Create(() => GameRoot.Build(Build), dataPath);
        // Wired once the scene is awake, as the controller does it during play.
        BlockPool.Instance.Init();
        Panel.InitStart(Data);
    }

    private void Build()
    {
        Catalogue.Load();
        var root = StartScene.BuildTree();
        var table = root.transform.Find("UIRoot/" + StartScene.UITableName)!;
        root.AddComponent<BlockPool>();

        Data = new DataManager { GameMode = () => Mode };
        Data.InitComboChecker();
        Data.LoadSingleBlockData();
        Data.LoadGameArchiveData();
        Data.LoadSettingData();
        Data.LoadEventData();

        var screen = Object.Instantiate(Resources.Load<GameObject>(BoardTemplates.MainGamePanelPath)!, table, false);
        screen.name = "MainGamePanel";
        Panel = screen.GetComponent<MainGamePanel>()!;
    }

    /// <summary>The piece lying in classic slot <paramref name="slot"/> (or daily slot in the daily game).</summary>
    public Block? PieceIn(int slot) => BlockPuzzleMono.PieceIn(Panel.transPanelTmp[slot]);

    /// <summary>Paints a board cell as a placed piece's cell would be.</summary>
    public void Fill(int x, int y, int color)
    {
        var g = Panel.BlockPMono!.BPGrid[y, x];
        g.SetImgGridAct(true);
        g.FillGridImg(color);
        g.mark = 1;
        g.SetGridBgStr(BlockData.sprtiesName[color], color);
        Panel.BlockPBoard!.blockPuzzle[x, y] = 1;
    }

    /// <summary>Saves board and tray into the classic record and stores it, as a pause does.</summary>
    public void SaveAsPause()
    {
        Data.mGameArchiveData.IsLoad = true;
        Panel.SaveBlockData();
        Data.SaveSingleBlockData();
        Data.SaveGameArchiveData();
        SettingsStore.Current.Save();
    }

    public void Dispose() => Host.Dispose();
}
