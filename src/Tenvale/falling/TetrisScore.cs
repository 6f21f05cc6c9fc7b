/*
 * Turns landed cells and cleared rows into points on the shared TetrisScoreData record. The points
 * table is loaded on construction and again after each remote fetch. Both scoring methods update
 * the record first and then call OnScoreChange, so a handler sees the new total.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The mode's scoring: a point per landed cell and a table of points per cleared-row count.</summary>
public sealed class TetrisScore
{
    [Serializable]
    public class TerisClearScoreData
    {
        public List<int> scores = [];
    }

    public static readonly int[] BuiltInScores = [100, 300, 600, 900, 1300];

    public Action? OnScoreChange;
    public readonly string scoreDataPath;
    public readonly List<int> scores = new(TetrisConst.MaxRemoveCount);

    public TetrisScoreData ScoreData => TetrisDataManager.Instance.TetrisScoreData;

    public TetrisScore(string path)
    {
        scoreDataPath = path;
        UpdateScoreData();
        // A fetch later in the run brings the remote table.
        if (QVSdkManager.HasInstance)
            QVSdkManager.Instance.OnFetchRemoteConfig += _ => UpdateScoreData();
    }

    /// <summary>
    /// Tries the remote text, then the bundled asset. If neither has text, or reading throws,
    /// BuiltInScores is used.
    /// </summary>
    public void UpdateScoreData()
    {
        TerisClearScoreData? record = null;
        try
        {
            var text = RemoteConfigManager.Instance.StringValue(scoreDataPath);
            if (string.IsNullOrEmpty(text))
                text = Resources.Load<TextAsset>("Data/" + scoreDataPath)?.text;
            if (!string.IsNullOrEmpty(text))
                record = ReadTable(text);
        }
        catch (Exception ex)
        {
            QVLog.Error(string.Format("UpdateScoreData error:{0}", ex));
            record = null;
        }
        scores.Clear();
        if (record is null)
            scores.AddRange(BuiltInScores);
        else
            scores.AddRange(record.scores);
    }

    private static TerisClearScoreData ReadTable(string text)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(text) as System.Text.Json.Nodes.JsonObject
            ?? throw new FormatException("not an object");
        var record = new TerisClearScoreData();
        // A null or non-integer entry throws, and the catch in UpdateScoreData then discards the
        // whole table, not just that entry.
        if (node["scores"] is System.Text.Json.Nodes.JsonArray list)
            foreach (var n in list)
                record.scores.Add(n!.GetValue<int>());
        return record;
    }

    public void ShapeFallAddScore(int cellCount)
    {
        // Passing false has the record broadcast the new score at once, as no popup follows.
        ScoreData.AddScore(cellCount, false);
        OnScoreChange?.Invoke();
    }

    /// <summary>The points of clearing <paramref name="rows"/> rows at once, added to the record.</summary>
    public int AddScore(int rows)
    {
        // The table is indexed from one row: with the built-in values 3 rows give scores[2] = 600.
        // Zero rows, or more than the table holds, give 0.
        int points = rows > 0 && scores.Count >= rows ? scores[rows - 1] : 0;
        ScoreData.AddScore(points, true);
        OnScoreChange?.Invoke();
        TetrisLogEvent.SideComboEvent(rows);
        return points;
    }

    public void ResetScore() => ScoreData.ResetScore();

    /// <summary>How many shape ids the queue draws from at this score.</summary>
    public int WithScoreGetRandomPrefabIndexNumber() =>
        ScoreData.score <= 3000 ? TetrisConst.TetrisTraditionShapeMaxCount : TetrisConst.TetrisShapeMaxCount;
}
