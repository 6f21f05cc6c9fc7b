using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace QVSdk;

/// <summary>The ad component: holds the ad strategy and runs the items' timed routines.</summary>
public sealed class AdManager : SingletonBehaviour<AdManager>
{
    public AdConfig? adConfig;

    /// <summary>The manager if one exists, without making one.</summary>
    public static AdManager? Current => Singleton.Find<AdManager>();

    protected override void Awake() => Object.DontDestroyOnLoad(gameObject);
}
