using System.Collections;
using System.Reflection;
using Velmora.Engine.Data;

namespace Velmora.Engine;

/// <summary>
/// Copies an object tree with its components' field values. References to objects, components and
/// transforms inside the copied tree are pointed at their copies; lists, arrays and dictionaries are
/// new containers; instances of the application's <see cref="SerializableAttribute"/> classes are
/// copied field by field; delegates bound to a component of the tree are bound to its copy; other
/// values are shared. Which fields are copied is <see cref="DataFields"/>' rule; the rest of a copy is
/// what its constructor makes.
/// </summary>
internal static class Instantiator
{

    /// <summary>
    /// Given a component, this copies its whole game object with all children and returns the
    /// matching component of the copy.
    /// </summary>
    internal static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
    {
        var sourceGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only game objects and components can be instantiated.", nameof(original)),
        };
        if (sourceGo.IsDestroyed)
            throw new ArgumentException("The object to instantiate has been destroyed.", nameof(original));

        // Keys compare by reference, so two distinct records that are Equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component From, Component To)>();
        var copy = CopyTree(sourceGo, parent, map, components);
        // Fields are copied once the whole tree exists, so references anywhere inside it can be remapped.
        foreach (var (from, to) in components)
            CopyFields(from, to, map);
        // The copy is complete: wake it if it landed in a live scene.
        if (copy.IsLive && copy.activeInHierarchy)
            Lifecycle.Activate(copy);
        // A component's counterpart is found through the map, which CopyTree filled.
        return original is GameObject ? (T)(object)copy : (T)map[original];
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<object, object> map, List<(Component From, Component To)> components)
    {
        var copy = new GameObject(source.name, parent)
        {
            layer = source.layer,
            tag = source.tag,
        };
        if (!source.activeSelf)
            copy.SetActiveSilently(false);
        var t = copy.transform;
        t.localPosition = source.transform.localPosition;
        t.localRotation = source.transform.localRotation;
        t.localScale = source.transform.localScale;
        t.size = source.transform.size;
        map[source] = copy;
        // The transform gets its own entry because a field may refer to it rather than to its game
        // object.
        map[source.transform] = t;
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed)
                continue;
            // Runs the component's parameterless constructor, so fields that are not copied keep
            // their initialisers' values.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.gameObject = copy;
            copy.ComponentList.Add(cc);
            EngineLoop.Register(cc);
            // Carried over by hand because Fields stops before Component; it must be set before
            // activation, as Wake reads it.
            cc.SetEnabledSilently(c.enabled);
            map[c] = cc;
            components.Add((c, cc));
        }
        foreach (var child in source.transform.ChildList)
        {
            // A destroyed child gets no map entry, so fields that refer to it keep pointing at the
            // original.
            if (!child.gameObject.IsDestroyed)
                CopyTree(child.gameObject, t, map, components);
        }
        return copy;
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var (_, field) in DataFields.Of(from.GetType()))
            field.SetValue(to, Remap(field.GetValue(from), map));
    }

    /// <summary>
    /// Case order matters: engine objects are looked up before any container or record case is
    /// tried. Containers are not entered in the map, so two fields sharing one list end up with two
    /// lists.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject or Transform:
                // No entry means the reference leads outside the tree, so the copy shares it with
                // the original.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                    copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    copy.Add(Remap(item, map));
                return copy;
            }
            case IDictionary dictionary when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                foreach (DictionaryEntry entry in dictionary)
                    copy[Remap(entry.Key, map)!] = Remap(entry.Value, map);
                return copy;
            }
            case ICopyableWithRemap copyable:
                return copyable.CopyWithRemap(o => Remap(o, map));
            default:
                // Boxed structs land here and are returned whole, without remapping references
                // inside them.
                return IsRecord(value.GetType()) ? CopyRecord(value, map) : value;
        }
    }

    /// <summary>A serialisable class of the application's own: copied by value, as the template's data.</summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && type.IsDefined(typeof(SerializableAttribute), false) && type.Assembly != typeof(object).Assembly;

    private static object CopyRecord(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var done))
            return done;
        var copy = DataFields.New(value.GetType());
        map[value] = copy;
        CopyFields(value, copy, map);
        return copy;
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate? result = null;
        // Handlers are treated one by one, since each may have a different target. With one
        // handler on a copied component and one static, the first is rebound, the second kept, and
        // their order stays.
        foreach (var single in d.GetInvocationList())
        {
            var part = single;
            if (single.Target is ICopyableWithRemap stored)
                part = Delegate.CreateDelegate(single.GetType(), stored.CopyWithRemap(o => Remap(o, map)), single.Method);
            else if (single.Target is not null && map.TryGetValue(single.Target, out var newTarget))
                part = Delegate.CreateDelegate(single.GetType(), newTarget, single.Method);
            result = Delegate.Combine(result, part);
        }
        return result;
    }
}
