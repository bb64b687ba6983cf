using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine.Data;

/// <summary>
/// The one rule for which fields of a type are its data, kept by scene files, object copies
/// (<see cref="EngineObject.Instantiate{T}(T, Transform?)"/>), deep copies (<see cref="DeepCopy"/>)
/// and the JSON readers and writers: every instance field that is public and not read-only, or is
/// marked <see cref="SerializeFieldAttribute"/> (a record's positional values, say, with
/// <c>[field: SerializeField]</c>), unless it is marked <see cref="NonSerializedAttribute"/>. Anything else is the type's working state, which its
/// constructor sets up: a copy or a file never carries it. Fields come base class first, each class in
/// declaration order; the engine's own object classes (<see cref="Component"/> and its bases) add none.
/// </summary>
public static class DataFields
{
    private static readonly ConcurrentDictionary<Type, DataField[]> Cache = new();

    /// <summary>True when <paramref name="field"/> is data by the rule.</summary>
    public static bool Counts(FieldInfo field) =>
        !field.IsStatic && !field.IsDefined(typeof(NonSerializedAttribute), false)
        && (field.IsPublic && !field.IsInitOnly || field.IsDefined(typeof(SerializeFieldAttribute), false));

    /// <summary>The data fields of <paramref name="type"/>, each with the key a file names it by.</summary>
    internal static DataField[] Of(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>
    /// A new instance of <paramref name="type"/> made through its parameterless constructor (public or
    /// not), so its working state is set up as its author wrote it; a struct's is its default value.
    /// </summary>
    internal static object New(Type type)
    {
        if (type.IsValueType)
            return Activator.CreateInstance(type)!;
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.FullName} has no parameterless constructor to make a copy with.");
        return constructor.Invoke(null);
    }

    /// <summary>True when <paramref name="type"/> has a parameterless constructor (or is a struct).</summary>
    internal static bool CanMake(Type type) =>
        type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    private static DataField[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        // Keys are given from the most derived class up, so a field hidden by one of the same name further
        // down keeps its class in its key; the list then runs base class first.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var byClass = new List<DataField[]>();
        foreach (var t in chain)
        {
            var own = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            var fields = new List<DataField>();
            foreach (var f in own)
            {
                if (!Counts(f))
                    continue;
                var key = KeyOf(f.Name);
                if (!seen.Add(key))
                    key = t.Name + "." + key;
                fields.Add(new DataField(key, f));
            }
            byClass.Add([.. fields]);
        }
        byClass.Reverse();
        return [.. byClass.SelectMany(static c => c)];
    }

    // A marked auto-property's backing field goes by the property's name.
    private static string KeyOf(string fieldName)
    {
        if (fieldName.StartsWith('<'))
        {
            var end = fieldName.IndexOf('>', StringComparison.Ordinal);
            if (end > 1)
                return fieldName[1..end];
        }
        return fieldName;
    }
}
