namespace Tenvale;

/// <summary>How showing a panel treats the panels already shown.</summary>
public enum UIMode
{
    None = 0,

    /// <summary>Hide every showing panel below it in the back stack.</summary>
    HideOther = 1,
}
