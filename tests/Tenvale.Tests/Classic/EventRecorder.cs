/*
 * Collects the name of each analytics event in call order and drops its parameters, so a test can
 * count names or compare their order afterwards.
 */
using QVSdk;

namespace Tenvale.Tests.Classic;

/// <summary>An analytics target that keeps the names sent.</summary>
public sealed class EventRecorder : AnalyticsItem
{
    public List<string> Names { get; } = [];

    public override void OnInit()
    {
    }

    public override void LogEvent(string name) => Names.Add(name);

    public override void LogEvent(string name, string parameterName, string parameterValue) => Names.Add(name);

    public override void LogEvent(string name, Dictionary<string, string>? dict) => Names.Add(name);
}
