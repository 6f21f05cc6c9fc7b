using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The mode's score record: this game's score, the best ever and the new-best announcement state.</summary>
[Serializable]
public class TetrisScoreData
{
    public int score_old;
    public int score;
    public int historyScore;
    public bool isHistoryScore;
    public bool isShowedHistoryScore;
    public int index;

    /// <summary>Adds points and keeps the best; the points of a clear (<paramref name="isClean"/>) are announced later by the popup.</summary>
    public void AddScore(int adds, bool isClean)
    {
        score_old = score;
        score += adds;
        if (score > historyScore)
        {
            // The very first game gets no new-best banner.
            if (historyScore == 0)
                isShowedHistoryScore = true;
            historyScore = score;
            isHistoryScore = true;
            if (!isClean)
            {
                EventCenter.Broadcast(BlockPEventType.UITetrisUpdateHistoryScore, historyScore);
                EventCenter.Broadcast(BlockPEventType.UITetrisUpdateScore, score);
            }
        }
        else
        {
            isHistoryScore = false;
            if (!isClean)
                EventCenter.Broadcast(BlockPEventType.UITetrisUpdateScore, score);
        }
        if (TetrisLogEvent.ScoreEvent(index, score))
            index++;
    }

    /// <summary>Announces a clear's points once its popup has reached the top bar.</summary>
    public void NotifyUpdateScore()
    {
        if (isHistoryScore)
        {
            isHistoryScore = false;
            EventCenter.Broadcast(BlockPEventType.UITetrisUpdateHistoryScore, historyScore);
            if (!isShowedHistoryScore)
            {
                isShowedHistoryScore = true;
                EventCenter.Broadcast(BlockPEventType.UITetrisUpdateHistoryScoreFirst, historyScore);
            }
        }
        EventCenter.Broadcast(BlockPEventType.UITetrisUpdateScore_Tween, this);
    }

    /// <summary>The run fields back to a new game's; the best stays.</summary>
    public void ResetScore()
    {
        isHistoryScore = false;
        isShowedHistoryScore = false;
        score_old = 0;
        score = 0;
        index = 0;
    }
}

/// <summary>The saved falling-blocks game: board [column, row], the falling shape's id and the queue.</summary>
[Serializable]
public class TetrisGameData
{
    public int[,]? gameItemData;
    public int downShape;
    public int[]? cacheShape;
    public bool isValid;

    /// <summary>
    /// The board as a full 10 by 20 array of 0 and 1: absent or mis-sized boards read as empty cells, so a damaged
    /// record resumes instead of failing.
    /// </summary>
    public int[,] BoardOrEmpty()
    {
        var board = new int[TetrisConst.GridMaxXCount, TetrisConst.GridMaxYCount];
        if (gameItemData is null)
            return board;
        int w = Math.Min(gameItemData.GetLength(0), TetrisConst.GridMaxXCount);
        int h = Math.Min(gameItemData.GetLength(1), TetrisConst.GridMaxYCount);
        for (int c = 0; c < w; c++)
            for (int r = 0; r < h; r++)
                board[c, r] = gameItemData[c, r] == 1 ? 1 : 0;
        return board;
    }

    public const int QueueLength = 6;

    /// <summary>
    /// The stored queue for a resume: ids outside the 18 read as 0, and a missing or short queue is logged and
    /// filled up to 6 with <paramref name="draw"/> (the spawner's own draw), so a damaged record still resumes.
    /// </summary>
    public int[] QueueOrRefilled(Func<int> draw)
    {
        if (cacheShape is null || cacheShape.Length < QueueLength)
            QVLog.Error("dm.TetrisGameData.cacheShape is null!");
        var queue = new int[QueueLength];
        int n = 0;
        if (cacheShape is not null)
            for (; n < QueueLength && n < cacheShape.Length; n++)
                queue[n] = ValidShapeId(cacheShape[n]);
        for (; n < QueueLength; n++)
            queue[n] = ValidShapeId(draw());
        return queue;
    }

    /// <summary>A stored shape id, or 0 when it is not one of the 18.</summary>
    public static int ValidShapeId(int id) => id is >= 0 and < TetrisConst.TetrisShapeMaxCount ? id : 0;
}

/// <summary>Not used by the mode; kept as a record the tables may carry.</summary>
[Serializable]
public class TetrisHardTableData
{
    public int lv;
    public int speedRate;
    public int score;
}
