/*
 * Turns an object into tagged little-endian bytes by reflection, and turns such bytes back into an
 * object. Save encodes through Writer into memory and then hands the bytes to StoreFile.Replace;
 * Load reads bytes, decodes them through Reader in TryDecode, and falls back to the temporary file
 * or the backup. Writer and Reader both take their fields and value kinds from RecordShape, which
 * keeps the two sides in step. What Load learns about a file (unreadable, or damaged and not moved
 * aside) is kept per full path under Gate and changes what a later Save of that path does, until
 * ResetState clears it.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace Tenvale.Engine;

/// <summary>
/// Our own binary record files. Layout: magic "TVRF", format version (int32), the record type's name, then the
/// record: a field count and, per field, its name, a type tag and its value. Nested records and arrays carry a
/// null flag. Every instance field is stored, public and private, except readonly and [NonSerialized] ones.
/// Reading fills only the declared types of <typeparamref name="T"/>: nothing in the file decides which type is
/// made. Unknown fields are skipped, fields absent from the file keep their initial value, and a field whose tag
/// does not match its declared type is skipped.
/// </summary>
public static class RecordFile
{
    /// <summary>The version of the layout written; files of any other version read as absent.</summary>
    public const int FormatVersion = 1;

    private static readonly byte[] Magic = "TVRF"u8.ToArray();

    /// <summary>Test seam: runs after the temporary file is written and flushed, before it replaces the old file.</summary>
    internal static Action<string>? BeforeReplace { get; set; }

    /// <summary>
    /// These numbers are the bytes on disk, so renumbering one makes existing files decode wrongly
    /// under the same format version. Enums have no tag of their own and are stored as their
    /// underlying number. Arrays and lists share Array, so a field can change from int[] to
    /// List&lt;int&gt; and still load.
    /// </summary>
    private enum Tag : byte
    {
        Bool = 1,
        Byte = 2,
        SByte = 3,
        Int16 = 4,
        UInt16 = 5,
        Int32 = 6,
        UInt32 = 7,
        Int64 = 8,
        UInt64 = 9,
        Single = 10,
        Double = 11,
        Char = 12,
        String = 13,
        Record = 14,
        Array = 15,
    }

    // Per file: the run of failed saves said once, and the files found unreadable, never to be written over.
    private static readonly Dictionary<string, SaveFailureReport> Failures = new(StringComparer.Ordinal);
    /// <summary>
    /// Full paths that Load could not read. Save refuses these, and an entry stays until
    /// ResetState.
    /// </summary>
    private static readonly HashSet<string> Unreadable = new(StringComparer.Ordinal);
    /// <summary>
    /// Full paths whose damaged content could not be moved aside. The next Save then keeps no
    /// backup, because the damaged file would otherwise take the place of a good ".bak". A
    /// successful save removes the entry.
    /// </summary>
    private static readonly HashSet<string> DamagedInPlace = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the three collections above. It is released before encoding and disk work, so a slow
    /// save of one file does not hold up another.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Writes <paramref name="record"/> atomically (temporary file, flush, rename), keeping the file it replaces
    /// as "NAME.bak". False on failure, with one log line for a run of failures. A file that was found
    /// unreadable in this run is never written over.
    /// </summary>
    public static bool Save<T>(string path, T record)
    {
        if (record is null)
        {
            EngineLog.LogError($"Record file {path}: nothing to save (null {typeof(T).Name}).");
            return false;
        }
        // The full path is the key for the shared state, so a relative and an absolute spelling of
        // one file share an entry. Keys compare by ordinal, so a different casing counts as
        // another file.
        var full = Path.GetFullPath(path);
        SaveFailureReport report;
        // The report is fetched before the try, so the catch below has one to record the failure
        // in.
        lock (Gate)
        {
            if (!Failures.TryGetValue(full, out report!))
                Failures[full] = report = new SaveFailureReport();
        }
        try
        {
            bool keepBackup;
            lock (Gate)
            {
                // Thrown inside the try on purpose: the refusal takes the same route as a disk
                // error, through the failure report to a false result.
                if (Unreadable.Contains(full))
                    throw new IOException("it could not be read at start, so it is not written over");
                keepBackup = !DamagedInPlace.Contains(full);
            }
            // The whole file is built in memory first. An unsupported type or too deep a nesting
            // therefore throws before the disk is touched.
            var w = new Writer();
            w.Bytes(Magic);
            w.Int32(FormatVersion);
            // The plain type name, without its namespace, is part of the format: after T is
            // renamed, its older files no longer decode. T is the declared type, so fields added
            // by a derived class of the passed object are not written.
            w.String(typeof(T).Name);
            w.Record(typeof(T), record, 0);
            // GetBuffer returns the stream's whole backing array, which can be longer than what
            // was written, so the span is cut to Length.
            StoreFile.Replace(full, StoreFile.TempOf(full), keepBackup ? StoreFile.BackupOf(full) : null,
                w.Buffer.GetBuffer().AsSpan(0, (int)w.Buffer.Length), BeforeReplace is { } hook ? () => hook(path) : null);
            // The damaged content has now been replaced by a good file, so the next save may keep
            // a backup again.
            lock (Gate)
                DamagedInPlace.Remove(full);
            report.Succeeded($"Record file {path}");
            return true;
        }
        catch (Exception ex)
        {
            // The caller learns of the failure from the result; the old file stays as it was.
            report.Failed($"Record file {path}", ex);
            return false;
        }
    }

    /// <summary>True while the last save of any record file failed.</summary>
    public static bool AnySaveFailing
    {
        get
        {
            // The lock is needed because a Save on another thread may add a report, and changing a
            // dictionary while it is enumerated throws.
            lock (Gate)
                return Failures.Values.Any(f => f.Failing);
        }
    }

    /// <summary>True when the file, or a copy a load would recover from, is on disk.</summary>
    public static bool Exists(string path) =>
        File.Exists(path) || File.Exists(StoreFile.BackupOf(path)) || File.Exists(StoreFile.TempOf(path));

    /// <summary>Forgets the failures and unreadable files seen (a new run).</summary>
    public static void ResetState()
    {
        // Clearing Unreadable also lifts the ban on writing: a later Save may replace a file that
        // could not be read before.
        lock (Gate)
        {
            Failures.Clear();
            Unreadable.Clear();
            DamagedInPlace.Clear();
        }
    }

    /// <summary>
    /// Reads a record. An absent file, or one of another format version or record type, or a damaged or truncated
    /// one, reads as null with one log line. A damaged file is moved aside (".corrupt-TIME", the last few kept)
    /// and the record comes back from the save before the last (".bak") when that one is whole. A file that
    /// cannot be read reads as null and is never written over in this run.
    /// </summary>
    public static T? Load<T>(string path) where T : class, new()
    {
        var full = Path.GetFullPath(path);
        byte[]? bytes;
        try
        {
            bytes = StoreFile.Read(full);
        }
        catch (StoreUnreadableException ex)
        {
            // An unreadable file ends the load here, without a try at the temporary file or the
            // backup. The mark makes Save refuse this path, since the content on disk may still be
            // good.
            lock (Gate)
                Unreadable.Add(full);
            EngineLog.LogError($"Record file {path} could not be read, so it will not be written over: {ex.InnerException?.Message}");
            return null;
        }
        string? fault = null;
        // The temporary file is considered when the main file is absent, and it must decode to its
        // end, because a run that stopped while writing may have left half of it. When the main
        // file exists but does not decode, the search goes straight to the backup.
        if (bytes is not null)
        {
            if (TryDecode<T>(bytes, out var record, out fault))
                return record;
        }
        else if (ReadCandidate(StoreFile.TempOf(full)) is { } temp && TryDecode<T>(temp, out var finished, out _))
        {
            // The last run stopped between moving the old file to the backup and the new one into place.
            StoreFile.Finish(full);
            EngineLog.Log($"Record file {path}: took up the save the last run was finishing.");
            return finished;
        }
        var backupPath = StoreFile.BackupOf(full);
        var backup = ReadCandidate(backupPath);
        T? fromBackup = null;
        // The result is ignored because a failed decode leaves fromBackup null, which is what the
        // branches below test.
        if (backup is not null)
            TryDecode(backup, out fromBackup, out _);
        if (bytes is null)
        {
            // The recovered record is returned but not written back, so the main file stays
            // missing until the next Save.
            if (fromBackup is not null)
            {
                EngineLog.LogWarning($"Record file {path} is missing; recovered the save before the last from {Path.GetFileName(backupPath)}.");
                return fromBackup;
            }
            EngineLog.Log($"Record file {path} does not exist yet.");
            return null;
        }
        // A wrong version or record type arrives here just as broken bytes do, so such a file is
        // moved aside too. A null result means it is still in place, which the next Save must
        // know.
        var aside = StoreFile.KeepAside(full);
        if (aside is null)
        {
            lock (Gate)
                DamagedInPlace.Add(full);
        }
        var kept = aside is null ? "" : "; kept as " + Path.GetFileName(aside);
        if (fromBackup is not null)
        {
            EngineLog.LogWarning($"Record file {path} is damaged ({fault}); recovered the save before the last from {Path.GetFileName(backupPath)}{kept}.");
            return fromBackup;
        }
        EngineLog.LogWarning($"Record file {path} reads as absent: {fault}{kept}.");
        return null;
    }

    /// <summary>
    /// Treats an unreadable temporary file or backup as absent. It does not mark the path in
    /// Unreadable, so trouble with a fallback copy does not block saving.
    /// </summary>
    private static byte[]? ReadCandidate(string path)
    {
        try
        {
            return StoreFile.Read(path);
        }
        catch (StoreUnreadableException)
        {
            return null;
        }
    }

    /// <summary>
    /// All or nothing: the object under construction is handed out after the last byte has been
    /// accounted for, so a caller does not see a half-filled record. On failure the exception's
    /// message becomes the fault that Load logs.
    /// </summary>
    private static bool TryDecode<T>(byte[] bytes, out T? record, out string? fault) where T : class, new()
    {
        try
        {
            var r = new Reader(bytes);
            // The length test comes first so that a file shorter than the magic gets this plain
            // reason, not a range error from AsSpan.
            if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new InvalidDataException("not a record file");
            r.Skip(Magic.Length);
            int version = r.Int32();
            if (version != FormatVersion)
                throw new InvalidDataException($"format version {version}, expected {FormatVersion}");
            var name = r.String();
            if (name != typeof(T).Name)
                throw new InvalidDataException($"holds a {name}, not a {typeof(T).Name}");
            // Running the constructor first is what gives fields absent from the file their
            // initial values.
            var made = new T();
            r.RecordInto(typeof(T), made, 0);
            // Left-over bytes mean the content and its counts disagree, so even one extra byte
            // rejects the file.
            if (!r.AtEnd)
                throw new InvalidDataException("unexpected bytes after the record");
            record = made;
            fault = null;
            return true;
        }
        catch (Exception ex)
        {
            // Whatever is wrong with the bytes, the caller gets "absent", never an exception.
            record = null;
            fault = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// An enum resolves to the tag of its underlying type: one declared over byte gives Byte.
    /// Changing that underlying type changes the tag, and older values of the field are then
    /// skipped. FieldsOf has already dropped unsupported fields, so they do not reach the throw.
    /// </summary>
    private static Tag TagOf(Type type) => RecordShape.KindOf(type) switch
    {
        ValueKind.Bool => Tag.Bool,
        ValueKind.Byte => Tag.Byte,
        ValueKind.SByte => Tag.SByte,
        ValueKind.Int16 => Tag.Int16,
        ValueKind.UInt16 => Tag.UInt16,
        ValueKind.Int32 => Tag.Int32,
        ValueKind.UInt32 => Tag.UInt32,
        ValueKind.Int64 => Tag.Int64,
        ValueKind.UInt64 => Tag.UInt64,
        ValueKind.Single => Tag.Single,
        ValueKind.Double => Tag.Double,
        ValueKind.Char => Tag.Char,
        ValueKind.String => Tag.String,
        ValueKind.Enum => TagOf(Enum.GetUnderlyingType(type)),
        ValueKind.Record => Tag.Record,
        ValueKind.Array or ValueKind.List => Tag.Array,
        _ => throw new ArgumentException($"unsupported field type {type.Name}"),
    };

    /// <summary>
    /// Its byte order must match Reader.Value and Reader.SkipValue. A new kind of value needs a
    /// case in TagOf, here and in both of those.
    /// </summary>
    private sealed class Writer
    {
        /// <summary>
        /// Shared by the number writes, the widest of which takes 8 bytes. Each value is copied
        /// into Buffer before the next one overwrites it, so a writer serves one thread at a time.
        /// </summary>
        private readonly byte[] scratch = new byte[8];

        public MemoryStream Buffer { get; } = new();

        public void Bytes(ReadOnlySpan<byte> b) => Buffer.Write(b);

        public void Int32(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(scratch, v);
            Buffer.Write(scratch, 0, 4);
        }

        /// <summary>
        /// Writes a flag byte, the length in UTF-8 bytes (not characters) and the bytes. "é"
        /// becomes 1, then 2 as four bytes, then two bytes of text. Null is a single 0, while an
        /// empty text is 1 and a zero length, so the two stay distinct.
        /// </summary>
        public void String(string? s)
        {
            if (s is null)
            {
                Buffer.WriteByte(0);
                return;
            }
            Buffer.WriteByte(1);
            var bytes = Encoding.UTF8.GetBytes(s);
            Int32(bytes.Length);
            Buffer.Write(bytes);
        }

        public void Record(Type type, object value, int depth)
        {
            // Stops an object that refers back to itself before the stack overflows; Save then
            // returns false. A record held in a field of the root is at depth 1, and one inside a
            // list field is at depth 2, since the list and its item each add a level.
            if (depth > RecordShape.MaxDepth)
                throw new InvalidDataException("records nested too deeply (a cycle?)");
            var fields = RecordShape.FieldsOf(type, includePrivate: true);
            Int32(fields.Length);
            foreach (var f in fields)
            {
                // Name and tag go before the value so that a reader without this field can still
                // step over it. Private names are stored too, so renaming a private field loses
                // its saved value.
                String(f.Name);
                Buffer.WriteByte((byte)TagOf(f.FieldType));
                Value(f.FieldType, f.GetValue(value), depth + 1);
            }
        }

        private void Value(Type type, object? value, int depth)
        {
            var kind = RecordShape.KindOf(type);
            // The enum is swapped for its underlying number, and type and kind with it, so the
            // switch below writes it as a plain integer. Members can be renamed freely, but
            // renumbering them changes what saved files mean.
            if (kind == ValueKind.Enum)
            {
                type = Enum.GetUnderlyingType(type);
                value = Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
                kind = RecordShape.KindOf(type);
            }
            Span<byte> s = scratch;
            switch (kind)
            {
                case ValueKind.Bool: Buffer.WriteByte((bool)value! ? (byte)1 : (byte)0); break;
                case ValueKind.Byte: Buffer.WriteByte((byte)value!); break;
                // Keeps the bit pattern: -1 is stored as 255, and the reader's unchecked cast
                // turns it back into -1.
                case ValueKind.SByte: Buffer.WriteByte(unchecked((byte)(sbyte)value!)); break;
                case ValueKind.Int16: BinaryPrimitives.WriteInt16LittleEndian(s, (short)value!); Buffer.Write(s[..2]); break;
                case ValueKind.UInt16: BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)value!); Buffer.Write(s[..2]); break;
                case ValueKind.Char: BinaryPrimitives.WriteUInt16LittleEndian(s, (char)value!); Buffer.Write(s[..2]); break;
                case ValueKind.Int32: Int32((int)value!); break;
                case ValueKind.UInt32: BinaryPrimitives.WriteUInt32LittleEndian(s, (uint)value!); Buffer.Write(s[..4]); break;
                case ValueKind.Int64: BinaryPrimitives.WriteInt64LittleEndian(s, (long)value!); Buffer.Write(s[..8]); break;
                case ValueKind.UInt64: BinaryPrimitives.WriteUInt64LittleEndian(s, (ulong)value!); Buffer.Write(s[..8]); break;
                case ValueKind.Single: BinaryPrimitives.WriteSingleLittleEndian(s, (float)value!); Buffer.Write(s[..4]); break;
                case ValueKind.Double: BinaryPrimitives.WriteDoubleLittleEndian(s, (double)value!); Buffer.Write(s[..8]); break;
                case ValueKind.String: String((string?)value); break;
                case ValueKind.Record:
                    Buffer.WriteByte(value is null ? (byte)0 : (byte)1);
                    if (value is not null)
                        Record(type, value, depth);
                    break;
                case ValueKind.Array:
                case ValueKind.List:
                    {
                        var element = RecordShape.ElementOf(type);
                        // The element tag precedes the null flag, even for a null list, because
                        // RecordInto peeks at it right behind the field's tag. Items carry no tag
                        // of their own. A List<int> of 7 and 9 is 6, 1, the count 2 in four bytes,
                        // then two four-byte numbers: 14 bytes.
                        Buffer.WriteByte((byte)TagOf(element));
                        if (value is not IList list)
                        {
                            Buffer.WriteByte(0);
                            break;
                        }
                        Buffer.WriteByte(1);
                        Int32(list.Count);
                        foreach (var item in list)
                            Value(element, item, depth + 1);
                        break;
                    }
                default:
                    throw new ArgumentException($"unsupported field type {type.Name}");
            }
        }
    }

    private sealed class Reader(byte[] bytes)
    {
        // Damaged text is an error, not a replacement character.
        private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

        /// <summary>
        /// The next byte to read, between 0 and the length. Skip is the one place that moves it,
        /// after checking the bounds.
        /// </summary>
        private int pos;

        public bool AtEnd => pos == bytes.Length;

        public void Skip(int n)
        {
            // Compares with the bytes left instead of adding n to pos, since that sum could
            // overflow for a huge n.
            if (n < 0 || bytes.Length - pos < n)
                throw new EndOfStreamException("the file ends early");
            pos += n;
        }

        private ReadOnlySpan<byte> Take(int n)
        {
            // The start is saved first because Skip moves pos, and Skip throws before a span past
            // the end could be made.
            int start = pos;
            Skip(n);
            return bytes.AsSpan(start, n);
        }

        public byte Byte() => Take(1)[0];

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        private int Count()
        {
            int n = Int32();
            // Every entry takes at least a byte, so a count beyond the bytes left is damage, not a huge array.
            if (n < 0 || n > bytes.Length - pos)
                throw new InvalidDataException($"bad count {n}");
            return n;
        }

        /// <summary>
        /// Strict on purpose: a flag other than 0 or 1 shows that the reader is out of step with
        /// the data.
        /// </summary>
        private bool Present() => Byte() switch
        {
            0 => false,
            1 => true,
            var b => throw new InvalidDataException($"bad null flag {b}"),
        };

        public string? String()
        {
            if (!Present())
                return null;
            int n = Count();
            return StrictUtf8.GetString(Take(n));
        }

        /// <summary>
        /// The file drives the loop and fields are matched by name, so their order in the type may
        /// change. If a name occurs twice, the later value is applied over the earlier one.
        /// </summary>
        public void RecordInto(Type type, object target, int depth)
        {
            if (depth > RecordShape.MaxDepth)
                throw new InvalidDataException("records nested too deeply");
            var fields = RecordShape.FieldsOf(type, includePrivate: true);
            int count = Count();
            for (int i = 0; i < count; i++)
            {
                var name = String() ?? throw new InvalidDataException("a field without a name");
                var tag = (Tag)Byte();
                var field = FieldNamed(fields, name);
                // Skips a field that is gone or has changed type. For arrays the element tag is
                // peeked at without moving pos, because SkipValue and Value both read it
                // themselves. A saved List<int> whose field is now List<long> has tag 6 where 8 is
                // expected, so that field alone is skipped.
                if (field is null || TagOf(field.FieldType) != tag
                    || (tag == Tag.Array && (pos >= bytes.Length || bytes[pos] != (byte)TagOf(RecordShape.ElementOf(field.FieldType)))))
                {
                    SkipValue(tag, depth + 1);
                    continue;
                }
                // The current value is passed along so that a nested record is filled in place and
                // keeps its initial values for fields the file lacks. For a struct this is a boxed
                // copy, which is why it must be set back below.
                var value = Value(field.FieldType, tag, field.GetValue(target), depth + 1);
                // A null can meet a struct field when its type was a class at the time of saving,
                // as both use the Record tag. The field then keeps its initial value.
                if (value is not null || !field.FieldType.IsValueType)
                    field.SetValue(target, value);
            }
        }

        private static System.Reflection.FieldInfo? FieldNamed(System.Reflection.FieldInfo[] fields, string name)
        {
            foreach (var f in fields)
            {
                if (f.Name == name)
                    return f;
            }
            return null;
        }

        private object? Value(Type type, Tag tag, object? existing, int depth)
        {
            if (depth > RecordShape.MaxDepth)
                throw new InvalidDataException("records nested too deeply");
            var kind = RecordShape.KindOf(type);
            // Reads the underlying number at the same depth and boxes it as the enum. A number
            // without a matching member is accepted as it is.
            if (kind == ValueKind.Enum)
                return Enum.ToObject(type, Value(Enum.GetUnderlyingType(type), tag, null, depth)!);
            switch (tag)
            {
                case Tag.Bool: return Byte() != 0;
                case Tag.Byte: return Byte();
                case Tag.SByte: return unchecked((sbyte)Byte());
                case Tag.Int16: return BinaryPrimitives.ReadInt16LittleEndian(Take(2));
                case Tag.UInt16: return BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
                case Tag.Char: return (char)BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
                case Tag.Int32: return Int32();
                case Tag.UInt32: return BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
                case Tag.Int64: return BinaryPrimitives.ReadInt64LittleEndian(Take(8));
                case Tag.UInt64: return BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
                case Tag.Single: return BinaryPrimitives.ReadSingleLittleEndian(Take(4));
                case Tag.Double: return BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
                case Tag.String: return String();
                case Tag.Record:
                    {
                        if (!Present())
                            return null;
                        // List items arrive with no existing object, so each present one starts
                        // from a new instance.
                        var target = existing ?? RecordShape.Create(type);
                        RecordInto(type, target, depth);
                        return target;
                    }
                case Tag.Array:
                    {
                        var element = RecordShape.ElementOf(type);
                        var elementTag = (Tag)Byte();
                        // RecordInto has already matched this tag for a field's own list. The
                        // check matters for lists inside lists, and a mismatch there fails the
                        // whole decode.
                        if (TagOf(element) != elementTag)
                            throw new InvalidDataException($"array of {elementTag} where {element.Name} was expected");
                        if (!Present())
                            return null;
                        int n = Count();
                        var list = RecordShape.NewList(type, element, n);
                        for (int i = 0; i < n; i++)
                        {
                            var item = Value(element, elementTag, null, depth + 1);
                            // An array is created at its full length and filled by index; a List
                            // starts empty, with room for n items, and has to be added to.
                            if (type.IsArray)
                                list[i] = item;
                            else
                                list.Add(item);
                        }
                        return list;
                    }
                default:
                    throw new InvalidDataException($"unknown tag {(byte)tag}");
            }
        }

        /// <summary>
        /// Must consume exactly the bytes Writer produced for the tag, or every later field is read
        /// from the wrong place. The sizes come from the tags alone, as there may be no matching
        /// type to ask.
        /// </summary>
        private void SkipValue(Tag tag, int depth)
        {
            if (depth > RecordShape.MaxDepth)
                throw new InvalidDataException("records nested too deeply");
            switch (tag)
            {
                case Tag.Bool or Tag.Byte or Tag.SByte: Skip(1); break;
                case Tag.Int16 or Tag.UInt16 or Tag.Char: Skip(2); break;
                case Tag.Int32 or Tag.UInt32 or Tag.Single: Skip(4); break;
                case Tag.Int64 or Tag.UInt64 or Tag.Double: Skip(8); break;
                case Tag.String:
                    if (Present())
                        Skip(Count());
                    break;
                case Tag.Record:
                    if (Present())
                    {
                        int count = Count();
                        for (int i = 0; i < count; i++)
                        {
                            // The name is read just to move past it, and the tag behind it tells
                            // how to skip the value.
                            _ = String();
                            SkipValue((Tag)Byte(), depth + 1);
                        }
                    }
                    break;
                case Tag.Array:
                    {
                        // Read before the null flag, as Writer puts it there even for a null list.
                        var elementTag = (Tag)Byte();
                        if (!Present())
                            break;
                        int n = Count();
                        for (int i = 0; i < n; i++)
                            SkipValue(elementTag, depth + 1);
                        break;
                    }
                default:
                    // The size of an unknown value cannot be told, so there is no way to step over
                    // it and the whole file is rejected.
                    throw new InvalidDataException($"unknown tag {(byte)tag}");
            }
        }
    }
}
