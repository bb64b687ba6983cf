using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmora.Engine.Data;

/// <summary>
/// Deep copies of records: every object, array, list, dictionary and set reachable from the value is
/// copied, so the copy shares no container with the original; an object reached twice is copied once
/// (shared parts and cycles keep their shape). Strings and plain values are immutable and kept;
/// engine objects, delegates, types and other framework objects are references, not data, and are
/// kept as they are. An object is copied by <see cref="DataFields"/>' rule: a class is made through
/// its parameterless constructor and given copies of its data fields; a struct is copied whole and its
/// data fields replaced by copies.
/// </summary>
public static class DeepCopy
{
    private static readonly ConcurrentDictionary<Type, bool> ReferenceCache = new();

    /// <summary>A deep copy of <paramref name="value"/>; null for null.</summary>
    public static T Clone<T>(T value) =>
        (T)Copy(value, new Dictionary<object, object>(ReferenceEqualityComparer.Instance))!;

    private static object? Copy(object? value, Dictionary<object, object> done)
    {
        if (value is null)
            return null;
        var type = value.GetType();
        if (IsKept(type))
            return value;
        if (done.TryGetValue(value, out var existing))
            return existing;
        switch (value)
        {
            case Array array:
                return CopyArray(array, done);
            case IList list when IsGeneric(type, typeof(List<>)):
            {
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                done[value] = copy;
                foreach (var item in list)
                    copy.Add(Copy(item, done));
                return copy;
            }
            case IDictionary dictionary when IsGeneric(type, typeof(Dictionary<,>)):
            {
                var comparer = type.GetProperty(nameof(Dictionary<int, int>.Comparer))!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                done[value] = copy;
                foreach (DictionaryEntry entry in dictionary)
                    copy.Add(Copy(entry.Key, done)!, Copy(entry.Value, done));
                return copy;
            }
            case IEnumerable set when IsGeneric(type, typeof(HashSet<>)):
            {
                var comparer = type.GetProperty(nameof(HashSet<int>.Comparer))!.GetValue(value);
                var copy = Activator.CreateInstance(type, comparer)!;
                done[value] = copy;
                var add = type.GetMethod(nameof(HashSet<int>.Add))!;
                foreach (var item in set)
                    add.Invoke(copy, [Copy(item, done)]);
                return copy;
            }
        }
        if (type.Assembly == typeof(object).Assembly)
            return value;
        // A boxed struct is already a copy of the whole value; a class starts from its constructor.
        var clone = type.IsValueType ? RuntimeHelpers.GetObjectValue(value)! : DataFields.New(type);
        done[value] = clone;
        foreach (var (_, field) in DataFields.Of(type))
            field.SetValue(clone, Copy(field.GetValue(value), done));
        return clone;
    }

    private static Array CopyArray(Array array, Dictionary<object, object> done)
    {
        var copy = (Array)array.Clone();
        done[array] = copy;
        var element = array.GetType().GetElementType()!;
        if (IsKept(element))
            return copy;
        if (array.Rank == 1)
        {
            for (var i = 0; i < array.Length; i++)
                copy.SetValue(Copy(array.GetValue(i), done), i);
            return copy;
        }
        var index = new int[array.Rank];
        for (var n = 0; n < array.Length; n++)
        {
            var rest = n;
            for (var d = array.Rank - 1; d >= 0; d--)
            {
                var length = array.GetLength(d);
                index[d] = array.GetLowerBound(d) + rest % length;
                rest /= length;
            }
            copy.SetValue(Copy(array.GetValue(index), done), index);
        }
        return copy;
    }

    /// <summary>Values that are kept as they are: immutable, or references that are not data.</summary>
    private static bool IsKept(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
        || type.IsValueType && !HoldsReferences(type)
        || typeof(Delegate).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type)
        || type == typeof(Transform) || typeof(MemberInfo).IsAssignableFrom(type) || type.IsPointer;

    private static bool HoldsReferences(Type valueType) => ReferenceCache.GetOrAdd(valueType, static t =>
    {
        foreach (var (_, f) in DataFields.Of(t))
        {
            if (!f.FieldType.IsValueType || f.FieldType != t && HoldsReferences(f.FieldType))
                return true;
        }
        return false;
    });

    private static bool IsGeneric(Type type, Type definition) => type.IsGenericType && type.GetGenericTypeDefinition() == definition;
}
