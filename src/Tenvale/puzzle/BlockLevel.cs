using System.Text.Json;
using System.Text.Json.Nodes;
using Tenvale.Engine;
using QVSdk;

namespace Tenvale;

/// <summary>One element of the block-group and newbie-board arrays: a text of decimal digits.</summary>
[Serializable]
public class BlockLevelText
{
    public string value = "";
}

/// <summary>
/// Loads the shape catalogue, the block groups and the newbie board. The three assets ship with the game; an
/// entry that cannot be read stops loading with a message naming the asset and the entry.
/// </summary>
public class BlockLevel
{
    public const string BlockDataPath = "Data/block/blockData";
    public const string BlockGroupPath = "Data/level/blockGroup";
    public const string NewbieLevelPath = "Data/level/XsjcLevel";

    public BlockLevelText[] NewbieGuideLevel = [];
    public JsonArray blockConfigs = [];
    public BlockLevelText[] blockGroup = [];
    public Dictionary<int, List<int[]>> dicBlockGroup = [];

    /// <summary>Loads and parses the three shipped text assets.</summary>
    public void Init()
    {
        Init(TextOf(BlockDataPath), TextOf(BlockGroupPath), TextOf(NewbieLevelPath));
    }

    private static string TextOf(string path)
        => ResourcesTools.Load<TextAsset>(path)?.text ?? throw new InvalidDataException($"Asset \"{path}\" is missing.");

    /// <summary>Parses the three texts; throws <see cref="InvalidDataException"/> naming the asset and entry at the first fault.</summary>
    public void Init(string blockDataText, string blockGroupText, string newbieText)
    {
        blockConfigs = ParseCatalogue(blockDataText);
        blockGroup = ParseTextArray(BlockGroupPath, blockGroupText);
        NewbieGuideLevel = ParseTextArray(NewbieLevelPath, newbieText);
    }

    /// <summary>One grid per catalogue entry in order; <paramref name="pos"/> receives (rows, columns) of each, also kept in <see cref="BlockData.BlockPos"/>.</summary>
    public List<int[,]> GetDataBlockConfigs(out List<Vector2Int> pos)
    {
        var grids = new List<int[,]>(blockConfigs.Count);
        pos = new List<Vector2Int>(blockConfigs.Count);
        for (int i = 0; i < blockConfigs.Count; i++)
        {
            var entry = blockConfigs[i] as JsonObject ?? throw Fault(BlockDataPath, i, "is not an object");
            int row = ReadInt(entry, "row", i);
            int col = ReadInt(entry, "col", i);
            string value = ReadText(entry, "value", i);
            if (row <= 0 || col <= 0)
                throw Fault(BlockDataPath, i, $"has a size of {row} by {col}");
            if (value.Length < row * col)
                throw Fault(BlockDataPath, i, $"has {value.Length} digits for {row * col} cells");
            for (int k = 0; k < row * col; k++)
            {
                if (!char.IsAsciiDigit(value[k]))
                    throw Fault(BlockDataPath, i, $"has a non-digit '{value[k]}' in \"value\"");
            }
            grids.Add(StringConfigsData(row, col, value));
            pos.Add(new Vector2Int(row, col));
        }
        BlockData.BlockPos = pos;
        return grids;
    }

    /// <summary>A grid [row, col] from a digit text, row-major.</summary>
    public int[,] StringConfigsData(int row, int col, string value)
    {
        var grid = new int[row, col];
        for (int i = 0; i < row; i++)
        {
            for (int j = 0; j < col; j++)
                grid[i, j] = value[i * col + j] - '0';
        }
        return grid;
    }

    /// <summary>Key 8 + k holds the digit triples of entry k.</summary>
    public Dictionary<int, List<int[]>> GetBlockGroup()
    {
        var dic = new Dictionary<int, List<int[]>>(blockGroup.Length);
        for (int k = 0; k < blockGroup.Length; k++)
        {
            RequireDigits(BlockGroupPath, k, blockGroup[k]);
            dic[8 + k] = GroupStringToData(blockGroup[k]);
        }
        dicBlockGroup = dic;
        return dic;
    }

    /// <summary>The consecutive digit triples of one entry; one or two trailing digits are dropped.</summary>
    public List<int[]> GroupStringToData(BlockLevelText item)
    {
        var text = item.value;
        var triples = new List<int[]>(text.Length / 3);
        for (int i = 0; i + 3 <= text.Length; i += 3)
            triples.Add([text[i] - '0', text[i + 1] - '0', text[i + 2] - '0']);
        return triples;
    }

    /// <summary>The newbie board from the first element; <paramref name="topic"/> receives that element's digit text.</summary>
    public int[,] GetNewbieGuideLevelData(out string topic)
    {
        if (NewbieGuideLevel.Length == 0)
            throw new InvalidDataException($"Asset \"{NewbieLevelPath}\" has no entry.");
        var item = NewbieGuideLevel[0];
        RequireDigits(NewbieLevelPath, 0, item);
        int n = (int)Math.Sqrt(item.value.Length);
        if (n * n != item.value.Length)
            throw Fault(NewbieLevelPath, 0, $"has {item.value.Length} digits, not a square number");
        topic = item.value;
        return StringToData(item);
    }

    /// <summary>The n by n grid of a text of n·n digits, row-major.</summary>
    public int[,] StringToData(BlockLevelText item)
    {
        var text = item.value;
        int n = (int)Math.Sqrt(text.Length);
        var grid = new int[n, n];
        for (int i = 0; i < n * n; i++)
            grid[i / n, i % n] = text[i] - '0';
        return grid;
    }

    private static JsonArray ParseCatalogue(string text)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Asset \"{BlockDataPath}\" is not readable JSON: {ex.Message}", ex);
        }
        return root?["block_data"] as JsonArray
            ?? throw new InvalidDataException($"Asset \"{BlockDataPath}\" has no \"block_data\" array.");
    }

    private static BlockLevelText[] ParseTextArray(string asset, string text)
    {
        BlockLevelText[] items;
        try
        {
            items = QVJsonTools.ArrayFromJson<BlockLevelText>(QVJsonTools.FixJson(text));
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Asset \"{asset}\" is not readable JSON: {ex.Message}", ex);
        }
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is null)
                throw Fault(asset, i, "is empty");
        }
        return items;
    }

    private static void RequireDigits(string asset, int index, BlockLevelText item)
    {
        foreach (var ch in item.value)
        {
            if (!char.IsAsciiDigit(ch))
                throw Fault(asset, index, $"has a non-digit '{ch}' in \"value\"");
        }
    }

    // Members are read as text and then as an integer, so 2 and "2" both serve.
    private static int ReadInt(JsonObject entry, string name, int index)
    {
        var text = ReadText(entry, name, index);
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value))
            throw Fault(BlockDataPath, index, $"has \"{name}\" = \"{text}\", not an integer");
        return value;
    }

    private static string ReadText(JsonObject entry, string name, int index)
    {
        var node = entry[name] ?? throw Fault(BlockDataPath, index, $"has no \"{name}\"");
        return node.GetValueKind() switch
        {
            JsonValueKind.String => node.GetValue<string>(),
            JsonValueKind.Number => node.ToJsonString(),
            _ => throw Fault(BlockDataPath, index, $"has \"{name}\" that is neither a number nor a text"),
        };
    }

    private static InvalidDataException Fault(string asset, int index, string what)
        => new($"Asset \"{asset}\" entry {index} {what}.");
}
