using System.Globalization;
using System.Text.RegularExpressions;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>One row of a block-configuration table.</summary>
[Serializable]
public sealed class ConfigsBlockData
{
    public int id;
    public int showScore;
    public int weight;
    public int section;
    public int BlockNum;
    public int weightEx;
    public int sectionEx;
}

/// <summary>
/// Loads comma-separated block-configuration tables from a resource folder and answers questions about the table
/// "ConfigsBlockData". A table's first line names it, the next two are headers; quoted fields may hold commas and
/// line breaks.
/// </summary>
public static partial class ExcelTools
{
    public const string BlockTable = "ConfigsBlockData";

    public static Dictionary<string, Dictionary<int, ConfigsBlockData>> m_dicData = [];
    public static Dictionary<int, List<ConfigsBlockData>> dicBlockNum = [];
    public static List<int> listId = [2, 15, 19, 20];

    [ResetAfterRun]
    private static void ResetStatics()
    {
        m_dicData = [];
        dicBlockNum = [];
        listId = [2, 15, 19, 20];
    }

    [GeneratedRegex("\"[\\s\\S]+?\"")]
    private static partial Regex QuotedField();

    public static void Init(string path)
    {
        m_dicData.Clear();
        foreach (var asset in Resources.LoadAll<TextAsset>(path))
        {
            EngineLog.Log(asset.text);
            Read(asset.text);
        }
        SetBlockNum();
    }

    /// <summary>Reads one table text into <see cref="m_dicData"/>; a text without a first line adds nothing.</summary>
    public static void Read(string text)
    {
        text = ReplaceMarkers(text);
        text = QuotedField().Replace(text, m => m.Value[1..^1].Replace(",", "[comma]").Replace("\n", "[newline]"));
        var lines = text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
        if (lines.Count == 0)
            return;
        string name = lines[0].Split(',')[0].Trim();
        var rows = new Dictionary<int, ConfigsBlockData>();
        for (int i = 3; i < lines.Count; i++)
        {
            var cells = lines[i].Split(',').Select(c => c.Trim().Replace("[comma]", ",").Replace("[newline]", "\n")).ToArray();
            rows[i - 3] = new ConfigsBlockData
            {
                id = Cell(cells, 0),
                showScore = Cell(cells, 1),
                weight = Cell(cells, 2),
                section = Cell(cells, 3),
                BlockNum = Cell(cells, 4),
                weightEx = Cell(cells, 5),
                sectionEx = Cell(cells, 6),
            };
        }
        m_dicData[name] = rows;
    }

    public static string ReplaceMarkers(string text) => text.Replace("[Newline]", "\n");

    // A missing or non-numeric cell reads as 0.
    private static int Cell(string[] cells, int i)
        => i < cells.Length && int.TryParse(cells[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    private static IEnumerable<ConfigsBlockData> Rows()
        => m_dicData.TryGetValue(BlockTable, out var rows) ? rows.OrderBy(r => r.Key).Select(r => r.Value) : [];

    public static void SetBlockNum()
    {
        dicBlockNum.Clear();
        foreach (var row in Rows())
        {
            if (!dicBlockNum.TryGetValue(row.BlockNum, out var group))
                dicBlockNum[row.BlockNum] = group = [];
            group.Add(row);
        }
        EngineLog.Log("group=====");
    }

    public static List<int> GetConfigsWeight(int score) => Rows().Where(r => r.showScore <= score).Select(r => r.weight).ToList();

    public static int GetConfigsId(int section) => Rows().FirstOrDefault(r => r.section >= section)?.id ?? 0;

    public static ConfigsBlockData? GetConfigsIdEx(int section) => Rows().FirstOrDefault(r => r.sectionEx >= section);

    /// <summary>The rows of block count <paramref name="num"/> without those of id 12; the stored group keeps them.</summary>
    public static List<ConfigsBlockData> GetListBlckId(int num, int id)
        => dicBlockNum.TryGetValue(num, out var group) ? group.Where(r => r.id != 12).ToList() : [];

    public static int getBlockNumEx(int num) => Rows().Where(r => num == 0 || r.BlockNum == num).Sum(r => r.weightEx);

    /// <summary>
    /// A position in the group of <paramref name="num"/>, drawn by <c>weightEx</c>. The draw covers exactly the rows
    /// walked, so every position keeps its share (rows left out of the walk would otherwise fall to position 0).
    /// </summary>
    public static int ProbabilityRandomRumber(int num)
    {
        var group = GetListBlckId(num, 0);
        int total = group.Sum(r => r.weightEx);
        int r = total > 0 ? new Random().Next(total) : 0;
        EngineLog.Log("随机数是：" + r);
        int sum = 0;
        for (int i = 0; i < group.Count; i++)
        {
            sum += group[i].weightEx;
            if (r < sum)
                return i;
        }
        return 0;
    }
}

/// <summary>Reads a dealing-rule text into a record.</summary>
public sealed class JsonManager
{
    private static JsonManager? instance;

    public RemoRuleInfo_to? infoConfig;

    [ResetAfterRun]
    private static void ResetStatics() => instance = null;

    public static JsonManager GetInstance() => instance ??= new JsonManager();

    public void InitJson(TextAsset? asset)
    {
        if (asset is null)
            return;
        EngineLog.LogError(asset.text);
        infoConfig = QVJsonTools.FromJson<RemoRuleInfo_to>(asset.text);
        EngineLog.LogError(infoConfig.VeryEasy.ToString(CultureInfo.InvariantCulture));
        EngineLog.LogError(infoConfig.Easy.ToString(CultureInfo.InvariantCulture));
    }
}
