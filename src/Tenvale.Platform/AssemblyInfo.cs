using System.Runtime.CompilerServices;
using Tenvale.Engine;

namespace Tenvale.Platform;

internal static class ProcessState
{
#pragma warning disable CA2255 // The stand-ins' state must go back with each run before any of them is used.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hook() => RunState.ResetsIn(typeof(ProcessState).Assembly);
}
