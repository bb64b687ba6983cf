using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Engine.Data;

namespace Velmora.Engine.Json;

/// <summary>
/// The fields the engine's JSON reader and writer see on a type: its data fields
/// (<see cref="DataFields"/>) of a supported type, in declaration order with inherited fields first.
/// </summary>
internal sealed class RecordLayout
{
    private static readonly ConcurrentDictionary<Type, RecordLayout> Layouts = new();
    private static readonly ConcurrentDictionary<Type, RecordValueKind> Kinds = new();

    private RecordLayout(Type type)
    {
        var fields = new List<DataField>();
        foreach (var field in DataFields.Of(type))
        {
            if (KindOf(field.Field.FieldType) != RecordValueKind.Unsupported)
                fields.Add(field);
        }
        Fields = [.. fields];
        ByName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var (key, field) in Fields)
            ByName.TryAdd(key, field);
    }

    internal DataField[] Fields { get; }

    internal Dictionary<string, FieldInfo> ByName { get; }

    internal static RecordLayout Of(Type type) => Layouts.GetOrAdd(type, static t => new RecordLayout(t));

    internal static RecordValueKind KindOf(Type type) => Kinds.GetOrAdd(type, Classify);

    /// <summary>The element type of an array or list field.</summary>
    internal static Type ElementOf(Type type) => type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];

    private static RecordValueKind Classify(Type type)
    {
        if (type == typeof(bool))
            return RecordValueKind.Bool;
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(sbyte)
            || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(byte))
        {
            return RecordValueKind.Integer;
        }
        if (type == typeof(float))
            return RecordValueKind.Float;
        if (type == typeof(double))
            return RecordValueKind.Double;
        if (type == typeof(char))
            return RecordValueKind.Char;
        if (type.IsEnum)
            return RecordValueKind.Enum;
        if (type == typeof(string))
            return RecordValueKind.String;
        if (type.IsArray)
            return type.GetArrayRank() == 1 && IsElement(type.GetElementType()!) ? RecordValueKind.Array : RecordValueKind.Unsupported;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return IsElement(type.GetGenericArguments()[0]) ? RecordValueKind.List : RecordValueKind.Unsupported;
        return IsRecordType(type) ? RecordValueKind.Record : RecordValueKind.Unsupported;
    }

    /// <summary>Arrays and lists hold plain values or records, not further arrays or lists.</summary>
    private static bool IsElement(Type element)
    {
        if (element.IsArray || element.IsGenericType && element.GetGenericTypeDefinition() == typeof(List<>))
            return false;
        return KindOf(element) != RecordValueKind.Unsupported;
    }

    /// <summary>A class or struct of the application's own, with public fields to map.</summary>
    private static bool IsRecordType(Type type)
    {
        if (type.IsPrimitive || type.IsPointer || type.IsAbstract || type.IsInterface || type.IsGenericTypeDefinition)
            return false;
        if (type.Assembly == typeof(object).Assembly || typeof(Delegate).IsAssignableFrom(type))
            return false;
        if (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Transform))
            return false;
        return type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    /// <summary>A new instance of a record type (its field initialisers run).</summary>
    internal static object? Create(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (MissingMethodException)
        {
            return null;
        }
    }
}
