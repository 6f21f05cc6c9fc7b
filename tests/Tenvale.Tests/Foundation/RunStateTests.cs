/*
 * Compares two text snapshots of static fields: one from a second copy of the watched assemblies
 * in which nothing was played, one from the assemblies in use after a scene was played and
 * disposed. Snapshot walks the types and Describe turns each value into text, because the same
 * class loaded in two contexts counts as two types and its objects cannot be compared directly. A
 * new static field is picked up by itself and must either return to its start value or be named in
 * AllowList.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using Tenvale.Engine;
using Tenvale.Tests.Classic;

namespace Tenvale.Tests.Foundation;

/// <summary>
/// A run leaves nothing behind: after a host played and ended, every static field of the engine, the stand-ins and
/// the game holds what a fresh process holds (collections compared by contents).
/// </summary>
public sealed class RunStateTests
{
    /// <summary>
    /// One type stands for each assembly: engine, platform and game. Both snapshots are built from
    /// this list, which gives them the same keys.
    /// </summary>
    private static readonly Assembly[] Watched = [typeof(GameHost).Assembly, typeof(Tenvale.Platform.SimulatedAdNetwork).Assembly, typeof(GameManager).Assembly];

    /// <summary>Process-wide on purpose: set once before any host, or loaded once and never changed after.</summary>
    private static readonly Dictionary<string, string> AllowList = new(StringComparer.Ordinal)
    {
        ["Tenvale.Engine.RunState.SignedUp"] = "the assemblies whose resets run; signed up once per process",
        ["Tenvale.Engine.RunState.resets"] = "the reset methods themselves",
        ["Tenvale.Engine.GameHost.ProcessStateReset"] = "listeners a test or host installs for the process",
        ["Tenvale.Engine.EngineLog.LineLogged"] = "the test runner's own log listeners",
        ["Tenvale.LaunchOptions.<DebugKeys>k__BackingField"] = "a command-line option, set before the first host",
        ["Tenvale.OverlayPreview.Requested"] = "a command-line option, set before the first host",
        ["QVSdk.OutsideServices.<DefaultConsentRegion>k__BackingField"] = "the consent region of data folders without a setting, set once before the first host",
        ["Tenvale.Engine.LifecycleFlagsCache.Cache"] = "which callbacks a component type has: the same answer every run",
        ["Tenvale.Engine.Coroutines.NameCache"] = "the name of a routine type: the same answer every run",
        ["Tenvale.Engine.RecordShape.Fields"] = "the fields of a record type: the same answer every run",
        ["Tenvale.Engine.RecordShape.Kinds"] = "the shape of a record type: the same answer every run",
        ["Tenvale.Engine.Cloning.FieldCache"] = "the fields of a cloned type: the same answer every run",
        ["Tenvale.Engine.FieldJson+CompiledWriters.ByType"] = "the compiled writer of a record type: the same answer every run",
        ["Tenvale.Engine.FieldJson+CompiledWriters.Compiling"] = "the record types whose writer was asked for: the same answer every run",
        ["Tenvale.HarfBuzzShaper.s_shared"] = "the shipped fonts and texts shaped from them: the same answer every run",
        ["Tenvale.MyLogEvent.s_eventNames"] = "the analytics names of fixed milestone tables: the same answer every run",
        ["Tenvale.Audio.SoundBook.s_cache"] = "sound samples made from fixed recipes, made once per process",
        ["Tenvale.Engine.Coroutines.Pool"] = "finished routines kept for reuse, cleared when they were put back",
        ["Tenvale.Engine.Object._nextId"] = "object ids stay unique across the process",
        ["Tenvale.Engine.TextMeasurement.<Version>k__BackingField"] = "a change counter: going back would let a label keep a size measured by an older measurer",
    };

    [Fact]
    public void After_a_played_run_every_static_field_is_back_at_its_fresh_process_value()
    {
        var fresh = Snapshot(LoadFresh());
        using (var scene = new OverlayScene())
        {
            var panel = scene.Game.MainGamePanel!;
            var board = new PlayDriver.Board(scene.Host, panel);
            // A real move makes the game write to its static fields; a run that did nothing would
            // leave little to find.
            board.EmptyTray();
            board.DropCovering(board.Give(0, 15), 4, 4);
            scene.Host.StepSeconds(1f);
            // The scene is disposed while paused, so what pausing changes has to be undone as
            // well.
            scene.Host.Pause();
            scene.Host.Step(3);
        }

        // Taken after the using block, because ending the host is what resets the fields.
        var after = Snapshot(Watched);
        // Looks up each fresh key in the later snapshot; a missing key would throw, but both come
        // from the same assembly files and so have the same field names.
        var left = fresh.Keys.Where(k => fresh[k] != after[k]).Select(k => $"{k}: fresh {fresh[k]}, after the run {after[k]}").ToList();
        Assert.True(left.Count == 0, "left behind by the run:\n" + string.Join("\n", left));
        // The scan reached each assembly.
        Assert.Contains("Tenvale.Engine.Time._timeScale", fresh.Keys);
        Assert.Contains("Tenvale.Platform.SimulatedAdNetwork.current", fresh.Keys);
        Assert.Contains("Tenvale.DataManager.isGameEnd", fresh.Keys);
    }

    /// <summary>The watched assemblies loaded again in a context of their own: what a fresh process holds.</summary>
    private static Assembly[] LoadFresh()
    {
        var context = new FreshContext(Watched);
        // Loading by name goes through FreshContext.Load, which opens the same file again and so
        // gives types with static storage of their own.
        return Watched.Select(a => context.LoadFromAssemblyName(a.GetName())).ToArray();
    }

    /// <summary>
    /// Keys are the type's full name, a dot and the field name, as in
    /// "Tenvale.Engine.Time._timeScale". AllowList entries must use this form, with "+" before a
    /// nested type and the backing field's name for an auto-property.
    /// </summary>
    private static Dictionary<string, string> Snapshot(Assembly[] assemblies)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
        {
            // Open generics hold no value of their own; the compiler's lambda and method-group caches hold stateless delegates.
            if (type.ContainsGenericParameters || type.FullName!.Contains('<', StringComparison.Ordinal))
                continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants cannot change. Readonly fields are still read, since a collection held
                // by one can gain or lose items.
                if (f.IsLiteral)
                    continue;
                var name = type.FullName + "." + f.Name;
                if (AllowList.ContainsKey(name))
                    continue;
                // Reading the field first runs the type's static initialiser if it has not run
                // yet, so the fresh copy shows initialised values. Depth 2 opens a collection and
                // the collections inside it; a third level is shown by type name.
                values[name] = Describe(f.GetValue(null), 2);
            }
        }
        return values;
    }

    /// <summary>A value as text that reads the same in both load contexts: plain values by value, objects by type, collections by contents.</summary>
    private static string Describe(object? value, int depth)
    {
        // The order of the cases matters: a string is also an IEnumerable and would otherwise be
        // listed character by character.
        switch (value)
        {
            case null:
                return "null";
            case string s:
                return "\"" + s + "\"";
            // Listeners are counted, not identified: an event with two handlers reads "delegate
            // x2".
            case Delegate d:
                return "delegate x" + d.GetInvocationList().Length;
            case CultureInfo c:
                return "culture " + c.Name;
            case IEnumerable items when depth > 0:
                var parts = new List<string>();
                foreach (var item in items)
                    parts.Add(Describe(item, depth - 1));
                // Items appear in the order they are enumerated, so the same contents in another
                // order count as a difference. An int array of 1 and 2 reads "Int32[][1, 2]".
                return value.GetType().Name + "[" + string.Join(", ", parts) + "]";
        }
        var type = value.GetType();
        // Invariant formatting gives a number the same text whatever culture is current when the
        // snapshot is taken.
        if (type.IsPrimitive || type.IsEnum || value is decimal)
            return Convert.ToString(value, CultureInfo.InvariantCulture)!;
        // A struct is opened field by field, private ones included, at one level less; at depth 0
        // its type name has to do.
        if (type.IsValueType && depth > 0)
        {
            var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return type.Name + "{" + string.Join(", ", fields.Select(f => Describe(f.GetValue(value), depth - 1))) + "}";
        }
        // Other objects are reduced to their type name. A change from null or to another type
        // shows, while a new instance of the same type does not.
        return type.Name;
    }

    private sealed class FreshContext(Assembly[] own) : AssemblyLoadContext("fresh-process", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            // References between the watched assemblies pass through here too, so the fresh game
            // binds to the fresh engine and not to the one in use. For any other name, null hands
            // the request to the default context, which shares the framework and libraries.
            var match = own.FirstOrDefault(a => AssemblyName.ReferenceMatchesDefinition(a.GetName(), name));
            return match is null ? null : LoadFromAssemblyPath(match.Location);
        }
    }
}
