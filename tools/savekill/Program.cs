using System.Globalization;
using System.Text;
using Tenvale;
using Tenvale.Engine;
using QVSdk;
using Tenvale.Platform;
using Object = Tenvale.Engine.Object;

// loop DIR: plays into the player data and saves as a frame does (one commit per step), forever, printing each step.
// check DIR: loads the player data as a start does and prints what came back, or fails.
// seed DIR: a fresh player with coins and props, so the script spends props as well as it drops, and runs out of
//   them within a few hundred kills, so it plays the store too.
// play DIR LOG SEED [--restore-only]: the real game, headless, played by a script forever; every state the player
//   is shown goes to LOG ("shown"), and so does every state about to be committed to the disk ("commit"), before its
//   flush. The first state after a start is "restored".
// verify LOG: checks every restart in LOG against what the run before it had shown and committed.
if (args.Length < 2 || args[0] is not ("loop" or "check" or "seed" or "play" or "verify"))
{
    Console.Error.WriteLine("usage: savekill loop|check|seed DIR | play DIR LOG SEED [--restore-only] | verify LOG");
    return 2;
}
return args[0] switch
{
    "loop" or "check" => StoreLoop.Run(args[0], args[1]),
    "seed" => StoreLoop.Seed(args[1]),
    "play" => Player.Run(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), args.Length > 4 && args[4] == "--restore-only"),
    _ => Checker.Run(args[1]),
};

internal static class StoreLoop
{
    public static int Seed(string dir)
    {
        Directory.CreateDirectory(dir);
        using var host = new GameHost(new GameHostOptions { DataPath = dir });
        var store = SettingsStore.Current;
        store.SetInt(PrefsKey.Player_GlodNum, 3_000);
        store.SetInt(PrefsKey.Player_ResetNum, 50);
        store.SetInt(PrefsKey.Player_RotationNum, 50);
        return store.Save() ? 0 : 1;
    }

    public static int Run(string mode, string dir)
    {
        Directory.CreateDirectory(dir);
        using var host = new GameHost(new GameHostOptions { DataPath = dir });
        EngineLog.WriteToStandardError = false;
        var dm = new DataManager { GameMode = () => GameBlockType.Ordinary, DailyStore = new DataDaily() };
        dm.InitComboChecker();
        dm.LoadSingleBlockData();
        dm.LoadGameArchiveData();
        dm.LoadSettingData();
        dm.LoadEventData();

        int step = dm.ItemData.GlodNum;
        if (mode == "check")
        {
            int score = dm.GetScore();
            int best = dm.GetHistoryScore();
            // Coins, score and best of one step reach the disk in one write: they come back from the same step.
            // A loop killed before its first save leaves a fresh store.
            bool consistent = (best == step * 10 && score == step * 10) || (score == 0 && best == 0);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"loaded step={step} score={score} best={best} consistent={consistent}"));
            return consistent ? 0 : 1;
        }

        DataManager.GameType = 1;
        while (true)
        {
            step++;
            SaveCommit.BeginBatch();
            dm.ItemData.GlodNum = step;
            dm.SetSore(step * 10);
            dm.SingleBlockData.Socre = step * 10;
            dm.SetHistoryScore();
            dm.SaveSingleBlockData();
            dm.SaveSettingData();
            dm.SaveGameArchiveData();
            SaveCommit.EndBatch();
            Console.WriteLine(step.ToString(CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>Plays the real game with the pointer, as a person would, and logs what it shows and commits.</summary>
internal sealed class Player
{
    // Shapes that look the same at every angle come back at angle 0.
    private static readonly int[] TurnFree = [2, 4, 15];

    private readonly HeadlessHost host;
    private readonly GameManager gm;
    private readonly StreamWriter log;
    private readonly Random rng;
    private string lastShown = "";

    private Player(HeadlessHost host, GameManager gm, StreamWriter log, int seed)
    {
        this.host = host;
        this.gm = gm;
        this.log = log;
        rng = new Random(seed);
    }

    public static int Run(string dir, string logPath, int seed, bool restoreOnly)
    {
        Directory.CreateDirectory(dir);
        // Each line is written through at once: a kill keeps every line written before it.
        using var log = new StreamWriter(new FileStream(logPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        log.WriteLine("start " + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        EngineLog.WriteToStandardError = false;
        CardData.dynamicEffect = DynamicEffect.BuiltIn();
        using var host = HeadlessHost.Create(GameRoot.Build, dir);
        var gm = Object.FindObjectOfType<GameManager>()!;
        var player = new Player(host, gm, log, seed);
        // Runs at every commit before the flush, so a state is in the log before it can be on the disk.
        SaveCommit.AddWriter(player.LogCommit);
        if (!host.StepUntil(() => gm.isLoading && gm.MainGamePanel != null, 600))
        {
            Console.Error.WriteLine("the game did not start");
            return 1;
        }
        player.lastShown = player.Look();
        log.WriteLine("restored " + player.lastShown);
        if (restoreOnly)
            return 0;
        // A rewarded video runs a moment of real time, so some kills fall while one plays.
        SimulatedAdNetwork.Current.Settings = new SimulatedAdSettings { LoadSeconds = 0f, RewardedSeconds = 0.3f, InterstitialSeconds = 0f };
        GameAdHelper.RequestAd();
        while (true)
            player.Act();
    }

    private bool InPlay => gm.isLoading && gm.MainGamePanel != null && gm.gameBlockType == GameBlockType.Ordinary;

    private void LogCommit()
    {
        if (InPlay)
            log.WriteLine("commit " + Look());
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            var now = Look();
            if (now == lastShown)
                continue;
            lastShown = now;
            log.WriteLine("shown " + now);
        }
    }

    private MainGamePanel Panel => gm.MainGamePanel!;

    /// <summary>score best coins resets rotations revives boxes over board tray videos, one line.</summary>
    private string Look()
    {
        var dm = gm.Datamanager!;
        var panel = Panel;
        var sb = new StringBuilder();
        var items = dm.ItemData;
        sb.Append(CultureInfo.InvariantCulture, $"{dm.GetScore()} {dm.GetHistoryScore()} {items.GlodNum} {items.ResetNum} {items.RotationNum} {dm.SingleBlockData.AdNum} {dm.SingleBlockData.curGetBoxCount} {(QVSdk.QVPlayerPrefs.GetBool(PrefsKey.IsGameOvered, false) ? 1 : 0)} ");
        var model = panel.BlockPBoard!.blockPuzzle;
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
                sb.Append(model[x, y] == 1 ? (char)('0' + panel.BlockPMono!.BPGrid[y, x].colorInt) : '.');
        }
        for (int i = 0; i < 4 && i < panel.transPanel.Length; i++)
        {
            var g = BlockPuzzleMono.PieceIn(panel.transPanel[i])?.BlockGroupData(i) ?? panel.PlannedPiece(i);
            sb.Append(' ');
            if (g is null)
                sb.Append('-');
            else
                sb.Append(CultureInfo.InvariantCulture, $"{g.id}/{g.color}/{(TurnFree.Contains(g.id) ? 0 : g.angle)}");
        }
        // Today's store videos: each pays coins, with its count in the same write.
        sb.Append(CultureInfo.InvariantCulture, $" {items.coinADNum + items.roteADNum + items.resetADNum}");
        return sb.ToString();
    }

    private void Act()
    {
        // A first start in a region that asks shows the consent form over the game, and takes every press until it is
        // answered; now and then the player refuses.
        if (GameObject.Find(ConsentTemplates.ConsentDialogName) is { } consent)
        {
            Step(rng.Next(5, 30));
            Tap(consent.transform.Find(rng.NextDouble() < 0.9 ? "Card/BtnConsent" : "Card/BtnRefuse"));
            return;
        }
        var ui = UIManager.Instance!;
        // The rate prompt comes over any screen, the revive offer included; the player closes it.
        if (ui.IsShowing<UIRate>())
        {
            Step(rng.Next(5, 30));
            var rate = ui.GetUIView<UIRate>()!;
            Tap(rate.firestar is { } f && f.gameObject.activeInHierarchy ? rate.firestar_close
                : rate.feedback is { } b && b.gameObject.activeInHierarchy ? rate.feedback_close : rate.tip_btn);
            Step(5);
            return;
        }
        // The store opens when a prop is asked for with none left and too few coins: the player buys with coins,
        // watches a video for coins, or closes it.
        if (ui.IsShowing<UIStore>())
        {
            Step(rng.Next(5, 20));
            var store = ui.GetUIView<UIStore>()!;
            double s = rng.NextDouble();
            if (store.ADPanel is { } ad && ad.gameObject.activeInHierarchy)
                Tap(s < 0.6 && store.VideoCount(UIStore.getadType) < UIStore.VideosPerDay ? store.ADPlay : store.ADBtnClose);
            else
                Tap(s < 0.3 ? store.BtnBuyReset : s < 0.6 ? store.BtnBuyRote : s < 0.7 ? store.BtnAd : store.BtnClose);
            Step(5);
            return;
        }
        if (ui.IsShowing<UICongratulation>())
        {
            Step(rng.Next(10, 40));
            var popup = ui.GetUIView<UICongratulation>()!;
            Tap(rng.NextDouble() < 0.8 ? popup.playBtn : popup.closeBtn);
            return;
        }
        // The settlement opens over the revive offer it follows.
        if (ui.IsShowing<UISettlement>())
        {
            Step(20);
            Tap(ui.GetUIView<UISettlement>()!.BtnPlay);
            Step(10);
            return;
        }
        if (ui.IsShowing<UIContinue>())
        {
            Step(30);
            var revive = ui.GetUIView<UIContinue>()!;
            Tap(rng.NextDouble() < 0.7 ? revive.btnYes : revive.btnNo);
            Step(5);
            return;
        }
        var panel = Panel;
        if (panel.isGameOverRunning || panel.IsDealing || !InPlay)
        {
            Step();
            return;
        }
        var items = gm.Datamanager!.ItemData;
        double r = rng.NextDouble();
        if (r < 0.04 && (items.ResetNum > 0 || items.GlodNum >= MainGamePanel.PropCoinPrice))
        {
            Tap(panel.transform.Find("transProp/ImgReset/btnReset"));
            Step(5);
            return;
        }
        if (r < 0.08 && BlockPuzzleMono.PieceIn(panel.transPanel[3]) == null && panel.ListBlock.Count > 0)
        {
            DragToHold(panel.ListBlock[rng.Next(panel.ListBlock.Count)]);
            Step(5);
            return;
        }
        if (r < 0.12)
        {
            // Rotate mode on or off; on, one piece is turned, so its drop pays.
            Tap(panel.transform.Find("transProp/ImgRotating/TogRotating"));
            if (DataManager.isRotation && panel.ListBlock.Count > 0)
                Tap(panel.ListBlock[rng.Next(panel.ListBlock.Count)].transform);
            Step(2);
            return;
        }
        var moves = new List<(Block Piece, int X, int Y)>();
        foreach (var piece in panel.ListEmptyBlock)
        {
            if (piece == null || !piece.gameObject.activeInHierarchy)
                continue;
            for (int x = 0; x < 9; x++)
            {
                for (int y = 0; y < 9; y++)
                {
                    if (Fits(piece, x, y))
                        moves.Add((piece, x, y));
                }
            }
        }
        if (moves.Count == 0)
        {
            Step(10);
            return;
        }
        // Mostly a move that leaves the other pieces a place and completes the most units, so games last and reach
        // the reward boxes.
        if (rng.NextDouble() < 0.9)
        {
            var rated = moves.Select(m => (Move: m, Rate: Rate(m.Piece, m.X, m.Y, panel.ListEmptyBlock))).ToList();
            int best = rated.Max(r => r.Rate);
            moves = rated.Where(r => r.Rate == best).Select(r => r.Move).ToList();
        }
        var (p, mx, my) = moves[rng.Next(moves.Count)];
        var anchor = p.blockVec[0];
        // While an animation's blocker lies over the tray a press does nothing: wait for it to go.
        if (Covered(p.transform, HeadlessPointer.CenterOf(p.transform)))
        {
            Step(5);
            return;
        }
        var before = Cells();
        int scoreBefore = gm.Datamanager!.GetScore();
        DragTo(p, mx + anchor.x, my + anchor.y);
        // Each drop says whether it landed (a drop that completes only its own cells leaves the board as it was, but
        // scores), so a script whose drags stop landing shows it instead of checking only restores.
        log.WriteLine("drop " + (Landed(before) || gm.Datamanager!.GetScore() != scoreBefore ? "1" : "0"));
        Step(rng.Next(1, 20));
    }

    private bool Landed(bool[] before) => !before.AsSpan().SequenceEqual(Cells());

    private bool[] Cells()
    {
        var model = Panel.BlockPBoard!.blockPuzzle;
        var cells = new bool[81];
        for (int i = 0; i < 81; i++)
            cells[i] = model[i / 9, i % 9] != 0;
        return cells;
    }

    private bool Fits(Block piece, int x, int y)
    {
        var model = Panel.BlockPBoard!.blockPuzzle;
        foreach (var v in piece.blockVec)
        {
            int cx = x + v.x, cy = y + v.y;
            if (cx < 0 || cx >= 9 || cy < 0 || cy >= 9 || model[cx, cy] != 0)
                return false;
        }
        return piece.blockVec.Length > 0;
    }

    // Units the move completes, and a large bonus when every other piece still has a place after its clear.
    private int Rate(Block piece, int x, int y, List<Block> tray)
    {
        var model = Panel.BlockPBoard!.blockPuzzle;
        var cells = new bool[9, 9];
        for (int cx = 0; cx < 9; cx++)
        {
            for (int cy = 0; cy < 9; cy++)
                cells[cx, cy] = model[cx, cy] != 0;
        }
        foreach (var v in piece.blockVec)
            cells[x + v.x, y + v.y] = true;
        var full = new bool[9, 9];
        int units = 0;
        for (int i = 0; i < 9; i++)
        {
            bool row = true, col = true, box = true;
            for (int j = 0; j < 9; j++)
            {
                row &= cells[i, j];
                col &= cells[j, i];
                box &= cells[i / 3 * 3 + j / 3, i % 3 * 3 + j % 3];
            }
            for (int j = 0; j < 9; j++)
            {
                if (row)
                    full[i, j] = true;
                if (col)
                    full[j, i] = true;
                if (box)
                    full[i / 3 * 3 + j / 3, i % 3 * 3 + j % 3] = true;
            }
            units += (row ? 1 : 0) + (col ? 1 : 0) + (box ? 1 : 0);
        }
        for (int cx = 0; cx < 9; cx++)
        {
            for (int cy = 0; cy < 9; cy++)
                cells[cx, cy] &= !full[cx, cy];
        }
        bool othersFit = true;
        foreach (var other in tray)
        {
            if (other == piece || other == null || !other.gameObject.activeInHierarchy)
                continue;
            bool fits = false;
            for (int ox = 0; ox < 9 && !fits; ox++)
            {
                for (int oy = 0; oy < 9 && !fits; oy++)
                    fits = other.blockVec.Length > 0 && other.blockVec.All(v => ox + v.x is >= 0 and < 9 && oy + v.y is >= 0 and < 9 && !cells[ox + v.x, oy + v.y]);
            }
            othersFit &= fits;
        }
        return (othersFit ? 100 : 0) + units;
    }

    private void Tap(Component? target)
    {
        if (target == null || !target.gameObject.activeInHierarchy)
        {
            Step();
            return;
        }
        var at = HeadlessPointer.CenterOf(target.transform);
        // A press on what covers the target would be a press on that instead.
        if (Covered(target.transform, at))
        {
            Step(5);
            return;
        }
        host.Pointer.Press(at);
        Step();
        host.Pointer.Release(at);
        Step();
    }

    private readonly List<RaycastResult> hits = [];

    // Something over the target, or nothing at all, takes the press: the log names it, so the cause of presses that do
    // nothing is seen.
    private bool Covered(RectTransform target, Vector2 at)
    {
        EventSystem.current.RaycastAll(new PointerEventData { position = Canvas.CanvasToScreen(at) }, hits);
        var top = hits.Count > 0 ? hits[0].gameObject : null;
        if (top != null && (top.transform.IsChildOf(target) || target.IsChildOf(top.transform)))
            return false;
        // Nothing under the pointer: the target is still sliding in (a restored tray comes up from below the screen).
        log.WriteLine("covered " + (top == null ? "(nothing)" : PathOf(top.transform)) + " over " + PathOf(target));
        return true;
    }

    private static string PathOf(RectTransform? t) => t == null ? "" : PathOf(t.parent) + "/" + t.name;

    private Vector2 CellCentre(int x, int y)
        => Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(Panel.BlockPMono!.BPGrid[y, x].transform).center);

    private static Vector2 AnchorCentre(Block piece)
        => Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(piece.GetPoint()!).center);

    // As a person drags: press, move over the board, settle the anchor cell over (x, y), release.
    private void DragTo(Block piece, int x, int y)
    {
        var start = HeadlessPointer.CenterOf(piece.transform);
        host.Pointer.Press(start);
        Step();
        var mid = CellCentre(4, 4);
        for (int i = 1; i <= 6; i++)
        {
            host.Pointer.Move(Vector2.Lerp(start, mid, i / 6f));
            Step();
        }
        Step(20);
        var goal = host.Pointer.Position + (CellCentre(x, y) - AnchorCentre(piece));
        host.Pointer.Move(goal);
        Step(25);
        host.Pointer.Move(goal + new Vector2(0f, 12f));
        Step();
        host.Pointer.Release();
        Step();
    }

    private void DragToHold(Block piece)
    {
        var start = HeadlessPointer.CenterOf(piece.transform);
        var hold = HeadlessPointer.CenterOf(Panel.transPanel[3]);
        if (Covered(piece.transform, start))
        {
            Step(5);
            return;
        }
        host.Pointer.Press(start);
        Step();
        for (int i = 1; i <= 8; i++)
        {
            host.Pointer.Move(Vector2.Lerp(start, hold, i / 8f));
            Step();
        }
        Step(20);
        var centre = Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(piece.GetRect()!).center);
        host.Pointer.Move(host.Pointer.Position + (hold - centre));
        Step(20);
        host.Pointer.Move(host.Pointer.Position + new Vector2(12f, 0f));
        Step();
        host.Pointer.Release();
        Step();
    }
}

/// <summary>
/// Every restart must come back to the last state the run before it showed, or to the state it was committing when
/// it died (the last two written); the best never falls below any best shown; coins, props and box marks are part
/// of the state, so a box paid twice or a prop without its tray is a mismatch.
/// </summary>
internal static class Checker
{
    public static int Run(string logPath)
    {
        var lines = File.ReadAllLines(logPath);
        int restarts = 0, violations = 0, kills = 0;
        int bestShown = 0;
        var since = new List<string>();
        bool seenRun = false;
        string? previous = null;
        foreach (var raw in lines)
        {
            int space = raw.IndexOf(' ');
            if (space < 0)
                continue;
            var kind = raw[..space];
            var state = raw[(space + 1)..];
            switch (kind)
            {
                case "start":
                    if (seenRun)
                        kills++;
                    seenRun = true;
                    previous = null;
                    break;
                case "commit":
                    since.Add(state);
                    break;
                case "restored":
                    if (since.Count > 0)
                    {
                        restarts++;
                        bool match = state == since[^1] || (since.Count > 1 && state == since[^2]);
                        int best = Best(state);
                        if (!match || best < bestShown)
                        {
                            violations++;
                            Console.WriteLine($"restart {restarts}: restored {state}");
                            Console.WriteLine($"    last written {(since.Count > 1 ? since[^2] + " | " : "")}{since[^1]}");
                            if (best < bestShown)
                                Console.WriteLine($"    best {best} below the best shown {bestShown}");
                        }
                    }
                    Shown(state);
                    break;
                case "shown":
                    // Coins and props come free only with a reward box or a store video, each counted in the same
                    // frame: a gain without its count is a payment made again (or from nowhere), even when the restore
                    // before it was right. A prop bought costs coins.
                    if (previous is not null && Gained(previous, state) && Boxes(state) <= Boxes(previous) && Field(state, 13) <= Field(previous, 13))
                    {
                        violations++;
                        Console.WriteLine($"paid without a box: {previous}");
                        Console.WriteLine($"    then {state}");
                    }
                    Shown(state);
                    break;
            }
        }
        Console.WriteLine($"kills: {kills}, restarts checked: {restarts}, violations: {violations}");
        var (played, scored) = Coverage(lines);
        Console.WriteLine($"played: {played}");
        int drags = lines.Count(l => l.StartsWith("drop ", StringComparison.Ordinal));
        int landed = lines.Count(l => l == "drop 1");
        Console.WriteLine($"drags: {drags}, landed: {landed}");
        foreach (var cover in lines.Where(l => l.StartsWith("covered ", StringComparison.Ordinal)).GroupBy(l => l).OrderByDescending(g => g.Count()).Take(5))
            Console.WriteLine($"    {cover.Count()}x {cover.Key}");
        // Restores alone prove little: a run whose script never scored did not test what a kill does to play.
        bool playedEnough = scored > 0 || kills == 0;
        if (!playedEnough)
            Console.WriteLine("the script scored no drop: its kills fell on restores only");
        return violations == 0 && restarts > 0 && playedEnough ? 0 : 1;

        void Shown(string state)
        {
            previous = state;
            since.Clear();
            since.Add(state);
            bestShown = Math.Max(bestShown, Best(state));
        }
    }

    // What the script did over all runs, from the shown states: how much of the game the kills fell among.
    private static (string Text, int Scored) Coverage(string[] lines)
    {
        int drops = 0, boxes = 0, resets = 0, rotations = 0, revives = 0, overs = 0, holds = 0, coinPaid = 0, videos = 0;
        string[]? last = null;
        foreach (var raw in lines)
        {
            if (!raw.StartsWith("shown ", StringComparison.Ordinal) && !raw.StartsWith("restored ", StringComparison.Ordinal))
                continue;
            var f = raw[(raw.IndexOf(' ') + 1)..].Split(' ');
            if (last is not null && raw.StartsWith("shown ", StringComparison.Ordinal))
            {
                int score = int.Parse(f[0], CultureInfo.InvariantCulture), before = int.Parse(last[0], CultureInfo.InvariantCulture);
                if (score > before)
                    drops++;
                if (int.Parse(f[6], CultureInfo.InvariantCulture) > int.Parse(last[6], CultureInfo.InvariantCulture))
                    boxes++;
                if (int.Parse(f[2], CultureInfo.InvariantCulture) < int.Parse(last[2], CultureInfo.InvariantCulture))
                    coinPaid++;
                if (int.Parse(f[3], CultureInfo.InvariantCulture) < int.Parse(last[3], CultureInfo.InvariantCulture))
                    resets++;
                if (int.Parse(f[4], CultureInfo.InvariantCulture) < int.Parse(last[4], CultureInfo.InvariantCulture))
                    rotations++;
                if (int.Parse(f[5], CultureInfo.InvariantCulture) < int.Parse(last[5], CultureInfo.InvariantCulture) && string.Join(' ', f[9..13]) != string.Join(' ', last[9..13]))
                    revives++;
                if (f[7] == "1" && last[7] == "0")
                    overs++;
                if (last[12] == "-" && f[12] != "-")
                    holds++;
                if (int.Parse(f[13], CultureInfo.InvariantCulture) > int.Parse(last[13], CultureInfo.InvariantCulture))
                    videos++;
            }
            last = f;
        }
        return ($"{drops} scored drops, {videos} store videos, {holds} pieces held, {boxes} boxes taken, {resets} resets, {rotations} rotate payments, {coinPaid} props bought with coins, {revives} revives, {overs} game overs", drops);
    }

    private static int Best(string state) => Field(state, 1);

    private static int Boxes(string state) => Field(state, 6);

    private static bool Gained(string before, string after)
        => Field(after, 2) > Field(before, 2)
            || ((Field(after, 3) > Field(before, 3) || Field(after, 4) > Field(before, 4)) && Field(after, 2) >= Field(before, 2));

    private static int Field(string state, int i) => int.Parse(state.Split(' ')[i], CultureInfo.InvariantCulture);
}
