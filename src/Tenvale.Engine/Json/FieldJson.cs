/*
 * Turns records into JSON and back by walking the public fields that RecordShape lists for a type.
 * Writing has two routes that must yield the same text: expression trees compiled per type in
 * CompiledWriters, and the reflection pair WriteRecord and WriteValue, which serves until a type's
 * compiled writer is ready. Reading parses the text into a JsonDocument, then ReadRecord and
 * TryRead recurse over it and keep the old value where the text does not fit. RecordShape's kinds
 * and depth limit govern both directions, so a change to one route has to be mirrored in the
 * others.
 */
using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tenvale.Engine;

/// <summary>
/// Field-name JSON for records: public instance fields in declaration order (base class first), nested records as
/// objects, arrays and lists as arrays. Reading overwrites only the members present: an absent member (or a JSON
/// null) keeps its initial value, unknown names are ignored, and lists and arrays are never null afterwards.
/// A null string is written as "", a null list as [], and a null record (also an array entry) as an object with
/// every field zero, so readers can tell it by a zero flag field such as <c>isInstance</c>.
/// Malformed text throws <see cref="JsonException"/>, so callers can treat it as absent.
/// </summary>
public static class FieldJson
{
    /// <summary>The member name of the wrapper object around a bare array.</summary>
    public const string ItemsName = "Items";

    /// <summary>
    /// The relaxed encoder leaves characters such as &lt;, &amp; and non-ASCII letters as they are,
    /// while quotes, backslashes and control characters are still escaped. With validation on, the
    /// writer throws when calls come in an order that would give broken JSON.
    /// </summary>
    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = false };
    /// <summary>
    /// Copies Compact, so it has to stay below it: static fields are initialised in textual order.
    /// </summary>
    private static readonly JsonWriterOptions Pretty = Compact with { Indented = true };
    /// <summary>
    /// The parser allows deeper nesting than the reader uses. Text somewhat deeper than
    /// RecordShape.MaxDepth is therefore parsed and TryRead leaves its deepest values out; only
    /// text beyond this larger limit makes the parser throw.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = RecordShape.MaxDepth * 2 };

    /// <summary>Writes a record; null gives "{}". A bare array or list is refused: use <see cref="ArrayToJson{T}"/>.</summary>
    public static string ToJson(object? value, bool prettyPrint = false)
    {
        if (value is null)
            return "{}";
        // The runtime type counts at the top level, so fields of a derived class are written too,
        // whatever type the caller's variable has.
        var type = value.GetType();
        if (RecordShape.KindOf(type) != ValueKind.Record)
            throw new ArgumentException($"Only a record can be the top level of field-name JSON, not {type.Name}; wrap arrays with ArrayToJson.", nameof(value));
        // The writer's using statement ends before the buffer is read, because disposing the
        // writer is what pushes its last bytes into the stream.
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, prettyPrint ? Pretty : Compact))
            CompiledWriters.For(type)(w, value, 0);
        // GetBuffer gives the backing array without a copy; it can be longer than the text, so the
        // stream's length marks where to stop.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Makes the garbage-free writer of <paramref name="recordType"/> now (it is otherwise made in the background on first use).</summary>
    public static void Prepare(Type recordType)
    {
        ArgumentNullException.ThrowIfNull(recordType);
        // A type that is not a record is passed over silently here, whereas ToJson and WriteRecord
        // throw for one.
        if (RecordShape.KindOf(recordType) == ValueKind.Record)
            CompiledWriters.Prepare(recordType);
    }

    /// <summary>The options <see cref="ToJson"/> writes compact text with, for a writer of one's own.</summary>
    public static JsonWriterOptions CompactOptions => Compact;

    /// <summary>
    /// Writes a record as <see cref="ToJson"/> does, into <paramref name="writer"/> (made with
    /// <see cref="CompactOptions"/> for the same text), without making any garbage once its type was written before.
    /// </summary>
    public static void WriteRecord(Utf8JsonWriter writer, object value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(value);
        var type = value.GetType();
        if (RecordShape.KindOf(type) != ValueKind.Record)
            throw new ArgumentException($"Only a record can be the top level of field-name JSON, not {type.Name}.", nameof(value));
        // Nothing is flushed here: the caller owns the writer and has to flush or dispose it to
        // get the last bytes out.
        CompiledWriters.For(type)(writer, value, 0);
    }

    /// <summary>Reads a new <typeparamref name="T"/> (built by its parameterless constructor) from <paramref name="json"/>.</summary>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Held as object on purpose for a struct T: reflection sets the fields inside the box, and
        // the cast at the end copies the filled struct out.
        object target = RecordShape.Create(typeof(T));
        target = Populate(json, typeof(T), target);
        return (T)target;
    }

    /// <summary>Reads <paramref name="json"/> over the fields of an existing record.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType)
            throw new ArgumentException("A struct cannot be overwritten in place; use FromJson.", nameof(target));
        // The result can be ignored because a class instance is filled in place. The runtime type
        // is used, so fields of a derived class are read as well.
        Populate(json, target.GetType(), target);
    }

    /// <summary>Puts a bare JSON array inside {"Items": ...} so it can be read as a wrapper record.</summary>
    public static string WrapArray(string bareArrayJson) => "{\"" + ItemsName + "\":" + bareArrayJson + "}";

    /// <summary>Writes items as {"Items":[...]}.</summary>
    public static string ArrayToJson<T>(IEnumerable<T>? items, bool prettyPrint = false)
        => ToJson(new ItemsWrapper<T> { Items = items?.ToArray() ?? [] }, prettyPrint);

    /// <summary>Reads the array of a {"Items":[...]} text; an absent member gives an empty array.</summary>
    public static T[] ArrayFromJson<T>(string json) => FromJson<ItemsWrapper<T>>(json).Items;

    /// <summary>The wrapper record that carries a bare array.</summary>
    public sealed class ItemsWrapper<T>
    {
        /// <summary>
        /// The field's name becomes the member name in the text, so it must stay equal to
        /// ItemsName, which WrapArray writes. The initial empty array is what ArrayFromJson returns
        /// when the member is absent.
        /// </summary>
        public T[] Items = [];
    }

    private static object Populate(string json, Type type, object target)
    {
        if (RecordShape.KindOf(type) != ValueKind.Record)
            throw new ArgumentException($"Field-name JSON reads records only, not {type.Name}.");
        // The whole text is parsed before the first field is set, so malformed text leaves the
        // target as it was. Elements are valid only until the document is disposed, so the readers
        // below turn them into ordinary objects and keep none.
        using var doc = JsonDocument.Parse(json, ReadOptions);
        // Valid JSON can still be refused here: a bare [1,2] parses, but has to go through
        // WrapArray first.
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("The top level of field-name JSON must be an object.");
        return ReadRecord(doc.RootElement, type, target, 0);
    }

    // ---- writing ----

    // The same writing as WriteRecord and WriteValue below, compiled once per record type so that no field value is
    // boxed: a save after every move writes its records without garbage.
    private static class CompiledWriters
    {
        /// <summary>
        /// Finished writers by record type. The delegate's object is the record and its int the
        /// nesting depth, which is 0 at the top level.
        /// </summary>
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<Utf8JsonWriter, object, int>> ByType = new();

        // Compiling takes some tens of milliseconds, too long for a start-up's first save: until a type's writer is
        // ready (made on a worker thread), its records are written by reflection, as the same text.
        internal static Action<Utf8JsonWriter, object, int> For(Type type)
        {
            if (ByType.TryGetValue(type, out var ready))
                return ready;
            // TryAdd succeeds for just one caller per type, so several writes before the compiled
            // writer is ready queue the work once.
            if (Compiling.TryAdd(type, 0))
                ThreadPool.UnsafeQueueUserWorkItem(static t => Prepare(t), type, preferLocal: false);
            return Reflected;
        }

        internal static Action<Utf8JsonWriter, object, int> Prepare(Type type)
        {
            // Racing threads may each build a delegate, but GetOrAdd keeps one and gives that one
            // to all. It is visible to For from here on; a write that comes before PrepareInner is
            // done builds the inner writers it needs through the static initialiser of Typed.
            var writer = ByType.GetOrAdd(type, Untyped);
            // The writers of the records inside are made now too, not at their first write.
            PrepareInner(type, []);
            return writer;
        }

        private static void PrepareInner(Type type, HashSet<Type> seen)
        {
            // Stops the recursion for types that contain themselves: a Node with a List<Node>
            // field goes Node, List<Node>, Node, and the third step returns here.
            if (!seen.Add(type))
                return;
            switch (RecordShape.KindOf(type))
            {
                case ValueKind.Record:
                    // Running the type initialiser fills Typed<type>.Write, which is where the
                    // costly compile happens. Without this it would run at the first write of such
                    // a record.
                    System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Typed<>).MakeGenericType(type).TypeHandle);
                    foreach (var f in RecordShape.FieldsOf(type, includePrivate: false))
                        PrepareInner(f.FieldType, seen);
                    break;
                // A list needs no writer of its own, as its loop is built into the writer of the
                // record that holds it; only its element type may need one.
                case ValueKind.Array:
                case ValueKind.List:
                    PrepareInner(RecordShape.ElementOf(type), seen);
                    break;
            }
        }

        /// <summary>
        /// Used as a set of the types already queued; the byte value carries nothing. Entries stay,
        /// since For looks in ByType first and no longer gets here once the writer exists.
        /// </summary>
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> Compiling = new();

        /// <summary>
        /// One delegate serves every type, because it takes the type from the record itself at each
        /// call.
        /// </summary>
        private static readonly Action<Utf8JsonWriter, object, int> Reflected = static (w, o, d) => FieldJson.WriteRecord(w, o.GetType(), o, d);

        /// <summary>
        /// Builds (w, o, d) =&gt; WriteTyped&lt;type&gt;(w, (type)o, d). This bridges the untyped
        /// delegate in ByType to the typed writer, so the cast happens once at the top and the
        /// fields inside are reached without boxing.
        /// </summary>
        private static Action<Utf8JsonWriter, object, int> Untyped(Type type)
        {
            var w = Expression.Parameter(typeof(Utf8JsonWriter), "w");
            var o = Expression.Parameter(typeof(object), "o");
            var d = Expression.Parameter(typeof(int), "d");
            var call = Expression.Call(TypedRecord.MakeGenericMethod(type), w, Expression.Convert(o, type), d);
            return Expression.Lambda<Action<Utf8JsonWriter, object, int>>(call, w, o, d).Compile();
        }

        /// <summary>
        /// Found by name alone, which throws if the name is ambiguous, so WriteTyped must not get
        /// an overload. The same holds for WriteValue in Boxed below.
        /// </summary>
        private static readonly MethodInfo TypedRecord = typeof(CompiledWriters).GetMethod(nameof(WriteTyped), BindingFlags.NonPublic | BindingFlags.Static)!;

        /// <summary>
        /// The compiled code calls this method instead of holding the delegate itself. That lets a
        /// type contain itself: while Typed&lt;Node&gt;.Write is still being built, its body can
        /// already refer to WriteTyped&lt;Node&gt;, and the field is read only when a record is
        /// written.
        /// </summary>
        private static void WriteTyped<T>(Utf8JsonWriter w, T value, int depth) => Typed<T>.Write(w, value, depth);

        private static class Typed<T>
        {
            /// <summary>
            /// A static field of a generic class exists once per T, so this acts as a cache without
            /// a lookup, and the runtime sees to it that Build runs once for each type.
            /// </summary>
            internal static readonly Action<Utf8JsonWriter, T, int> Write = Build();

            private static Action<Utf8JsonWriter, T, int> Build()
            {
                var type = typeof(T);
                var w = Expression.Parameter(typeof(Utf8JsonWriter), "w");
                var v = Expression.Parameter(type, "v");
                var d = Expression.Parameter(typeof(int), "d");
                var body = new List<Expression>();
                if (!type.IsValueType)
                {
                    // A null record still shows its shape: every field zero, no constructor run. The writer only
                    // reads it, so one zero record serves every write.
                    body.Add(Expression.IfThen(Expression.Equal(v, Expression.Constant(null, type)),
                        Expression.Assign(v, Expression.Constant(RecordShape.CreateZero(type), type))));
                }
                // The loop runs while the writer is built, not while it writes: each field adds
                // its name and its value step to the body, in the order FieldsOf gives, which
                // WriteRecord follows too.
                foreach (var f in RecordShape.FieldsOf(type, includePrivate: false))
                {
                    body.Add(Expression.Call(w, typeof(Utf8JsonWriter).GetMethod(nameof(Utf8JsonWriter.WritePropertyName), [typeof(string)])!, Expression.Constant(f.Name)));
                    body.Add(Value(w, f.FieldType, Expression.Field(v, f), Expression.Add(d, Expression.Constant(1))));
                }
                // Gives the block a void result and at least one expression, also for a struct
                // without public fields.
                body.Add(Expression.Empty());
                // The braces stand outside the depth test, so a record at the limit still comes
                // out as {} and the text stays valid.
                var all = Expression.Block(
                    Expression.Call(w, typeof(Utf8JsonWriter).GetMethod(nameof(Utf8JsonWriter.WriteStartObject), Type.EmptyTypes)!),
                    Expression.IfThen(Expression.LessThan(d, Expression.Constant(RecordShape.MaxDepth)), Expression.Block(body)),
                    Expression.Call(w, typeof(Utf8JsonWriter).GetMethod(nameof(Utf8JsonWriter.WriteEndObject), Type.EmptyTypes)!));
                return Expression.Lambda<Action<Utf8JsonWriter, T, int>>(all, w, v, d).Compile();
            }
        }

        private static readonly MethodInfo Boxed = typeof(FieldJson).GetMethod(nameof(WriteValue), BindingFlags.NonPublic | BindingFlags.Static)!;

        private static MethodInfo Number(Type t) => typeof(Utf8JsonWriter).GetMethod(nameof(Utf8JsonWriter.WriteNumberValue), [t])!;

        private static readonly MethodInfo StringValue = typeof(Utf8JsonWriter).GetMethod(nameof(Utf8JsonWriter.WriteStringValue), [typeof(string)])!;

        // One value of the declared type, at depth d.
        private static Expression Value(ParameterExpression w, Type type, Expression v, Expression d)
        {
            switch (RecordShape.KindOf(type))
            {
                case ValueKind.Bool:
                    return Expression.Call(w, typeof(Utf8JsonWriter).GetMethod(nameof(Utf8JsonWriter.WriteBooleanValue), [typeof(bool)])!, v);
                case ValueKind.Byte:
                case ValueKind.SByte:
                case ValueKind.Int16:
                case ValueKind.UInt16:
                case ValueKind.Char:
                case ValueKind.Int32:
                    // These kinds are widened to int, so a char goes out as its code: 'A' becomes
                    // 65, and TryConvertInteger turns 65 back into 'A'.
                    return Expression.Call(w, Number(typeof(int)), Expression.Convert(v, typeof(int)));
                case ValueKind.UInt32:
                    return Expression.Call(w, Number(typeof(uint)), v);
                case ValueKind.Int64:
                    return Expression.Call(w, Number(typeof(long)), v);
                case ValueKind.UInt64:
                    return Expression.Call(w, Number(typeof(ulong)), v);
                case ValueKind.Single:
                case ValueKind.Double:
                    {
                        // v is an expression, not a value, and would be evaluated again at each
                        // place it is used. The variable reads the field or list item once for the
                        // test and the output.
                        var x = Expression.Variable(type, "x");
                        // JSON has no number for NaN or the infinities and the writer throws on
                        // them, so they go out as text such as "NaN", which TryFloating can parse
                        // again.
                        var finite = Expression.Call(type.GetMethod("IsFinite", [type])!, x);
                        var text = Expression.Call(x, type.GetMethod("ToString", [typeof(IFormatProvider)])!, Expression.Constant(CultureInfo.InvariantCulture, typeof(IFormatProvider)));
                        return Expression.Block([x], Expression.Assign(x, v),
                            Expression.IfThenElse(finite, Expression.Call(w, Number(type), x), Expression.Call(w, StringValue, text)));
                    }
                case ValueKind.String:
                    return Expression.Call(w, StringValue, Expression.Coalesce(v, Expression.Constant("")));
                case ValueKind.Enum:
                    // Enums are stored by number, so renaming a member leaves saved text readable,
                    // while renumbering changes its meaning. The cast goes through the underlying
                    // type first and then to long.
                    return Expression.Call(w, Number(typeof(long)), Expression.Convert(Expression.Convert(v, Enum.GetUnderlyingType(type)), typeof(long)));
                case ValueKind.Record:
                    return Expression.Call(TypedRecord.MakeGenericMethod(type), w, v, d);
                case ValueKind.Array:
                case ValueKind.List:
                    {
                        var element = RecordShape.ElementOf(type);
                        // The list is read from its field once, and the count, the items and the
                        // null test all use this variable. Walking by index keeps the items typed,
                        // where the reflection route boxes each value through IList.
                        var list = Expression.Variable(type, "list");
                        var i = Expression.Variable(typeof(int), "i");
                        var end = Expression.Label("end");
                        Expression count = type.IsArray ? Expression.ArrayLength(list) : Expression.Property(list, "Count");
                        Expression item = type.IsArray ? Expression.ArrayIndex(list, i) : Expression.Property(list, "Item", i);
                        var loop = Expression.Block([i],
                            Expression.Assign(i, Expression.Constant(0)),
                            Expression.Loop(
                                Expression.IfThenElse(Expression.LessThan(i, count),
                                    Expression.Block(Value(w, element, item, Expression.Add(d, Expression.Constant(1))), Expression.PostIncrementAssign(i)),
                                    Expression.Break(end)),
                                end));
                        return Expression.Block([list],
                            Expression.Assign(list, v),
                            Expression.Call(w, typeof(Utf8JsonWriter).GetMethod(nameof(Utf8JsonWriter.WriteStartArray), Type.EmptyTypes)!),
                            Expression.IfThen(Expression.AndAlso(Expression.NotEqual(list, Expression.Constant(null, type)), Expression.LessThan(d, Expression.Constant(RecordShape.MaxDepth))), loop),
                            Expression.Call(w, typeof(Utf8JsonWriter).GetMethod(nameof(Utf8JsonWriter.WriteEndArray), Type.EmptyTypes)!));
                    }
                default:
                    // Any kind without a case above is left to the reflection writer, at the price
                    // of boxing the value.
                    return Expression.Call(Boxed, w, Expression.Constant(type), Expression.Convert(v, typeof(object)), d);
            }
        }
    }

    private static void WriteRecord(Utf8JsonWriter w, Type type, object? value, int depth)
    {
        w.WriteStartObject();
        // This limit also ends types that hold themselves directly. A null inner record is written
        // as a zero record, whose own inner record is null again, so without the limit the nesting
        // would never stop.
        if (depth < RecordShape.MaxDepth)
        {
            // A null record still shows its shape: every field zero, no constructor run.
            value ??= type.IsValueType ? Activator.CreateInstance(type) : RecordShape.CreateZero(type);
            foreach (var f in RecordShape.FieldsOf(type, includePrivate: false))
            {
                w.WritePropertyName(f.Name);
                // The declared field type is passed on, not the type of the value: a derived
                // object in a base-typed field is written with the base's fields alone. The
                // compiled writer does the same.
                WriteValue(w, f.FieldType, f.GetValue(value), depth + 1);
            }
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, Type type, object? value, int depth)
    {
        switch (RecordShape.KindOf(type))
        {
            case ValueKind.Bool: w.WriteBooleanValue((bool)value!); break;
            case ValueKind.Byte: w.WriteNumberValue((byte)value!); break;
            case ValueKind.SByte: w.WriteNumberValue((sbyte)value!); break;
            case ValueKind.Int16: w.WriteNumberValue((short)value!); break;
            case ValueKind.UInt16: w.WriteNumberValue((ushort)value!); break;
            case ValueKind.Int32: w.WriteNumberValue((int)value!); break;
            case ValueKind.UInt32: w.WriteNumberValue((uint)value!); break;
            case ValueKind.Int64: w.WriteNumberValue((long)value!); break;
            case ValueKind.UInt64: w.WriteNumberValue((ulong)value!); break;
            case ValueKind.Single:
                {
                    float f = (float)value!;
                    if (float.IsFinite(f))
                        w.WriteNumberValue(f);
                    else
                        w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                    break;
                }
            case ValueKind.Double:
                {
                    double d = (double)value!;
                    if (double.IsFinite(d))
                        w.WriteNumberValue(d);
                    else
                        w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                    break;
                }
            case ValueKind.Char: w.WriteNumberValue((char)value!); break;
            case ValueKind.String: w.WriteStringValue((string?)value ?? ""); break;
            case ValueKind.Enum: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ValueKind.Record: WriteRecord(w, type, value, depth); break;
            case ValueKind.Array:
            case ValueKind.List:
                {
                    var element = RecordShape.ElementOf(type);
                    w.WriteStartArray();
                    // Arrays and List<T> both implement IList, so one loop serves both; a null
                    // value fails the pattern and leaves an empty array.
                    if (value is IList list && depth < RecordShape.MaxDepth)
                    {
                        foreach (var item in list)
                            WriteValue(w, element, item, depth + 1);
                    }
                    w.WriteEndArray();
                    break;
                }
        }
    }

    // ---- reading ----

    private static object ReadRecord(JsonElement obj, Type type, object target, int depth)
    {
        var fields = RecordShape.FieldsOf(type, includePrivate: false);
        // The loop goes over the fields, not the members of the text, which is why unknown names
        // drop out without a check. If a name occurs twice in the object, TryGetProperty gives the
        // last one.
        foreach (var f in fields)
        {
            if (!obj.TryGetProperty(f.Name, out var member) || member.ValueKind == JsonValueKind.Null)
                continue;
            // Passing the current value lets an inner record be merged: {"pos":{"x":5}} over a pos
            // of (1, 2) gives (5, 2). The write back matters for a struct, because GetValue
            // returned a boxed copy and the changes were made there.
            if (TryRead(member, f.FieldType, f.GetValue(target), depth + 1, out var read))
                f.SetValue(target, read);
        }
        // Comes after the reading, so it touches only list fields that neither the initial value
        // nor the text has filled.
        FillEmptyLists(target, fields);
        return target;
    }

    private static void FillEmptyLists(object target, FieldInfo[] fields)
    {
        foreach (var f in fields)
        {
            var kind = RecordShape.KindOf(f.FieldType);
            if ((kind == ValueKind.Array || kind == ValueKind.List) && f.GetValue(target) is null)
                f.SetValue(target, RecordShape.NewList(f.FieldType, RecordShape.ElementOf(f.FieldType), 0));
        }
    }

    /// <summary>Reads a value of <paramref name="type"/>; false (keep the old value) when the text does not fit it.</summary>
    private static bool TryRead(JsonElement e, Type type, object? existing, int depth, out object? result)
    {
        result = null;
        // Agrees with the writers: they write fields and items only while depth is below MaxDepth,
        // so the deepest value they produce lies at MaxDepth itself, and that is still read.
        if (depth > RecordShape.MaxDepth)
            return false;
        var kind = RecordShape.KindOf(type);
        switch (kind)
        {
            case ValueKind.Bool:
                // Numbers count as well, also inside a text: 0 is false, 2 and "1" are true, and
                // 0.5 is cut to 0 and so is false. The text "true" is no number, so the old value
                // stays.
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
                    result = e.GetBoolean();
                else if (TryNumber(e, out var b))
                    result = b != 0;
                break;
            case ValueKind.String:
                // Numbers and booleans are taken over as they are spelled, so 1.50 becomes "1.50";
                // an object or array does not fit a string.
                result = e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
                    _ => null,
                };
                break;
            case ValueKind.Single:
                if (TryFloating(e, out var fs))
                    result = (float)fs;
                break;
            case ValueKind.Double:
                if (TryFloating(e, out var ds))
                    result = ds;
                break;
            case ValueKind.Enum:
                // A number is tried first and is not checked against the defined members, so an
                // unknown value is kept as a number. Names have to match in case.
                if (TryNumber(e, out var en))
                    result = Enum.ToObject(type, en);
                else if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var named))
                    result = named;
                break;
            case ValueKind.Record:
                if (e.ValueKind != JsonValueKind.Object)
                    return false;
                // List items arrive with no existing value and get a new record here; a field's
                // record is filled over what it already holds.
                result = ReadRecord(e, type, existing ?? RecordShape.Create(type), depth);
                break;
            case ValueKind.Array:
            case ValueKind.List:
                {
                    if (e.ValueKind != JsonValueKind.Array)
                        return false;
                    var element = RecordShape.ElementOf(type);
                    // The list is built anew and replaces the old one, with no merging of items.
                    // An array needs its final length now because its slots are filled by index,
                    // while a list grows through Add.
                    var list = RecordShape.NewList(type, element, e.GetArrayLength());
                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        object? value = null;
                        // An item that is null or does not fit is replaced, not skipped, so the
                        // others keep their positions: [1,"x",3] read as int[] gives 1, 0, 3.
                        if (item.ValueKind == JsonValueKind.Null || !TryRead(item, element, null, depth + 1, out value))
                            value = DefaultOf(element);
                        if (type.IsArray)
                            list[i++] = value;
                        else
                            list.Add(value);
                    }
                    result = list;
                    break;
                }
            case ValueKind.Unsupported:
                return false;
            default:
                // Only the integer kinds and char get here. A value outside the range of the
                // target, such as 300 for a byte, counts as not fitting.
                if (!TryNumber(e, out var n) || !TryConvertInteger(kind, n, out result))
                    return false;
                break;
        }
        // Null doubles as the sign of failure: a case that found no fit left result unset, and the
        // caller then keeps the old value or, for a list item, takes DefaultOf.
        return result is not null;
    }

    /// <summary>
    /// Stands in for list items that cannot be read. Strings and lists come out empty rather than
    /// null, and a record is made by Create, not as the zero record that the writers use for null.
    /// </summary>
    private static object? DefaultOf(Type element) => RecordShape.KindOf(element) switch
    {
        ValueKind.String => "",
        ValueKind.Record => RecordShape.Create(element),
        ValueKind.Array or ValueKind.List => RecordShape.NewList(element, RecordShape.ElementOf(element), 0),
        _ => element.IsValueType ? Activator.CreateInstance(element) : null,
    };

    /// <summary>An integral reading of a number, or of a text holding one; a fraction is cut towards zero.</summary>
    private static bool TryNumber(JsonElement e, out long value)
    {
        value = 0;
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Fails for fractions, exponents and values beyond long, which then go through double:
            // 2.9 gives 2, -2.9 gives -2 and 1e3 gives 1000.
            if (e.TryGetInt64(out value))
                return true;
            // The bound lies just under long.MaxValue, about 9.223e18, so the cast to long cannot
            // overflow.
            if (e.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) < 9.2e18)
            {
                value = (long)Math.Truncate(d);
                return true;
            }
            return false;
        }
        if (e.ValueKind != JsonValueKind.String)
            return false;
        // Text follows the same two steps: " 12 " is read directly as 12, and "3.7" goes through
        // double and gives 3. Parsing uses the invariant culture, so the user's regional settings
        // do not change the result.
        var s = e.GetString()!.Trim();
        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
            return true;
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && double.IsFinite(parsed) && Math.Abs(parsed) < 9.2e18)
        {
            value = (long)Math.Truncate(parsed);
            return true;
        }
        return false;
    }

    private static bool TryFloating(JsonElement e, out double value)
    {
        value = 0;
        if (e.ValueKind == JsonValueKind.Number)
            return e.TryGetDouble(out value);
        // Text is accepted so that the "NaN" and infinity forms written for non-finite values come
        // back as the same values.
        return e.ValueKind == JsonValueKind.String
            && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    private static bool TryConvertInteger(ValueKind kind, long n, out object? result)
    {
        // The range tests make a value that is too large or too small fall through to null instead
        // of wrapping: 300 for Byte or -1 for UInt16 is refused. Each arm boxes its exact type,
        // which matters because adding a boxed long to a List<byte> through IList would throw.
        result = kind switch
        {
            ValueKind.Byte when n is >= byte.MinValue and <= byte.MaxValue => (byte)n,
            ValueKind.SByte when n is >= sbyte.MinValue and <= sbyte.MaxValue => (sbyte)n,
            ValueKind.Int16 when n is >= short.MinValue and <= short.MaxValue => (short)n,
            ValueKind.UInt16 when n is >= ushort.MinValue and <= ushort.MaxValue => (ushort)n,
            ValueKind.Char when n is >= char.MinValue and <= char.MaxValue => (char)n,
            ValueKind.Int32 when n is >= int.MinValue and <= int.MaxValue => (int)n,
            ValueKind.UInt32 when n is >= uint.MinValue and <= uint.MaxValue => (uint)n,
            ValueKind.Int64 => n,
            ValueKind.UInt64 when n >= 0 => (ulong)n,
            _ => null,
        };
        return result is not null;
    }
}
