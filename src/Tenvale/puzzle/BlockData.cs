using System.Globalization;
using Tenvale.Engine;
using QVSdk;

namespace Tenvale;

/// <summary>
/// The loaded shape grids with their per-shape rotation cache, and the tables the views and the dealer share.
/// A grid is [R, C]: value 0 is no cell, value k ≥ 1 a cell shown by the piece's k-th cell image.
/// </summary>
public static partial class BlockData
{
    public const int blockNum = 20;
    public const int blockColorNum = 6;
    public const int Row = 9;
    public const int Col = 9;
    public const int MAX_ADNUM = 1;
    public const int disMove = 220;
    public const float totalScore = 1500.0f;
    public const float timeNum = 30.0f;
    public const string TipsStr = "金币不足!";

    public static int[] BarFill = [10, 20, 50];
    public static int[] BarTimes = [5, 15, 20];
    public static int[] BarTimesFill = [50, 150, 200, 300];
    public static float ScaleNum = 0.43f;
    public static int[] rotations = [0, 90, 180, 270];
    public static string[] sprtiesName = ["block_0", "block_1", "block_2", "block_3", "block_4", "block_5"];
    public static string[] sprtiesBG = ["Block", "blockNull", "blockgrey", "blockgrey_1", "block_level_3", "block_level_4"];
    public static string[] sprtiesLev = ["block_level_0", "block_level_1", "block_level_2"];
    public static string[] ColorName = ["1D80D7", "13E033", "FEB926", "F90A14", "F700D4", "BC00EC"];
    public static int[] mlistRotate = [220, 286, 352, 440, 506];
    public static int[] mlistRows = [220, 286, 352];
    public static int[] newbieInt = [4, 14, 0];
    public static int[] newbieRot = [0, 0, 90];
    public static int[] listTmp = [15, 13, 14, 0, 4, 5];
    public static int[] listTmp1 = [1, 2, 3, 4, 5];

    /// <summary>The shape grids by id (shared; never changed).</summary>
    public static List<int[,]> mlist = [];

    /// <summary>Per id, the turned grids by angle; an angle that has no turn caches null.</summary>
    public static List<Dictionary<int, int[,]?>> mListRot = [];

    public static Dictionary<int, List<int[]>> mdicBlockGroup = [];

    /// <summary>Per id, (rows, columns) of its catalogue grid; x is the rows, y the columns.</summary>
    public static List<Vector2Int> BlockPos = [];

    public static DoubleArray<int> tempData = new();

    public static int day;

    /// <summary>The next run loads its own catalogue and art (the ended run's sprites went with its resources).</summary>
    [ResetAfterRun]
    private static void ResetForNewRun()
    {
        day = 0;
        mlist = [];
        mListRot = [];
        mdicBlockGroup = [];
        BlockPos = [];
        Array.Clear(BlockImg);
        Array.Clear(BlockGrey);
        Array.Clear(BlockLevel);
        Array.Clear(BlockFonts);
    }

    /// <summary>Keeps the grids and the block groups, makes one empty rotation cache per grid and loads the cell art.</summary>
    public static void Init(List<int[,]> list, Dictionary<int, List<int[]>> mBlockGroup)
    {
        mlist = list;
        mdicBlockGroup = mBlockGroup;
        mListRot = new List<Dictionary<int, int[,]?>>(list.Count);
        for (int i = 0; i < list.Count; i++)
            mListRot.Add(new Dictionary<int, int[,]?>(4));
        LoadArt();
    }

    static partial void LoadArt();

    /// <summary>The catalogue grid of a shape itself; callers never change it.</summary>
    public static int[,]? GetBlock(int index)
    {
        if (index < 0 || index >= mlist.Count)
        {
            QVLog.Error(string.Format(CultureInfo.InvariantCulture, "索引错误：{0}", index));
            return null;
        }
        return mlist[index];
    }

    /// <summary>The grid of a shape turned clockwise by <paramref name="Angle"/>, computed once per shape and angle and then shared.</summary>
    public static int[,]? GetBlock(int index, int Angle)
    {
        if (index < 0 || index >= mlist.Count)
        {
            QVLog.Error(string.Format(CultureInfo.InvariantCulture, "索引错误：{0}", index));
            return null;
        }
        if (Angle == 0)
            return mlist[index];
        if (index >= mListRot.Count)
        {
            QVLog.Error("RotateImage错误");
            return null;
        }
        var cache = mListRot[index];
        if (cache.TryGetValue(Angle, out var turned))
            return turned;
        turned = RotateImage(mlist[index], Angle);
        cache[Angle] = turned;
        return turned;
    }

    /// <summary>A new grid turned clockwise by 90, 180 or 270 degrees; none for any other angle.</summary>
    public static int[,]? RotateImage(int[,] arr, int Angle)
    {
        int r = arr.GetLength(0), c = arr.GetLength(1);
        switch (Angle)
        {
            case 90:
                return replacement(arr);
            case 180:
                {
                    var result = new int[r, c];
                    for (int i = 0; i < r; i++)
                    {
                        for (int j = 0; j < c; j++)
                            result[i, j] = arr[r - 1 - i, c - 1 - j];
                    }
                    return result;
                }
            case 270:
                {
                    var result = new int[c, r];
                    for (int i = 0; i < c; i++)
                    {
                        for (int j = 0; j < r; j++)
                            result[i, j] = arr[j, c - 1 - i];
                    }
                    return result;
                }
            default:
                return null;
        }
    }

    /// <summary>A new clockwise quarter turn: result [r, c] = source [R − 1 − c, r].</summary>
    public static int[,] replacement(int[,] arr)
    {
        int r = arr.GetLength(0), c = arr.GetLength(1);
        var result = new int[c, r];
        for (int i = 0; i < c; i++)
        {
            for (int j = 0; j < r; j++)
                result[i, j] = arr[r - 1 - j, i];
        }
        return result;
    }

    /// <summary>The turn of <see cref="RotateImage"/> into a reusable grid; any other angle clears it.</summary>
    public static void RotateImageNoAlloc(int[,] arr, int Angle, DoubleArray<int> Array)
    {
        int r = arr.GetLength(0), c = arr.GetLength(1);
        switch (Angle)
        {
            case 90:
                replacementNoAlloc(arr, Array);
                break;
            case 180:
                Array.SetAsNew(r, c);
                for (int i = 0; i < r; i++)
                {
                    for (int j = 0; j < c; j++)
                        Array.Set(i, j, arr[r - 1 - i, c - 1 - j]);
                }
                break;
            case 270:
                Array.SetAsNew(c, r);
                for (int i = 0; i < c; i++)
                {
                    for (int j = 0; j < r; j++)
                        Array.Set(i, j, arr[j, c - 1 - i]);
                }
                break;
            default:
                Array.Clear();
                break;
        }
    }

    public static void replacementNoAlloc(int[,] arr, DoubleArray<int> newArray)
    {
        int r = arr.GetLength(0), c = arr.GetLength(1);
        newArray.SetAsNew(c, r);
        for (int i = 0; i < c; i++)
        {
            for (int j = 0; j < r; j++)
                newArray.Set(i, j, arr[r - 1 - j, i]);
        }
    }

    /// <summary>The drag lift of a shape at an angle: it follows the height of the shape as shown.</summary>
    public static int GetdisMove(int id, int Angle)
    {
        if (id < 0 || id >= mlist.Count)
        {
            QVLog.Error(string.Format(CultureInfo.InvariantCulture, "索引错误：{0}", id));
            return disMove;
        }
        var grid = mlist[id];
        int a = Math.Abs(Angle);
        return a == 90 || a == 270
            ? mlistRotate[grid.GetLength(1) - 1]
            : mlistRows[grid.GetLength(0) - 1];
    }

    public static string GetColor(int index) => ColorName[index];

    public static List<int[]>? GetBlockGroup(int index) => mdicBlockGroup.TryGetValue(index, out var triples) ? triples : null;

    /// <summary>The triples of group <paramref name="index"/> that contain <paramref name="BlockNum"/>.</summary>
    public static List<int[]> GetBlockList(int index, int BlockNum)
    {
        var result = new List<int[]>();
        var triples = GetBlockGroup(index);
        if (triples is null)
            return result;
        foreach (var t in triples)
        {
            if (Array.IndexOf(t, BlockNum) >= 0)
                result.Add(t);
        }
        return result;
    }

    public static int GetRandomId()
    {
        int r = EngineRandom.Range(0, 11);
        return r <= 5 ? 0 : r <= 8 ? 1 : 2;
    }

    /// <summary>
    /// A new list with the elements shuffled by inserting each at a random index of the result so far (never at
    /// its end), on its own generator so the seeded game source is not disturbed.
    /// </summary>
    public static List<T> RandomSort<T>(List<T> list)
    {
        var random = new Random();
        var result = new List<T>(list.Count);
        foreach (var item in list)
            result.Insert(result.Count == 0 ? 0 : random.Next(0, result.Count), item);
        return result;
    }
}
