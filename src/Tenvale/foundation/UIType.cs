namespace Tenvale;

/// <summary>The layer a panel lives in; each layer has its own root under the panel manager.</summary>
public enum UIType
{
    Normal = 0,
    Fixed = 1,
    PopUp = 2,
}
