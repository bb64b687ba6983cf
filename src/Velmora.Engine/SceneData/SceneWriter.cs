using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Velmora.Engine.Audio;
using Velmora.Engine.Data;
using Velmora.Engine.UI;

namespace Velmora.Engine.SceneData;

/// <summary>Writes the objects of a scene, with their components' serialised fields, as a JSON node.</summary>
internal sealed class SceneWriter
{
    private const int MaxValueDepth = 32;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, Component> _defaults = [];
    private int _next = 1;

    // Set while a button's click is written: operations allowed for taps only may be bound there alone.
    private bool _inButtonClick;

    internal static JsonObject Write(string sceneName, IReadOnlyList<GameObject> roots)
    {
        var writer = new SceneWriter();
        foreach (var root in roots)
            writer.Number(root);
        var array = new JsonArray();
        foreach (var root in roots)
            array.Add(writer.Object(root));
        return new JsonObject
        {
            ["format"] = SceneFile.Format,
            ["version"] = SceneFile.Version,
            ["scene"] = sceneName,
            ["roots"] = array,
        };
    }

    // Ids first, over the whole tree, so a field may point forwards.
    private void Number(GameObject go)
    {
        _ids[go] = _next++;
        foreach (var c in go.ComponentList)
        {
            if (!c.IsDestroyed)
                _ids[c] = _next++;
        }
        foreach (var child in go.transform.ChildList)
        {
            if (!child.gameObject.IsDestroyed)
                Number(child.gameObject);
        }
    }

    private JsonObject Object(GameObject go)
    {
        var t = go.transform;
        var node = new JsonObject { ["id"] = _ids[go], ["name"] = go.name };
        if (!go.activeSelf)
            node["active"] = false;
        if (go.layer != 0)
            node["layer"] = go.layer;
        if (go.tag != "Untagged")
            node["tag"] = go.tag;
        if (t.localPosition != Vector2.Zero)
            node["position"] = Pair(t.localPosition);
        if (t.localRotation != 0f)
            node["rotation"] = Number(t.localRotation);
        if (t.localScale != Vector2.One)
            node["scale"] = Pair(t.localScale);
        if (t.size != Vector2.Zero)
            node["size"] = Pair(t.size);
        var components = new JsonArray();
        foreach (var c in go.ComponentList)
        {
            if (!c.IsDestroyed)
                components.Add(ComponentNode(c));
        }
        if (components.Count > 0)
            node["components"] = components;
        var children = new JsonArray();
        foreach (var child in t.ChildList)
        {
            if (!child.gameObject.IsDestroyed)
                children.Add(Object(child.gameObject));
        }
        if (children.Count > 0)
            node["children"] = children;
        return node;
    }

    private JsonObject ComponentNode(Component c)
    {
        var type = c.GetType();
        if (!SceneTypes.IsRegistered(type))
            throw new SceneFileException($"Component type '{SceneTypes.NameOf(type)}' on '{Path(c.gameObject)}' is not registered for scene files.");
        var node = new JsonObject { ["id"] = _ids[c], ["type"] = SceneTypes.NameOf(type) };
        if (!c.enabled)
            node["enabled"] = false;
        var fresh = Default(type);
        var fields = new JsonObject();
        foreach (var (key, field) in DataFields.Of(type))
        {
            var where = $"{Path(c.gameObject)} / {type.Name}.{field.Name}";
            JsonNode? value;
            _inButtonClick = c is Button && key == nameof(Button.onClick);
            try
            {
                value = Value(field.GetValue(c), field.FieldType, where, 0);
            }
            finally
            {
                _inButtonClick = false;
            }
            if (IsDefault(value, field, fresh, where))
                continue;
            fields[key] = value;
        }
        if (fields.Count > 0)
            node["fields"] = fields;
        return node;
    }

    private bool IsDefault(JsonNode? value, FieldInfo field, Component fresh, string where)
    {
        JsonNode? initial;
        try
        {
            initial = Value(field.GetValue(fresh), field.FieldType, where, 0);
        }
        catch (SceneFileException)
        {
            return false;
        }
        return JsonNode.DeepEquals(value, initial);
    }

    private Component Default(Type type)
    {
        if (!_defaults.TryGetValue(type, out var fresh))
        {
            fresh = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            fresh.IsDestroyed = true;
            _defaults[type] = fresh;
        }
        return fresh;
    }

    private JsonNode? Value(object? value, Type declared, string where, int depth)
    {
        if (depth > MaxValueDepth)
            throw new SceneFileException($"{where}: values nest deeper than {MaxValueDepth} levels (a cycle?).");
        switch (value)
        {
            case null:
                return null;
            case string s:
                return s;
            case bool b:
                return b;
            case int or long or short or byte or sbyte or ushort or uint or ulong or decimal:
                return JsonValue.Create(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
            case float f:
                return Number(f);
            case double d:
                return double.IsFinite(d) ? JsonValue.Create(d) : d.ToString("R", CultureInfo.InvariantCulture);
            case char ch:
                return ch.ToString();
            case Enum e:
                return e.ToString();
            case GameObject or Component:
                return Reference((EngineObject)value, where);
            case Transform tr:
                return _ids.TryGetValue(tr.gameObject, out var tid)
                    ? new JsonObject { ["$transform"] = tid }
                    : throw Outside(where, tr.name);
            case Sprite sprite:
                return sprite.name;
            case AudioClip clip:
                return clip.name;
            case UIEvent ev:
                return Listeners(ev.Listeners, where);
            case Delegate d:
                return Listeners(d.GetInvocationList(), where);
            case Array array:
            {
                var node = new JsonArray();
                var element = array.GetType().GetElementType()!;
                foreach (var item in array)
                    node.Add(Value(item, element, where, depth + 1));
                return node;
            }
        }
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(UIEvent<>))
        {
            var listeners = (IEnumerable)type.GetProperty("Listeners", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(value)!;
            return Listeners([.. listeners.Cast<Delegate>()], where);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var node = new JsonArray();
            var element = type.GetGenericArguments()[0];
            foreach (var item in (IList)value)
                node.Add(Value(item, element, where, depth + 1));
            return node;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            var node = new JsonArray();
            foreach (DictionaryEntry entry in (IDictionary)value)
                node.Add(new JsonArray(Value(entry.Key, args[0], where, depth + 1), Value(entry.Value, args[1], where, depth + 1)));
            return node;
        }
        if (!SceneFile.IsPlainData(type))
            throw new SceneFileException($"{where}: values of type {type.FullName} cannot be stored in a scene file.");
        if (type != declared && !type.IsValueType)
            throw new SceneFileException($"{where}: holds a {type.Name} where a {declared.Name} is declared; scene files store plain data of the declared type only.");
        var fields = new JsonObject();
        foreach (var (key, field) in DataFields.Of(type))
            fields[key] = Value(field.GetValue(value), field.FieldType, $"{where}.{key}", depth + 1);
        return fields;
    }

    private JsonObject Reference(EngineObject target, string where) =>
        !target.IsDestroyed && _ids.TryGetValue(target, out var id)
            ? new JsonObject { ["$ref"] = id }
            : throw Outside(where, target.SafeName);

    private static SceneFileException Outside(string where, string name) =>
        new($"{where}: refers to '{name}', which is not an object of this scene.");

    private JsonArray Listeners(IReadOnlyList<Delegate> listeners, string where)
    {
        var node = new JsonArray();
        foreach (var listener in listeners)
        {
            foreach (var single in listener.GetInvocationList())
            {
                ListenerCall.Step[] steps;
                try
                {
                    steps = ListenerCall.StepsOf(single);
                }
                catch (SceneFileException e)
                {
                    throw new SceneFileException($"{where}: {e.Message}", e);
                }
                if (steps.Length == 1)
                {
                    node.Add(Step(steps[0], where));
                    continue;
                }
                var calls = new JsonArray();
                foreach (var step in steps)
                    calls.Add(Step(step, where));
                node.Add(new JsonObject { ["calls"] = calls });
            }
        }
        return node;
    }

    private JsonObject Step(ListenerCall.Step step, string where)
    {
        if (!SceneFile.MayCall(step.Target, step.Method, _inButtonClick))
        {
            var tapOnly = step.Target is Component && SceneFile.MayCall(step.Target, step.Method, onButtonClick: true);
            throw new SceneFileException($"{where}: the listener calls {step.Method.DeclaringType?.Name}.{step.Method.Name}, which a scene file may "
                + (tapOnly ? "bind to a button's click only." : "not bind."));
        }
        var target = step.Target switch
        {
            Transform tr => Value(tr, typeof(Transform), where, 0),
            EngineObject eo => Reference(eo, where),
            _ => throw new SceneFileException($"{where}: the listener's target {step.Target.GetType().Name} is not an object of the scene."),
        };
        var parameters = step.Method.GetParameters();
        var args = new JsonArray();
        for (var i = 0; i < step.Args.Length; i++)
        {
            args.Add(step.Args[i].Slot >= 0
                ? new JsonObject { ["$arg"] = step.Args[i].Slot }
                : Value(step.Args[i].Value, parameters[i].ParameterType, where, 1));
        }
        var node = new JsonObject { ["target"] = target, ["method"] = step.Method.Name };
        if (SceneFile.IsOverloaded(step.Method))
            node["params"] = new JsonArray([.. parameters.Select(p => (JsonNode)(p.ParameterType.FullName ?? p.ParameterType.Name))]);
        if (args.Count > 0)
            node["args"] = args;
        return node;
    }

    private static JsonArray Pair(Vector2 v) => new(Number(v.X), Number(v.Y));

    private static JsonNode Number(float f) =>
        float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString("R", CultureInfo.InvariantCulture));

    private static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t is not null; t = t.parent)
            names.Add(t.name);
        names.Reverse();
        return string.Join('/', names);
    }
}
