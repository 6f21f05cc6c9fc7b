/*
 * Keeps the score record and the game record in memory and moves them to and from QVPlayerPrefs as
 * JSON. Load replaces both objects and Save writes both; a game over or a replay swaps in an empty
 * game record and saves at once. Writers and readers are paired by hand, so a new member has to go
 * into ToJson and the matching FromJson method under the same name. IsGameOver is held in memory
 * only and gates the controller's saves.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The mode's two records in the settings store, as compact JSON texts.</summary>
public sealed class TetrisDataManager
{
    private static TetrisDataManager? instance;

    public static TetrisDataManager Instance => instance ??= new TetrisDataManager();

    public TetrisScoreData TetrisScoreData = new();
    public TetrisGameData TetrisGameData = new();

    /// <summary>The current game has ended; not stored.</summary>
    public bool IsGameOver;

    [ResetAfterRun]
    private static void ResetStatics() => instance = null;

    public void Load()
    {
        // Each record falls back on its own, so an unreadable board does not cost the player the
        // score record.
        TetrisScoreData = Read(TetrisConst.TetrisScoreDataKey, ScoreFromJson) ?? new TetrisScoreData();
        TetrisGameData = Read(TetrisConst.TetrisGameDataKey, GameFromJson) ?? new TetrisGameData();
    }

    public void Save()
    {
        Write(TetrisConst.TetrisScoreDataKey, ToJson(TetrisScoreData));
        Write(TetrisConst.TetrisGameDataKey, ToJson(TetrisGameData));
    }

    public void SetGameOver()
    {
        IsGameOver = true;
        // Only the game record is emptied; the score record keeps its values, so the final score
        // can still be read afterwards.
        TetrisGameData = new TetrisGameData();
        Save();
    }

    public void RePlayGame()
    {
        TetrisGameData = new TetrisGameData();
        TetrisScoreData.ResetScore();
        EventCenter.Broadcast(BlockPEventType.UITetrisUpdateScore, 0);
        Save();
    }

    /// <summary>
    /// Changes the score in memory only; it reaches the store with the next Save.
    /// </summary>
    public void SetGameStart() => TetrisScoreData.ResetScore();

    private static T? Read<T>(string key, Func<JsonObject, T> parse) where T : class
    {
        var text = QVPlayerPrefs.GetString(key, "");
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            // Text that parses to something other than an object, such as [1], gives null just as
            // an empty text does, and Load then makes a new record.
            return JsonNode.Parse(text) is JsonObject o ? parse(o) : null;
        }
        catch (Exception)
        {
            // An unreadable record starts the mode afresh.
            return null;
        }
    }

    private static void Write(string key, string json)
    {
        // A failed write is logged and swallowed, so Save still goes on to the other record and
        // the game keeps running.
        try
        {
            QVPlayerPrefs.SetString(key, json);
        }
        catch (Exception ex)
        {
            QVLog.Error(string.Format("TetrisDataManager Error{0} :{1}", ex, key));
        }
    }

    public static TetrisScoreData ScoreFromJson(JsonObject o) => new()
    {
        score_old = Int(o, "score_old"),
        score = Int(o, "score"),
        historyScore = Int(o, "historyScore"),
        isHistoryScore = Bool(o, "isHistoryScore"),
        isShowedHistoryScore = Bool(o, "isShowedHistoryScore"),
        index = Int(o, "index"),
    };

    public static TetrisGameData GameFromJson(JsonObject o)
    {
        var data = new TetrisGameData
        {
            downShape = Int(o, "downShape"),
            isValid = Bool(o, "isValid"),
        };
        if (o["gameItemData"] is JsonArray columns)
        {
            // The outer array holds columns. The height is that of the longest one, and shorter
            // columns leave zeros: [[1,0],[1]] becomes a 2 by 2 board with 0 at [1,1].
            int h = 0;
            foreach (var col in columns)
                h = Math.Max(h, (col as JsonArray)?.Count ?? 0);
            var board = new int[columns.Count, h];
            for (int c = 0; c < columns.Count; c++)
            {
                if (columns[c] is not JsonArray rows)
                    continue;
                // A null or non-integer cell throws, and Read then drops the whole game record
                // rather than load part of a board.
                for (int r = 0; r < rows.Count; r++)
                    board[c, r] = rows[r]!.GetValue<int>();
            }
            data.gameItemData = board;
        }
        if (o["cacheShape"] is JsonArray queue)
        {
            data.cacheShape = new int[queue.Count];
            for (int i = 0; i < queue.Count; i++)
                data.cacheShape[i] = queue[i]!.GetValue<int>();
        }
        return data;
    }

    /// <summary>
    /// A missing or null member reads as 0, so a record without it still loads; a value of another
    /// type throws and Read discards the record.
    /// </summary>
    private static int Int(JsonObject o, string name) => o[name] is JsonNode n ? n.GetValue<int>() : 0;

    private static bool Bool(JsonObject o, string name) => o[name] is JsonNode n && n.GetValue<bool>();

    public static string ToJson(TetrisScoreData d) => Compact(w =>
    {
        w.WriteNumber("score_old", d.score_old);
        w.WriteNumber("score", d.score);
        w.WriteNumber("historyScore", d.historyScore);
        w.WriteBoolean("isHistoryScore", d.isHistoryScore);
        w.WriteBoolean("isShowedHistoryScore", d.isShowedHistoryScore);
        w.WriteNumber("index", d.index);
    });

    public static string ToJson(TetrisGameData d) => Compact(w =>
    {
        w.WritePropertyName("gameItemData");
        if (d.gameItemData is null)
        {
            w.WriteNullValue();
        }
        else
        {
            w.WriteStartArray();
            // Columns outside and rows inside, the nesting GameFromJson expects; swapping them
            // would turn the board on its side.
            for (int c = 0; c < d.gameItemData.GetLength(0); c++)
            {
                w.WriteStartArray();
                for (int r = 0; r < d.gameItemData.GetLength(1); r++)
                    w.WriteNumberValue(d.gameItemData[c, r]);
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        w.WriteNumber("downShape", d.downShape);
        w.WritePropertyName("cacheShape");
        if (d.cacheShape is null)
        {
            w.WriteNullValue();
        }
        else
        {
            w.WriteStartArray();
            foreach (var id in d.cacheShape)
                w.WriteNumberValue(id);
            w.WriteEndArray();
        }
        w.WriteBoolean("isValid", d.isValid);
    });

    private static string Compact(Action<Utf8JsonWriter> members)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The writer holds back output until it is flushed, which disposing does, so the buffer
        // may be read only after this block has closed.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
