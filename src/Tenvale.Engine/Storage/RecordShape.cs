using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tenvale.Engine;

/// <summary>What a field holds, as the record readers and writers see it.</summary>
internal enum ValueKind
{
    Unsupported,
    Bool,
    Byte,
    SByte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    Char,
    String,
    Enum,
    Record,
    Array,
    List,
}

/// <summary>
/// The reflection walk shared by the field-name JSON and the binary record files: which fields a record has,
/// in declaration order (base class first), and what kind of value each holds. Only declared field types are
/// ever instantiated, never a type named by the input. References to scene objects are not record data and are
/// left out.
/// </summary>
internal static class RecordShape
{
    internal const int MaxDepth = 32;

    private static readonly ConcurrentDictionary<(Type, bool), FieldInfo[]> Fields = new();
    private static readonly ConcurrentDictionary<Type, ValueKind> Kinds = new();

    /// <summary>Instance fields to store: public only, or public and private; never static, readonly or [NonSerialized].</summary>
    internal static FieldInfo[] FieldsOf(Type type, bool includePrivate) => Fields.GetOrAdd((type, includePrivate), static key =>
    {
        var (type, includePrivate) = key;
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Insert(0, t);
        var result = new List<FieldInfo>();
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly
            | (includePrivate ? BindingFlags.NonPublic : 0);
        foreach (var t in chain)
        {
            // Metadata tokens follow source order; reflection's own order is not guaranteed.
            var declared = t.GetFields(flags)
                .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), inherit: false) && !f.IsDefined(typeof(CompilerGeneratedAttribute))
                    && KindOf(f.FieldType) != ValueKind.Unsupported)
                .OrderBy(f => f.MetadataToken);
            result.AddRange(declared);
        }
        return [.. result];
    });

    internal static ValueKind KindOf(Type type) => Kinds.GetOrAdd(type, Classify);

    /// <summary>The element type of an array or List&lt;T&gt;.</summary>
    internal static Type ElementOf(Type type) => type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];

    /// <summary>A new, constructed instance of a record type (a struct's default when it has no constructor).</summary>
    internal static object Create(Type type)
    {
        if (type.IsValueType)
            return Activator.CreateInstance(type)!;
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor is not null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
    }

    /// <summary>An instance whose every field is zero, without running any constructor.</summary>
    internal static object CreateZero(Type type) => RuntimeHelpers.GetUninitializedObject(type);

    internal static IList NewList(Type listType, Type elementType, int count)
        => listType.IsArray ? Array.CreateInstance(elementType, count) : (IList)Activator.CreateInstance(listType, count)!;

    private static ValueKind Classify(Type type)
    {
        if (type.IsEnum)
            return ValueKind.Enum;
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return ValueKind.Bool;
            case TypeCode.Byte: return ValueKind.Byte;
            case TypeCode.SByte: return ValueKind.SByte;
            case TypeCode.Int16: return ValueKind.Int16;
            case TypeCode.UInt16: return ValueKind.UInt16;
            case TypeCode.Int32: return ValueKind.Int32;
            case TypeCode.UInt32: return ValueKind.UInt32;
            case TypeCode.Int64: return ValueKind.Int64;
            case TypeCode.UInt64: return ValueKind.UInt64;
            case TypeCode.Single: return ValueKind.Single;
            case TypeCode.Double: return ValueKind.Double;
            case TypeCode.Char: return ValueKind.Char;
            case TypeCode.String: return ValueKind.String;
        }
        if (type.IsArray)
            return type.GetArrayRank() == 1 && KindOf(type.GetElementType()!) != ValueKind.Unsupported ? ValueKind.Array : ValueKind.Unsupported;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return KindOf(type.GetGenericArguments()[0]) != ValueKind.Unsupported ? ValueKind.List : ValueKind.Unsupported;
        if (type.IsPrimitive || type.IsPointer || type.IsInterface || type.IsAbstract || type.IsGenericTypeDefinition
            || typeof(Delegate).IsAssignableFrom(type) || typeof(Object).IsAssignableFrom(type)
            || type.Assembly == typeof(object).Assembly
            || (type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false))
            return ValueKind.Unsupported;
        return type.IsClass || type.IsValueType ? ValueKind.Record : ValueKind.Unsupported;
    }
}
