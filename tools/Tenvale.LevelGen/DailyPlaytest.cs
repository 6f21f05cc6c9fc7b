using QVSdk;
using Tenvale.Engine;

namespace Tenvale.LevelGen;

/// <summary>
/// Plays a daily level the way a plain player would: the level's first tray, then trays of the dealer at a
/// given difficulty, each piece at the angle it was dealt, placed where it clears the most units (then where
/// it touches the most filled cells). Scores as the game does: the cells of a drop that clears nothing, else
/// the clear bonus; an obstacle loses one layer per clear. Used to prove every level can be won at 500 points.
/// </summary>
public static class DailyPlaytest
{
    public const int WinScore = 500;

    private const int N = 9;
    private const int MaxTrays = 200;

    /// <summary>The score reached before no piece fits (or the win score), drawing from a source seeded with <paramref name="seed"/>.</summary>
    public static int Play(BlockLevelData level, int difficulty, int seed)
    {
        var savedSource = EngineRandom.Source;
        var savedStore = SettingsStore.Current;
        var savedSend = CardData.sendEvent;
        try
        {
            EngineRandom.Source = new SeededRandom(seed);
            SettingsStore.Current = SettingsStore.InMemory();
            QVPlayerPrefs.SetInt(PrefsKey.New_player_Playnum, 3);
            QVPlayerPrefs.SetInt(PrefsKey.New_Game_Type, difficulty);
            CardData.sendEvent = _ => { };
            return Run(level);
        }
        finally
        {
            EngineRandom.Source = savedSource;
            SettingsStore.Current = savedStore;
            CardData.sendEvent = savedSend;
        }
    }

    private static int Run(BlockLevelData level)
    {
        var layers = new int[N, N];
        for (int x = 0; x < level.mapData.Count; x++)
        {
            for (int y = 0; y < level.mapData[x].num.Count; y++)
                layers[x, y] = Math.Max(0, level.mapData[x].num[y]);
        }
        var streak = new BlockPuzzleComboChecker();
        streak.LoadCombo(new ComboData());
        var dealer = CardData.Instance();
        int score = 0;
        for (int round = 1; round <= MaxTrays; round++)
        {
            var tray = new List<int[,]>(3);
            if (round == 1)
            {
                foreach (var b in level.blocks)
                    tray.Add(BlockData.GetBlock(b.id, BlockData.rotations[b.rot])!);
            }
            else
            {
                foreach (var id in dealer.GetBPNew(score, isDaily: true, round, -1, out _))
                    tray.Add(BlockData.GetBlock(id, BlockData.rotations[EngineRandom.Range(0, 4)])!);
            }
            while (tray.Count > 0)
            {
                var move = BestMove(layers, tray);
                if (move is null)
                    return score;
                var (piece, x0, y0) = move.Value;
                int cells = Place(layers, tray[piece], x0, y0);
                tray.RemoveAt(piece);
                int units = ClearFullUnits(layers);
                streak.SetCombo(units > 0);
                score += units > 0 ? ScoreRules.ClearBonus(units, streak.continuous) : cells;
                if (score >= WinScore)
                    return score;
            }
        }
        return score;
    }

    private static (int Piece, int X, int Y)? BestMove(int[,] layers, List<int[,]> tray)
    {
        (int, int, int)? best = null;
        int bestValue = int.MinValue;
        for (int p = 0; p < tray.Count; p++)
        {
            var shape = tray[p];
            for (int x = 0; x + shape.GetLength(0) <= N; x++)
            {
                for (int y = 0; y + shape.GetLength(1) <= N; y++)
                {
                    if (!Fits(layers, shape, x, y))
                        continue;
                    int value = Evaluate(layers, shape, x, y);
                    if (value > bestValue)
                    {
                        bestValue = value;
                        best = (p, x, y);
                    }
                }
            }
        }
        return best;
    }

    private static bool Fits(int[,] layers, int[,] shape, int x0, int y0)
    {
        for (int a = 0; a < shape.GetLength(0); a++)
        {
            for (int b = 0; b < shape.GetLength(1); b++)
            {
                if (shape[a, b] != 0 && layers[x0 + a, y0 + b] != 0)
                    return false;
            }
        }
        return true;
    }

    // Units cleared weigh most, then contact with filled cells and walls, which keeps the board compact.
    private static int Evaluate(int[,] layers, int[,] shape, int x0, int y0)
    {
        var trial = (int[,])layers.Clone();
        Place(trial, shape, x0, y0);
        int units = CountFullUnits(trial);
        int contact = 0;
        for (int a = 0; a < shape.GetLength(0); a++)
        {
            for (int b = 0; b < shape.GetLength(1); b++)
            {
                if (shape[a, b] == 0)
                    continue;
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    int x = x0 + a + dx, y = y0 + b + dy;
                    if (x < 0 || y < 0 || x >= N || y >= N || layers[x, y] != 0)
                        contact++;
                }
            }
        }
        return (units * 100) + contact;
    }

    private static int Place(int[,] layers, int[,] shape, int x0, int y0)
    {
        int cells = 0;
        for (int a = 0; a < shape.GetLength(0); a++)
        {
            for (int b = 0; b < shape.GetLength(1); b++)
            {
                if (shape[a, b] == 0)
                    continue;
                layers[x0 + a, y0 + b] = 1;
                cells++;
            }
        }
        return cells;
    }

    private static int CountFullUnits(int[,] layers) => FullUnits(layers, null);

    /// <summary>The number of full rows, columns and boxes; their cells are marked in <paramref name="mark"/> when given.</summary>
    public static int FullUnits(int[,] layers, bool[,]? mark)
    {
        int units = 0;
        for (int i = 0; i < N; i++)
        {
            bool row = true, col = true, box = true;
            for (int j = 0; j < N; j++)
            {
                row &= layers[i, j] != 0;
                col &= layers[j, i] != 0;
                box &= layers[BoxX(i, j), BoxY(i, j)] != 0;
            }
            units += (row ? 1 : 0) + (col ? 1 : 0) + (box ? 1 : 0);
            if (mark is null)
                continue;
            for (int j = 0; j < N; j++)
            {
                mark[i, j] |= row;
                mark[j, i] |= col;
                mark[BoxX(i, j), BoxY(i, j)] |= box;
            }
        }
        return units;
    }

    // Cell j of box i; box i covers board x (i % 3) * 3 .. and board y (i / 3) * 3 ..
    private static int BoxX(int i, int j) => (i % 3 * 3) + (j % 3);

    private static int BoxY(int i, int j) => (i / 3 * 3) + (j / 3);

    private static int ClearFullUnits(int[,] layers)
    {
        var clear = new bool[N, N];
        int units = FullUnits(layers, clear);
        // A cleared cell loses one layer: plain cells empty, obstacles need more clears.
        for (int x = 0; x < N; x++)
        {
            for (int y = 0; y < N; y++)
            {
                if (clear[x, y])
                    layers[x, y]--;
            }
        }
        return units;
    }
}
