using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

public partial class BlockPuzzleBoard
{
    /// <summary>
    /// The daily seeding, on a random source the caller has seeded with the played date: draws the level
    /// number (401 with the test switch) and answers its pre-filled cells as (cell, level value − 1); when no
    /// level can be had, a random board of 1 to 4 cells per box with <paramref name="lv"/> −1.
    /// </summary>
    public void SetDailyData(out List<(Vector2Int pos, int value)> pos, ref int lv)
    {
        pos = [];
        BlockLevelData? level = null;
        if (loadFixedData)
        {
            int drawn = EngineRandom.Range(0, BlockLevelMgr.MAX_LVL);
            lv = IsTestLvl ? BlockLevelMgr.MAX_LVL + 1 : drawn + 1;
            level = BlockLevelMgr.Instance.GetLevel(lv);
        }
        if (level is not null)
        {
            for (int x = 0; x < level.mapData.Count; x++)
            {
                var row = level.mapData[x].num;
                for (int y = 0; y < row.Count; y++)
                {
                    if (row[y] > 0)
                        pos.Add((new Vector2Int(x, y), row[y] - 1));
                }
            }
            return;
        }
        lv = -1;
        int sum = 0;
        for (int k = 0; k < 9; k++)
        {
            var box = GetChunk(k);
            int n = EngineRandom.Range(1, 5);
            for (int t = 0; t < n; t++)
            {
                int i = EngineRandom.Range(0, 9);
                var pair = (box[i], i % 3);
                if (pos.Contains(pair))
                    continue;
                pos.Add(pair);
                sum += pair.Item2;
            }
        }
        QVLog.Info("--------------" + sum.ToString(CultureInfo.InvariantCulture));
    }
}
