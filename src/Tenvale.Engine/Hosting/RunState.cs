using System.Reflection;

namespace Tenvale.Engine;

/// <summary>
/// Marks a static, parameterless method that puts the static state its type declares back to the start of a run.
/// Every marked method of a signed-up assembly runs when a host ends; see <see cref="RunState"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class ResetAfterRunAttribute : Attribute
{
}

/// <summary>
/// Static state set during a run goes back when the host ends. Each type resets what it declares in its own
/// <see cref="ResetAfterRunAttribute"/> method; an assembly signs up once (from its module initializer), so no
/// central list has to name the fields.
/// </summary>
public static class RunState
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<Assembly> SignedUp = [];
    private static Action[] resets = [];

    static RunState() => ResetsIn(typeof(RunState).Assembly);

    /// <summary>Signs up the reset methods of <paramref name="assembly"/>; a second call for the same one does nothing.</summary>
    public static void ResetsIn(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!SignedUp.Add(assembly))
            {
                return;
            }
            var found = new List<Action>(resets);
            foreach (var type in assembly.GetTypes())
            {
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!m.IsDefined(typeof(ResetAfterRunAttribute), false))
                    {
                        continue;
                    }
                    if (!m.IsStatic || m.GetParameters().Length != 0 || m.ContainsGenericParameters || m.ReturnType != typeof(void))
                    {
                        throw new InvalidOperationException($"{type.FullName}.{m.Name}: a run reset must be a static, parameterless void method.");
                    }
                    found.Add(m.CreateDelegate<Action>());
                }
            }
            resets = found.ToArray();
        }
    }

    /// <summary>Runs every signed-up reset; one that throws is logged and the others still run.</summary>
    internal static void ResetAll()
    {
        foreach (var reset in resets)
        {
            Guard.Run(reset, null);
        }
    }
}
