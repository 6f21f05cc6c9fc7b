using System.Runtime.CompilerServices;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The game keeps process-wide state (the event table, static flags, cached single instances). Each type puts
/// what it declares back in its own <see cref="ResetAfterRunAttribute"/> method when an engine host ends, so a
/// second run in the same process (as every headless test makes) never sees handlers or flags left by the first.
/// </summary>
internal static class ProcessState
{
#pragma warning disable CA2255 // The game assembly must sign up before any of its types is used.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hook() => RunState.ResetsIn(typeof(ProcessState).Assembly);
}
