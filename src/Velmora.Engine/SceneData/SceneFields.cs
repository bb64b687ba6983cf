using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine.SceneData;

/// <summary>
/// The serialised fields of a component or a plain data value: every instance field that is not
/// marked <see cref="NonSerializedAttribute"/> and is not an event's delegate, named as declared (an
/// auto-property's backing field by its property). A component's walk stops at <see cref="Component"/>.
/// </summary>
internal static class SceneFields
{
    private static readonly ConcurrentDictionary<Type, (string Key, FieldInfo Field)[]> Cache = new();

    internal static (string Key, FieldInfo Field)[] Of(Type type) => Cache.GetOrAdd(type, Build);

    private static (string Key, FieldInfo Field)[] Build(Type type)
    {
        var list = new List<(string, FieldInfo)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false))
                    continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)
                    && t.GetEvent(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is not null)
                {
                    continue;
                }
                var key = KeyOf(f.Name);
                // A private field hidden by one of the same name further down keeps its class in its key.
                if (!seen.Add(key))
                    key = t.Name + "." + key;
                list.Add((key, f));
            }
        }
        return [.. list];
    }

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
