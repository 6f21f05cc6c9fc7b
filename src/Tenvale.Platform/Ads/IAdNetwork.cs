namespace Tenvale.Platform;

/// <summary>
/// An ad-mediation service as the game's ad facade uses it: loads, shows, and reports on the main thread.
/// <see cref="SimulatedAdNetwork"/> stands in for a real one.
/// </summary>
public interface IAdNetwork
{
    bool IsReady(AdFormat format);

    /// <summary>Asks for an ad; nothing happens while one is ready or loading.</summary>
    void Load(AdFormat format);

    /// <summary>
    /// Shows a loaded ad; answers whether it went on screen (otherwise display-failed was reported).
    /// <paramref name="caption"/> gives the card's words in the player's language.
    /// </summary>
    bool Show(AdFormat format, AdCaption? caption = null);

    bool Muted { get; set; }

    event Action<AdFormat, string>? LoadFailed;

    event Action<AdFormat>? Displayed;

    event Action<AdFormat, string>? DisplayFailed;

    event Action<AdFormat>? Hidden;

    /// <summary>The rewarded video was watched to its end; raised before it is hidden.</summary>
    event Action? RewardReceived;
}

/// <summary>No ad network: nothing ever fills, nothing shows.</summary>
public sealed class NoAdNetwork : IAdNetwork
{
    public bool IsReady(AdFormat format) => false;

    public void Load(AdFormat format)
    {
    }

    public bool Show(AdFormat format, AdCaption? caption = null)
    {
        DisplayFailed?.Invoke(format, "no ad network");
        return false;
    }

    public bool Muted { get; set; }

    public event Action<AdFormat, string>? LoadFailed { add { } remove { } }

    public event Action<AdFormat>? Displayed { add { } remove { } }

    public event Action<AdFormat, string>? DisplayFailed;

    public event Action<AdFormat>? Hidden { add { } remove { } }

    public event Action? RewardReceived { add { } remove { } }
}
