namespace Tenvale;

/// <summary>Where the game-over sequence reaches the overlays beside the board screen.</summary>
public partial class MainGamePanel
{
    /// <summary>The no-space text on the game-end mask.</summary>
    private void ShowNoSpaceText()
    {
    }

    private void HideNoSpaceText()
    {
    }

    /// <summary>Shows the revive offer with the board; false when there is no revive dialog to show.</summary>
    private bool ShowReviveOffer() => false;

    /// <summary>The top bar's pause button usable again.</summary>
    private void SetTopBarSwitch()
    {
    }
}
