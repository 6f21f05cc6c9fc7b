namespace Tenvale;

/// <summary>The falling-blocks mode's board geometry, its stored keys and its fixed switches.</summary>
public static class TetrisConst
{
    public const int GridMaxXCount = 10;
    public const int GridMaxYCount = 20;
    public const int LeftXIndex = 0;
    public const int RightXIndex = 9;
    public const float GridXDistance = 71f;
    public const float GridYDistance = 70.2f;
    public const float GridXStartPos = 34.5f;
    public const float GridYStartPos = -34.5f;
    public const int MaxRemoveCount = 5;
    public const float ParticleSystemsDalayRecycleTime = 1f;

    /// <summary>Shapes 0 to 6 are the traditional seven; all 18 join once the score passes 3000.</summary>
    public const int TetrisTraditionShapeMaxCount = 7;
    public const int TetrisShapeMaxCount = 18;

    public const string TetrisScoreDataKey = "TetrisScoreDataKey";
    public const string TetrisGameDataKey = "TetrisGameDataKey";
    public const string IsShowedGuideKey = "IsShowedGuideKey";
    public const string TetrisNumberOfGamesKey = "TetrisNumberOfGamesKey";
    public const string TetrisNumberGameCompleteKey = "TetrisNumberGameCompleteKey";

    public const bool IsDragByDistance = true;

    /// <summary>Board-space centre of cell (column, row): x to the right, y upward from the board's top-left corner.</summary>
    public static Tenvale.Engine.Vector2 CellCentre(int column, int row) =>
        new(GridXDistance * column + GridXStartPos, -(GridYDistance * row - GridYStartPos));
}
