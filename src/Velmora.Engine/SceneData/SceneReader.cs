using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine.Audio;
using Velmora.Engine.Data;
using Velmora.Engine.UI;

namespace Velmora.Engine.SceneData;

/// <summary>
/// Builds the objects of a scene file in the scene being built. Objects and components are made first,
/// then every field is set, so a reference may point anywhere in the file. Any fault throws a
/// <see cref="SceneFileException"/>; the caller discards what was made.
/// </summary>
internal sealed class SceneReader
{
    private const int MaxValueDepth = 32;
    private const int MaxObjectDepth = 64;

    // A scene of the game has a few thousand objects; a file with far more is refused before it costs much.
    private const int MaxObjects = 100_000;
    private int _objects;
    private readonly Dictionary<int, object> _byId = [];
    private readonly List<(Component Component, JsonObject Fields, string Where)> _pending = [];
    private bool _inButtonClick;

    internal static void Build(JsonObject file)
    {
        var reader = new SceneReader();
        if (file["roots"] is not JsonArray roots)
            throw new SceneFileException("The scene file has no \"roots\" list.");
        foreach (var root in roots)
            reader.Object(root, null, "", 0);
        foreach (var (component, fields, where) in reader._pending)
            reader.Fields(component, fields, where);
    }

    private void Object(JsonNode? node, Transform? parent, string parentPath, int depth)
    {
        if (depth > MaxObjectDepth)
            throw new SceneFileException($"{parentPath}: objects nest deeper than {MaxObjectDepth} levels.");
        if (node is not JsonObject o)
            throw new SceneFileException($"{parentPath}: an object entry is not a JSON object.");
        if (++_objects > MaxObjects)
            throw new SceneFileException($"The scene file holds more than {MaxObjects} objects.");
        var name = Str(o["name"], $"{parentPath}/?: name");
        var where = parentPath.Length == 0 ? name : parentPath + "/" + name;
        Known(o, where, "id", "name", "active", "layer", "tag", "position", "rotation", "scale", "size", "components", "children");
        var go = new GameObject(name, parent);
        Register(o["id"], go, where);
        if (o["active"] is { } active && !Bool(active, where + ": active"))
            go.SetActiveSilently(false);
        if (o["layer"] is { } layer)
            go.layer = Int(layer, where + ": layer");
        if (o["tag"] is { } tag)
            go.tag = Str(tag, where + ": tag");
        var t = go.transform;
        if (o["position"] is { } position)
            t.localPosition = Pair(position, where + ": position");
        if (o["rotation"] is { } rotation)
            t.localRotation = Float(rotation, where + ": rotation");
        if (o["scale"] is { } scale)
            t.localScale = Pair(scale, where + ": scale");
        if (o["size"] is { } size)
            t.size = Pair(size, where + ": size");
        if (o["components"] is { } components)
        {
            foreach (var c in components as JsonArray ?? throw new SceneFileException($"{where}: components is not a list."))
                ComponentEntry(c, go, where);
        }
        if (o["children"] is { } children)
        {
            foreach (var child in children as JsonArray ?? throw new SceneFileException($"{where}: children is not a list."))
                Object(child, t, where, depth + 1);
        }
    }

    private void ComponentEntry(JsonNode? node, GameObject go, string where)
    {
        if (node is not JsonObject o)
            throw new SceneFileException($"{where}: a component entry is not a JSON object.");
        Known(o, where, "id", "type", "enabled", "fields");
        var typeName = Str(o["type"], where + ": component type");
        if (!SceneTypes.TryGet(typeName, out var type))
            throw new SceneFileException($"{where}: unknown component type '{typeName}'.");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.gameObject = go;
        go.ComponentList.Add(c);
        EngineLoop.Register(c);
        if (o["enabled"] is { } enabled)
            c.SetEnabledSilently(Bool(enabled, where + ": enabled"));
        Register(o["id"], c, where + " " + type.Name);
        if (o["fields"] is { } fields)
            _pending.Add((c, fields as JsonObject ?? throw new SceneFileException($"{where}: fields of {type.Name} is not an object."), where + " / " + type.Name));
    }

    private void Register(JsonNode? id, object target, string where)
    {
        var n = Int(id, where + ": id");
        if (!_byId.TryAdd(n, target))
            throw new SceneFileException($"{where}: id {n} is used twice.");
    }

    private void Fields(object target, JsonObject fields, string where)
    {
        var known = DataFields.Of(target.GetType());
        foreach (var (key, value) in fields)
        {
            var field = Array.Find(known, f => f.Key == key).Field
                ?? throw new SceneFileException($"{where}: {target.GetType().Name} has no serialised field '{key}'.");
            // Operations a player asks for with a tap may be bound to a button's click only.
            _inButtonClick = target is Button && key == nameof(Button.onClick);
            try
            {
                field.SetValue(target, Value(value, field.FieldType, $"{where}.{key}", 0));
            }
            finally
            {
                _inButtonClick = false;
            }
        }
    }

    private object? Value(JsonNode? node, Type type, string where, int depth)
    {
        if (depth > MaxValueDepth)
            throw new SceneFileException($"{where}: values nest deeper than {MaxValueDepth} levels.");
        if (node is null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw new SceneFileException($"{where}: null for a {type.Name}.");
            return null;
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
            return Str(node, where);
        if (type == typeof(bool))
            return Bool(node, where);
        if (type == typeof(float))
            return Float(node, where);
        if (type == typeof(double))
            return Double(node, where);
        if (type == typeof(char))
            return Str(node, where) is { Length: 1 } cs ? cs[0] : throw new SceneFileException($"{where}: expects one character.");
        if (type.IsPrimitive || type == typeof(decimal))
            return Whole(node, type, where);
        if (type.IsEnum)
            return EnumValue(node, type, where);
        if (type == typeof(Sprite))
            return Sprite.Get(Str(node, where));
        if (type == typeof(AudioClip))
            return AudioClip.Get(Str(node, where));
        if (type == typeof(Transform))
            return Resolve(node, "$transform", where) is GameObject g ? g.transform : throw new SceneFileException($"{where}: $transform names no object.");
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            var target = Resolve(node, "$ref", where);
            return type.IsInstanceOfType(target) ? target : throw new SceneFileException($"{where}: refers to a {target.GetType().Name} where a {type.Name} is expected.");
        }
        if (type == typeof(UIEvent))
        {
            var ev = new UIEvent();
            foreach (var d in Listeners(node, typeof(Action), where))
                ev.AddListener((Action)d);
            return ev;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(UIEvent<>))
        {
            var ev = Activator.CreateInstance(type)!;
            var add = type.GetMethod(nameof(UIEvent.AddListener))!;
            foreach (var d in Listeners(node, add.GetParameters()[0].ParameterType, where))
                add.Invoke(ev, [d]);
            return ev;
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var list = Listeners(node, type, where);
            return list.Count == 0 ? null : Delegate.Combine([.. list]);
        }
        if (type.IsArray)
        {
            var items = List(node, where);
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(Value(items[i], element, $"{where}[{i}]", depth + 1), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = List(node, where);
            var list = (IList)Activator.CreateInstance(type)!;
            var element = type.GetGenericArguments()[0];
            for (var i = 0; i < items.Count; i++)
                list.Add(Value(items[i], element, $"{where}[{i}]", depth + 1));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            var dictionary = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var pair in List(node, where))
            {
                if (pair is not JsonArray { Count: 2 } kv)
                    throw new SceneFileException($"{where}: a dictionary entry is not a [key, value] pair.");
                var key = Value(kv[0], args[0], where + " key", depth + 1) ?? throw new SceneFileException($"{where}: a null key.");
                dictionary[key] = Value(kv[1], args[1], $"{where}[{key}]", depth + 1);
            }
            return dictionary;
        }
        if (!SceneFile.IsPlainData(type))
            throw new SceneFileException($"{where}: values of type {type.FullName} cannot be read from a scene file.");
        if (node is not JsonObject fields)
            throw new SceneFileException($"{where}: expects an object of {type.Name}.");
        var record = DataFields.CanMake(type)
            ? DataFields.New(type)
            : throw new SceneFileException($"{where}: {type.Name} has no parameterless constructor to make it with.");
        var known = DataFields.Of(type);
        foreach (var (key, value) in fields)
        {
            var field = Array.Find(known, f => f.Key == key).Field
                ?? throw new SceneFileException($"{where}: {type.Name} has no field '{key}'.");
            field.SetValue(record, Value(value, field.FieldType, $"{where}.{key}", depth + 1));
        }
        return record;
    }

    private object Resolve(JsonNode node, string kind, string where)
    {
        if (node is not JsonObject { Count: 1 } o || o[kind] is not { } idNode)
            throw new SceneFileException($"{where}: expects a reference {{\"{kind}\": id}}.");
        var id = Int(idNode, where);
        return _byId.TryGetValue(id, out var target)
            ? target
            : throw new SceneFileException($"{where}: refers to id {id}, which is not in the scene.");
    }

    private List<Delegate> Listeners(JsonNode node, Type delegateType, string where)
    {
        var result = new List<Delegate>();
        var slots = delegateType.GetMethod("Invoke")?.GetParameters() ?? [];
        foreach (var entry in List(node, where))
        {
            var steps = entry is JsonObject { } eo && eo["calls"] is JsonArray calls
                ? calls.Select(c => Step(c, slots, where)).ToArray()
                : [Step(entry, slots, where)];
            result.Add(new ListenerCall(steps).Bind(delegateType));
        }
        return result;
    }

    private ListenerCall.Step Step(JsonNode? node, ParameterInfo[] slots, string where)
    {
        if (node is not JsonObject o)
            throw new SceneFileException($"{where}: a listener is not an object.");
        Known(o, where, "target", "method", "params", "args");
        var targetNode = o["target"] ?? throw new SceneFileException($"{where}: a listener without a target.");
        var target = targetNode is JsonObject t && t.ContainsKey("$transform")
            ? ((GameObject)Resolve(targetNode, "$transform", where)).transform
            : Resolve(targetNode, "$ref", where);
        var name = Str(o["method"], where + ": method");
        var args = o["args"] is { } a ? List(a, where) : [];
        string[]? signature = o["params"] is { } p ? [.. List(p, where).Select(x => Str(x, where + ": params"))] : null;
        var candidates = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && m.GetParameters().Length == args.Count && SceneFile.MayCall(target, m, _inButtonClick)
                && (signature is null || m.GetParameters().Select(x => x.ParameterType.FullName ?? x.ParameterType.Name).SequenceEqual(signature)))
            .ToArray();
        if (candidates.Length == 0 && target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Any(m => m.Name == name))
        {
            throw new SceneFileException(target is Component && SceneTypes.IsBindable(target.GetType(), name, onButtonClick: true)
                ? $"{where}: {target.GetType().Name}.{name} may be bound to a button's click only."
                : $"{where}: {target.GetType().Name}.{name} is not an operation a scene file may bind.");
        }
        if (candidates.Length != 1)
        {
            throw new SceneFileException(candidates.Length == 0
                ? $"{where}: {target.GetType().Name} has no operation '{name}' with {args.Count} argument(s) that a scene file may bind."
                : $"{where}: '{name}' of {target.GetType().Name} is ambiguous; the listener needs its \"params\".");
        }
        var method = candidates[0];
        var parameters = method.GetParameters();
        var arguments = new ListenerCall.Argument[args.Count];
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] is JsonObject so && so["$arg"] is { } slotNode)
            {
                var slot = Int(slotNode, where);
                if (slot < 0 || slot >= slots.Length || !parameters[i].ParameterType.IsAssignableFrom(slots[slot].ParameterType))
                    throw new SceneFileException($"{where}: argument slot {slot} does not fit {name}.");
                arguments[i] = new ListenerCall.Argument(null, slot);
            }
            else
            {
                arguments[i] = new ListenerCall.Argument(Value(args[i], parameters[i].ParameterType, $"{where} {name} argument {i}", 1), -1);
            }
        }
        return new ListenerCall.Step(target, method, arguments);
    }

    private static void Known(JsonObject o, string where, params string[] names)
    {
        foreach (var (key, _) in o)
        {
            if (Array.IndexOf(names, key) < 0)
                throw new SceneFileException($"{where}: unknown entry '{key}'.");
        }
    }

    private static JsonArray List(JsonNode node, string where) =>
        node as JsonArray ?? throw new SceneFileException($"{where}: expects a list.");

    private static string Str(JsonNode? node, string where) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new SceneFileException($"{where}: expects a string.");

    private static bool Bool(JsonNode? node, string where) =>
        node is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw new SceneFileException($"{where}: expects true or false.");

    private static int Int(JsonNode? node, string where) => (int)Whole(node, typeof(int), where);

    // The words the writer uses for values a JSON number cannot hold.
    private static readonly string[] NotFinite = ["NaN", "Infinity", "-Infinity"];

    /// <summary>A JSON number of the exact value a field of <paramref name="type"/> can hold: whole, and in its range.</summary>
    private static object Whole(JsonNode? node, Type type, string where)
    {
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number)
            throw new SceneFileException($"{where}: expects a number.");
        return v.TryGetValue<decimal>(out var value)
            ? InRange(value, v.ToJsonString(), type, where)
            : throw new SceneFileException($"{where}: {v.ToJsonString()} is out of range for a {type.Name}.");
    }

    private static object InRange(decimal value, string written, Type type, string where)
    {
        if (type == typeof(decimal))
            return value;
        if (decimal.Truncate(value) != value)
            throw new SceneFileException($"{where}: {written} is not a whole number, as a {type.Name} must be.");
        (decimal min, decimal max) = Type.GetTypeCode(type) switch
        {
            TypeCode.SByte => ((decimal)sbyte.MinValue, (decimal)sbyte.MaxValue),
            TypeCode.Byte => ((decimal)byte.MinValue, (decimal)byte.MaxValue),
            TypeCode.Int16 => ((decimal)short.MinValue, (decimal)short.MaxValue),
            TypeCode.UInt16 => ((decimal)ushort.MinValue, (decimal)ushort.MaxValue),
            TypeCode.Int32 => ((decimal)int.MinValue, (decimal)int.MaxValue),
            TypeCode.UInt32 => ((decimal)uint.MinValue, (decimal)uint.MaxValue),
            TypeCode.Int64 => ((decimal)long.MinValue, (decimal)long.MaxValue),
            TypeCode.UInt64 => ((decimal)ulong.MinValue, (decimal)ulong.MaxValue),
            _ => throw new SceneFileException($"{where}: values of type {type.Name} cannot be read from a scene file."),
        };
        if (value < min || value > max)
            throw new SceneFileException($"{where}: {written} is out of range for a {type.Name}.");
        return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }

    private static double Double(JsonNode? node, string where)
    {
        if (node is JsonValue v && v.TryGetValue<string>(out var word))
        {
            return Array.IndexOf(NotFinite, word) >= 0
                ? double.Parse(word, CultureInfo.InvariantCulture)
                : throw new SceneFileException($"{where}: expects a number, not '{word}'.");
        }
        if (node is JsonValue n && n.GetValueKind() == JsonValueKind.Number && n.TryGetValue<double>(out var d) && double.IsFinite(d))
            return d;
        throw new SceneFileException($"{where}: expects a number within the range of a Double.");
    }

    private static float Float(JsonNode? node, string where)
    {
        var d = Double(node, where);
        if (double.IsFinite(d) && Math.Abs(d) > float.MaxValue)
            throw new SceneFileException($"{where}: {d.ToString("R", CultureInfo.InvariantCulture)} is out of range for a Single.");
        return (float)d;
    }

    /// <summary>An enum value by its name (names joined by commas for flags), never by a number.</summary>
    private static object EnumValue(JsonNode? node, Type type, string where)
    {
        var text = Str(node, where);
        var names = text.Split(',', StringSplitOptions.TrimEntries);
        var known = Enum.GetNames(type);
        if (names.Length == 0 || (names.Length > 1 && !type.IsDefined(typeof(FlagsAttribute), false))
            || names.Any(n => Array.IndexOf(known, n) < 0))
        {
            throw new SceneFileException($"{where}: '{text}' is not a {type.Name}.");
        }
        return Enum.Parse(type, text);
    }

    private static Vector2 Pair(JsonNode node, string where) =>
        node is JsonArray { Count: 2 } a ? new Vector2(Float(a[0], where), Float(a[1], where)) : throw new SceneFileException($"{where}: expects [x, y].");
}
