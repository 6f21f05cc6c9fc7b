using QVSdk;
using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>A daily level: the pre-filled board and the first tray.</summary>
[Serializable]
public sealed class BlockLevelData
{
    /// <summary>Entry x is board line x.</summary>
    public List<BlockLevelRow> mapData = [];

    /// <summary>The first tray, in slot order.</summary>
    public List<BlockLevelBlock> blocks = [];

    /// <summary>The level's number in its editor; nothing reads it.</summary>
    public int id_Editor;
}

/// <summary>One board line: entry y is cell (x, y): 0 empty, 1 plain, 2 or 3 an obstacle needing that many clears.</summary>
[Serializable]
public sealed class BlockLevelRow
{
    public List<int> num = [];
}

/// <summary>One first-tray piece: a shape id and an index into the angles {0, 90, 180, 270}.</summary>
[Serializable]
public sealed class BlockLevelBlock
{
    public int id;
    public int rot;
}

/// <summary>
/// Loads and caches the daily level files "Data/block_lvl_1" to "Data/block_lvl_400". Every level is checked
/// on load: a first-tray piece with an unknown shape id makes the level unreadable; cells off the 9 by 9 board
/// are dropped, values above 3 become 3, an angle index outside 0..3 becomes 0 and a tray longer than three is
/// cut, each with a warning. A short tray is kept; the dealer fills its missing slots.
/// </summary>
public sealed class BlockLevelMgr
{
    public const string lvlPath = "Data/block_lvl_";
    public const int MAX_LVL = 400;

    /// <summary>Slots of the daily tray.</summary>
    public const int TraySlots = 3;

    /// <summary>Highest cell value: an obstacle needing three clears.</summary>
    public const int MaxCellValue = 3;

    private const int BoardSize = 9;
    private const int ShapeCount = 20;
    private const int AngleCount = 4;

    private static BlockLevelMgr? instance;

    /// <summary>Level number to its record, for the whole run.</summary>
    public readonly Dictionary<int, BlockLevelData> lvls = [];

    public static BlockLevelMgr Instance => instance ??= new BlockLevelMgr();

    /// <summary>
    /// The level record of number <paramref name="lvl"/>: read afresh from its file, else the cached record,
    /// else level 1 (with an error line); none when level 1 itself cannot be had.
    /// </summary>
    public BlockLevelData? GetLevel(int lvl)
    {
        var text = ResourcesTools.Load<TextAsset>(lvlPath + lvl.ToString(CultureInfo.InvariantCulture))?.text;
        if (text is not null)
        {
            var read = TryRead(text, lvl);
            if (read is not null)
            {
                lvls[lvl] = read;
                return read;
            }
        }
        if (lvls.TryGetValue(lvl, out var cached))
            return cached;
        QVLog.Error(string.Format(CultureInfo.InvariantCulture, "加载关卡失败，关卡ID={0}", lvl));
        return lvl == 1 ? null : GetLevel(1);
    }

    /// <summary>Forgets the cache, as a fresh run starts.</summary>
    [ResetAfterRun]
    internal static void ResetForNewRun() => instance = null;

    private static BlockLevelData? TryRead(string text, int lvl)
    {
        BlockLevelData level;
        try
        {
            level = FieldJson.FromJson<BlockLevelData>(text);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
        return Check(level, lvl);
    }

    /// <summary>The level made safe to seed and deal, or null when it cannot be used.</summary>
    internal static BlockLevelData? Check(BlockLevelData level, int lvl)
    {
        var fixes = new List<string>();
        foreach (var block in level.blocks)
        {
            if (block is null || block.id < 0 || block.id >= ShapeCount)
            {
                QVLog.Error($"Level {lvl}: first-tray shape id {block?.id.ToString(CultureInfo.InvariantCulture) ?? "none"} does not exist; the level is not used.");
                return null;
            }
            if (block.rot < 0 || block.rot >= AngleCount)
            {
                fixes.Add(FormattableString.Invariant($"angle index {block.rot} of shape {block.id} read as 0"));
                block.rot = 0;
            }
        }
        if (level.blocks.Count > TraySlots)
        {
            fixes.Add($"first tray of {level.blocks.Count} pieces cut to {TraySlots}");
            level.blocks.RemoveRange(TraySlots, level.blocks.Count - TraySlots);
        }
        if (level.mapData.Count > BoardSize)
        {
            fixes.Add($"{level.mapData.Count - BoardSize} lines off the board dropped");
            level.mapData.RemoveRange(BoardSize, level.mapData.Count - BoardSize);
        }
        for (int x = 0; x < level.mapData.Count; x++)
        {
            var row = level.mapData[x] ??= new BlockLevelRow();
            if (row.num.Count > BoardSize)
            {
                fixes.Add($"line {x}: {row.num.Count - BoardSize} cells off the board dropped");
                row.num.RemoveRange(BoardSize, row.num.Count - BoardSize);
            }
            for (int y = 0; y < row.num.Count; y++)
            {
                if (row.num[y] > MaxCellValue)
                {
                    fixes.Add($"cell ({x}, {y}) value {row.num[y]} read as {MaxCellValue}");
                    row.num[y] = MaxCellValue;
                }
            }
        }
        if (fixes.Count > 0)
            QVLog.Warning($"Level {lvl} corrected on load: " + string.Join("; ", fixes));
        return level;
    }
}
