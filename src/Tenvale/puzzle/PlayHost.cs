using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// What the board's parts ask of the game mode that plays them. The puzzle layer names no type above it: the mode's
/// controller installs itself as <see cref="PlayHost.Current"/>, and its board screen answers as <see cref="IBoardScreen"/>.
/// </summary>
public interface IPlayHost
{
    /// <summary>The date the daily board is played for.</summary>
    DateTime PlayedDate { get; }

    /// <summary>The daily score book, if the mode keeps one.</summary>
    DataDaily? DailyScores { get; }

    /// <summary>The player is still in the newbie stage.</summary>
    bool IsNewbie { get; }
}

/// <summary>The board screen a board and its pieces sit in.</summary>
public interface IBoardScreen
{
    /// <summary>Shows the tray again after the board was drawn anew.</summary>
    void RefreshBlockS();

    /// <summary>The piece a running deal is yet to put into a tray slot, as its saved record; none otherwise.</summary>
    BlockGroup? PlannedPiece(int slot);
}

/// <summary>The play host of the running scene.</summary>
public static class PlayHost
{
    /// <summary>Set by the controller while it lives; none in a scene without one (a board-screen rig).</summary>
    public static IPlayHost? Current { get; set; }

    [ResetAfterRun]
    private static void Forget() => Current = null;
}
