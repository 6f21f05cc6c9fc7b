namespace Tenvale;

/// <summary>One stored month of daily-challenge results: 31 day scores, index = day of month - 1.</summary>
[Serializable]
public class Daily30List
{
    /// <summary>Always 0; the member name in a stored text marks the current format.</summary>
    public int version_177;

    public List<int> list = new();
}
