using QVSdk;
using Tenvale.Art;
using Tenvale.Engine;


namespace Tenvale.Tests.Falling;

/// <summary>A bare controller: counts the calls for the next shape and holds the drag-down level.</summary>
internal sealed class CountingController : ITetrisController
{
    public int Level { get; set; }
    public int FallDowns;

    public int shapeStepIsFast => Level;

    public void ShapeFallDown() => FallDowns++;
}

/// <summary>Remote configuration answering from a table.</summary>
internal sealed class TableRemoteConfig(Dictionary<string, string> values) : ICloudRemoteConfig
{
    public CloudFetchInfo Info => default!;

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;

    public Task<bool> ActivateAsync() => Task.FromResult(false);

    public string GetValue(string key) => values.TryGetValue(key, out var v) ? v : "";
}

/// <summary>Shapes on a bare well under a headless host: the templates registered, a shape made from id and placed at a cell.</summary>
internal static class FallingRig
{
    public static HeadlessHost Host(Action? scene = null) => HeadlessHost.Create(() =>
    {
        ArtRegistry.RegisterAll();
        TetrisShapeTemplates.Register();
        if (scene is null)
        {
            GameHost.CreateCamera();
            Canvas.Create("Canvas");
        }
        else
        {
            scene();
        }
    });

    public static TetrisShape Shape(int id, TetrisMode mode, ITetrisController controller, Vector2Int at)
    {
        var go = Engine.Object.Instantiate(Resources.Load<GameObject>(TetrisShapeTemplates.ShapePath(id))!, GameObject.Find("Canvas")!.transform, false);
        var shape = go.GetComponent<TetrisShape>()!;
        shape.tetrisController = controller;
        shape.mode = mode;
        shape.Init(null, id);
        shape.SetRootCell(at);
        shape.StartMove();
        return shape;
    }

    public static IEnumerable<(int, int)> Cells(TetrisShape s)
    {
        var list = new List<(int, int)>();
        foreach (var c in s.Cells)
            list.Add((c.x, c.y));
        return list.OrderBy(c => c.Item1).ThenBy(c => c.Item2);
    }

    /// <summary>A board from rows of '#' (filled) and '.', the last text the bottom row.</summary>
    public static void Fill(TetrisMode mode, params string[] bottomRows)
    {
        for (int i = 0; i < bottomRows.Length; i++)
        {
            int row = TetrisConst.GridMaxYCount - bottomRows.Length + i;
            for (int c = 0; c < TetrisConst.GridMaxXCount; c++)
                mode.map[c, row] = bottomRows[i][c] == '#' ? 1 : 0;
        }
    }

    public static string Row(TetrisMode mode, int row)
    {
        var chars = new char[TetrisConst.GridMaxXCount];
        for (int c = 0; c < chars.Length; c++)
            chars[c] = mode.map[c, row] != 0 ? '#' : '.';
        return new string(chars);
    }
}
