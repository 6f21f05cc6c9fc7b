namespace Tenvale;

/// <summary>Game-logic switches kept with their start values; nothing reads them.</summary>
public static class GameLogicState
{
    public static bool IsAutoComplete;
    public static bool IsAutoFillingMove;
    public static bool IsAutoPromptTime = true;
    public static bool IsAllowTiming;
    public static bool IsAllowClickStartBtn;
    public static bool IsNewbieGuide;
}
