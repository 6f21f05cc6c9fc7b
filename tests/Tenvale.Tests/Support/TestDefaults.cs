using System.Runtime.CompilerServices;

namespace Tenvale.Tests.Support;

internal static class TestDefaults
{
    /// <summary>Games the tests boot start where consent is not asked; the consent tests choose their region themselves.</summary>
    [ModuleInitializer]
    internal static void ConsentRegionThatDoesNotAsk() => QVSdk.OutsideServices.DefaultConsentRegion = "other";
}
