/*
 * Parses the shape content into records and registers two builders for each, one for the playable
 * piece and one for its preview. Register walks Shapes, which reads the content on first use and
 * keeps the array until the reset clears it; each builder then works from the record it captured.
 * Both builders lay out their images through Cells, so a piece and its preview match, while only
 * the piece gets the pivot child and a shape component.
 */
using System.Text.Json.Nodes;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The 18 shape templates and their 18 previews, built from the content file "Data/tetris/tetris_shapes": each
/// shape has a child "point" (the pivot, on the root) and a child "Items" with one image per cell.
/// </summary>
public static class TetrisShapeTemplates
{
    public const string ContentPath = "Data/tetris/tetris_shapes";

    public sealed record ShapeInfo(int Id, Vector2Int[] Cells, bool IsAllowRotate, Vector2Int LeftRightBoundMove, bool IsLongBar, int Colour);

    private static ShapeInfo[]? s_shapes;

    /// <summary>
    /// Clears only the cached array, so the next use of Shapes parses again; builders already
    /// registered keep the records they captured.
    /// </summary>
    [ResetAfterRun]
    private static void ResetStatics() => s_shapes = null;

    public static string ShapePath(int id) => id < TetrisConst.TetrisTraditionShapeMaxCount
        ? "Prefabs/Tetris/TetrisBlock/TetrisBlock_" + id
        : "Prefabs/Tetris/TetrisBlock/Bp/TetrisBlock_" + id;

    public static string HintPath(int id) => id < TetrisConst.TetrisTraditionShapeMaxCount
        ? "Prefabs/Tetris/Hint/TetrisBlockHint_" + id
        : "Prefabs/Tetris/Hint/Bp/TetrisBlockHint_" + id;

    public static IReadOnlyList<ShapeInfo> Shapes => s_shapes ??= Read();

    private static ShapeInfo[] Read()
    {
        var text = Resources.Load<TextAsset>(ContentPath)?.text
            ?? throw new InvalidOperationException("The shape content " + ContentPath + " is missing.");
        var list = (JsonNode.Parse(text)!["shapes"] as JsonArray)!;
        // Each record is stored at the index equal to its id, so the ids must run from 0 to Count
        // - 1 without gaps. With 18 entries, id 18 throws, and a repeated id overwrites one record
        // and leaves another slot null.
        var shapes = new ShapeInfo[list.Count];
        foreach (var node in list)
        {
            var cells = node!["cells"]!.AsArray();
            var offsets = new Vector2Int[cells.Count];
            for (int i = 0; i < cells.Count; i++)
                offsets[i] = new Vector2Int(cells[i]![0]!.GetValue<int>(), cells[i]![1]!.GetValue<int>());
            var bound = node["bound"]!.AsArray();
            int id = node["id"]!.GetValue<int>();
            // Only "bar" and "colour" may be left out, giving false and 0; the other keys are
            // required.
            shapes[id] = new ShapeInfo(id, offsets, node["rotate"]!.GetValue<bool>(),
                new Vector2Int(bound[0]!.GetValue<int>(), bound[1]!.GetValue<int>()),
                node["bar"]?.GetValue<bool>() ?? false, node["colour"]?.GetValue<int>() ?? 0);
        }
        return shapes;
    }

    public static void Register()
    {
        foreach (var info in Shapes)
        {
            var s = info;
            Resources.RegisterTemplate(ShapePath(s.Id), () => BuildShape(s));
            Resources.RegisterTemplate(HintPath(s.Id), () => BuildHint(s));
        }
    }

    /// <summary>
    /// The remainder wraps a colour past the end of the list: with 5 names, colour 7 takes the name
    /// at index 2.
    /// </summary>
    private static Sprite? CellSprite(int colour) => SpriteManager.GetSingleSprite(BlockData.sprtiesName[colour % BlockData.sprtiesName.Length]);

    private static GameObject BuildShape(ShapeInfo s)
    {
        var cell = new Vector2(TetrisConst.GridXDistance, TetrisConst.GridYDistance);
        var root = UIBuild.Rect("TetrisBlock_" + s.Id, null, cell);
        UIBuild.Rect("point", root, Vector2.zero);
        Cells(root, s, cell);
        var shape = s.IsLongBar ? root.gameObject.AddComponent<TetrisShape4>() : root.gameObject.AddComponent<TetrisShape>();
        shape.ShapeID = s.Id;
        shape.IsAllowRotate = s.IsAllowRotate;
        shape.LeftRightBoundMove = s.LeftRightBoundMove;
        return root.gameObject;
    }

    private static GameObject BuildHint(ShapeInfo s)
    {
        var cell = new Vector2(TetrisConst.GridXDistance, TetrisConst.GridYDistance);
        var root = UIBuild.Rect("TetrisBlockHint_" + s.Id, null, cell);
        Cells(root, s, cell);
        return root.gameObject;
    }

    private static void Cells(RectTransform root, ShapeInfo s, Vector2 cell)
    {
        var items = UIBuild.Rect("Items", root, Vector2.zero);
        var sprite = CellSprite(s.Colour);
        for (int i = 0; i < s.Cells.Length; i++)
        {
            var o = s.Cells[i];
            var img = UIBuild.Image("Item" + i, items, cell, null, sprite);
            img.raycastTarget = false;
            // Offsets count rows downward while canvas y grows upward, hence the minus: cell (1,
            // 2) lands one width right of the root and two heights below it.
            img.transform.localPosition = new Vector3(o.x * cell.x, -o.y * cell.y, 0f);
        }
    }
}
