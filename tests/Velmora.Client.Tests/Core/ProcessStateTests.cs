using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.Info;
using Velmora.Scenes;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Core;

[Collection(ClientCollection.Name)]
public sealed class ProcessStateTests : IDisposable
{
    // Statics that may differ after a reset, each with why. Keys are "Type.field" as the snapshot names them.
    private static readonly HashSet<string> Caches = new(StringComparer.Ordinal)
    {
        // What reflection found out about a type (its fields, its overrides, its JSON layout): fixed
        // for the life of the process, filled on first use.
        "Velmora.Engine.EngineLoop.OverrideCache",
        "Velmora.Engine.Data.DataFields.Cache",
        "Velmora.Engine.Data.DeepCopy.ReferenceCache",
        "Velmora.Engine.Json.RecordLayout.Layouts",
        "Velmora.Engine.Json.RecordLayout.Kinds",
        // The component types scene data may name, registered per assembly: fixed once an assembly is seen.
        "Velmora.Engine.SceneData.SceneTypes.ByName",
        "Velmora.Engine.SceneData.SceneTypes.Registered",
        "Velmora.Engine.SceneData.SceneTypes.Assemblies",
        "Velmora.Engine.SceneData.SceneTypes.KeptOut",
        "Velmora.Engine.SceneData.SceneTypes.Bindable",
        "Velmora.Engine.SceneData.SceneTypes.StoredNames",
        // The router's table, derived from the list of tables and derived again whenever that list changes.
        "Velmora.Receiver._table",
        // The resets themselves: each class registers its own on first use, for the rest of the process.
        "Velmora.Engine.ProcessState.Stoppers",
        "Velmora.Engine.ProcessState.Resets",
        "Velmora.Engine.ProcessState.LastResets",
        // The log mask, registered once as the client's assembly loads.
        "Velmora.Engine.Debug._redactions",
    };

    // Readonly fields of these types hold nothing of the game's: a lock, serializer settings, the
    // shared HTTP client (its pooled connections are no state of the program), the frame loop's wake signal.
    private static readonly Type[] Stateless = [typeof(Lock), typeof(System.Text.Json.JsonSerializerOptions), typeof(HttpClient), typeof(AutoResetEvent)];

    public ProcessStateTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Theory]
    // A timed table with group spots, the wheel and the history viewer.
    [InlineData("Tamzel")]
    // The other timed table, with its own statics for the flag and the hand id.
    [InlineData("Vessik")]
    // The single-player table: its own spin button, strip and automatic play.
    [InlineData("DrumelNormal")]
    public async Task A_reset_after_a_round_puts_every_static_of_engine_and_client_back(string table)
    {
        // Protects the next test (and the next developer's new static) from state a round left behind.
        var before = Snapshot();

        SceneCatalog.RegisterAll();
        await using (var rig = await ServerRig.StartAsync(boot: root => root.Add<EventSystem>()))
        {
            PlayARound(rig, table);
            Assert.NotEqual(before, Snapshot());
        }
        ProcessState.Reset();

        var after = Snapshot();
        var left = before.Keys.Where(k => !Caches.Contains(k) && before[k] != after[k])
            .Select(k => $"{k}: {before[k]} -> {after[k]}").ToList();
        Assert.True(left.Count == 0, "Not put back by ProcessState.Reset():\n" + string.Join("\n", left));
    }

    [Fact]
    public void Every_static_of_engine_and_client_has_a_registered_reset()
    {
        // Protects against a static that no reset puts back, whatever path of the game changes it: the walk
        // changes every one itself, and one reset must bring each back.
        var fields = StateFields();
        var before = Snapshot();
        // What each held at the start: making the new values may change some (a component made wakes the dispatcher).
        var start = fields.Values.Select(f => (Field: f, Value: f.GetValue(null))).ToList();
        foreach (var change in start.Select(s => Change(s.Field, s.Value)).ToList())
            change();
        var changed = Snapshot();
        var untouched = fields.Keys.Where(k => changed[k] == before[k]).ToList();
        ProcessState.Reset();
        var after = Snapshot();

        Assert.True(untouched.Count == 0, "The walk did not change (teach Change how):\n" + string.Join("\n", untouched));
        var left = fields.Keys.Where(k => after[k] != before[k]).Select(k => $"{k}: {before[k]} -> {after[k]}").ToList();
        Assert.True(left.Count == 0, "No registered reset puts back:\n" + string.Join("\n", left));
    }

    /// <summary>
    /// The statics a reset must put back, by "Type.field". Left out by rule: constants; what the compiler
    /// made for itself (lambda caches; an auto-property's backing field is the property's own and stays
    /// in); readonly fields that cannot change: of an immutable type (a primitive, string, enum, type,
    /// delegate, member, or any struct, which a readonly field holds unchangeable), an object whose own
    /// fields are all readonly (a record of init-only properties), an array or a read-only or frozen
    /// collection (a table: its entries are set once, where it is built), or one of <see cref="Stateless"/>;
    /// and the caches and registrations of <see cref="Caches"/>, each with why.
    /// </summary>
    private static Dictionary<string, FieldInfo> StateFields()
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var type in OurTypes())
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var key = Name(type) + "." + field.Name;
                if (field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute)) || Caches.Contains(key))
                    continue;
                if (field.IsDefined(typeof(CompilerGeneratedAttribute)) && !field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
                    continue;
                if (field.IsInitOnly && (CannotChange(field.FieldType) || field.GetValue(null) is { } value && AllReadonly(value.GetType())))
                    continue;
                fields[key] = field;
            }
        }
        return fields;
    }

    // An object whose own fields are all readonly (a record of init-only properties) cannot change once built.
    private static bool AllReadonly(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(f => !f.IsInitOnly))
                return false;
        }
        return true;
    }

    private static bool CannotChange(Type type) =>
        type.IsValueType || type == typeof(string) || typeof(Type).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type)
        || typeof(MemberInfo).IsAssignableFrom(type) || type.IsArray || Stateless.Contains(type)
        || (type.IsGenericType && type.GetGenericTypeDefinition() is var g
            && (g == typeof(IReadOnlyList<>) || g == typeof(IReadOnlyCollection<>) || g == typeof(IReadOnlyDictionary<,>) || g == typeof(IReadOnlySet<>)))
        || type.Namespace == "System.Collections.Frozen";

    /// <summary>
    /// How to change what a static holds, as a run of the game could: a new value in a field, one more
    /// entry in a collection, a holder for a claim. The values are made at once, while the engine is
    /// whole; the change is made when the returned action runs.
    /// </summary>
    private static Action Change(FieldInfo field, object? value)
    {
        if (value is not null && Grow(value) is { } grow)
            return grow;
        if (field.IsInitOnly)
            throw new InvalidOperationException($"The walk does not know how to change {field.DeclaringType}.{field.Name} ({field.FieldType}).");
        var other = Other(field.FieldType, value);
        return () => field.SetValue(null, other);
    }

    /// <summary>Adds an entry to a collection, a character to a text, a holder to a singleton's claim; null for anything else.</summary>
    private static Action? Grow(object value)
    {
        var type = value.GetType();
        switch (value)
        {
            case StringBuilder text:
                return () => text.Append('~');
            case MessageMailbox mailbox:
                return () => mailbox.Enqueue("{}");
            case IDictionary map:
                var (key, entry) = (Sample(type.GetGenericArguments()[0])!, Sample(type.GetGenericArguments()[1]));
                return () => map.Add(key, entry);
            case IList list when !type.IsArray:
                var item = Sample(type.GetGenericArguments()[0]);
                return () => list.Add(item);
        }
        if (!type.IsGenericType || type.IsArray)
            return null;
        var args = type.GetGenericArguments();
        var grow = type.GetMethod("Hold", args) ?? type.GetMethod("Add", args) ?? type.GetMethod("Enqueue", args) ?? type.GetMethod("TryAdd", args);
        if (grow is null)
            return null;
        object?[] samples = [.. args.Select(a => Sample(a))];
        return () => grow.Invoke(value, samples);
    }

    /// <summary>A value of <paramref name="type"/> other than <paramref name="current"/>.</summary>
    private static object? Other(Type type, object? current)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return current is null ? Sample(inner) : null;
        if (type == typeof(bool))
            return !(bool)current!;
        if (type == typeof(string))
            return (string?)current + "~";
        if (type.IsEnum)
            return Enum.ToObject(type, Convert.ToInt64(current, CultureInfo.InvariantCulture) + 1);
        if (type.IsPrimitive)
            return Convert.ChangeType(Convert.ToDouble(current, CultureInfo.InvariantCulture) + 1, type, CultureInfo.InvariantCulture);
        if (type.IsValueType)
        {
            var other = Activator.CreateInstance(type)!;
            if (!Equals(other, current))
                return other;
            var first = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).First();
            first.SetValue(other, Other(first.FieldType, first.GetValue(other)));
            return other;
        }
        return current is null ? Sample(type) : null;
    }

    /// <summary>Some value of <paramref name="type"/>: components on an object of their own, records made by their constructors.</summary>
    private static object? Sample(Type type) => Sample(type, depth: 0);

    private static object? Sample(Type type, int depth)
    {
        if (type == typeof(string))
            return "~";
        if (type == typeof(bool))
            return true;
        if (type.IsEnum || type.IsPrimitive)
            return Other(type, Activator.CreateInstance(type));
        if (type.IsValueType)
            return Activator.CreateInstance(type);
        if (typeof(Type).IsAssignableFrom(type))
            return typeof(ProcessStateTests);
        if (type.IsArray)
            return Array.CreateInstance(type.GetElementType()!, 1);
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType)).ToArray();
            return System.Linq.Expressions.Expression.Lambda(type, System.Linq.Expressions.Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        if (type.IsGenericType && type.IsInterface)
            return Array.CreateInstance(type.GetGenericArguments()[0], 1);
        if (type.IsAbstract || type.IsInterface)
        {
            // The first of our types that is one, in the order the engine declares them.
            var concrete = typeof(ProcessState).Assembly.GetTypes()
                .FirstOrDefault(t => type.IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) is not null);
            return concrete is null ? null : Sample(concrete, depth);
        }
        if (typeof(Component).IsAssignableFrom(type))
            return new GameObject("Changed").AddComponent(type);
        if (type == typeof(GameObject))
            return new GameObject("Changed");
        // A constructor's own arguments are made as deep as a record of records needs, and no deeper.
        if (depth > 3)
            return null;
        // Made by its own constructor (the one of fewest parameters, not a record's copy), so a reset that handles it finds it whole.
        var make = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(c => c.GetParameters() is not [{ } only] || only.ParameterType != type)
            .MinBy(c => c.GetParameters().Length);
        return make is null ? RuntimeHelpers.GetUninitializedObject(type) : make.Invoke([.. make.GetParameters().Select(p => Sample(p.ParameterType, depth + 1))]);
    }

    /// <summary>Logs in through the login screen, picks the table in the lobby, bets on one round and sees the ball stop; at a timed table it then opens the history.</summary>
    private static void PlayARound(ServerRig rig, string table)
    {
        var host = rig.Host;
        MainController.Instance!.LoadScene(MainMenuBuilder.Name, LoadSceneMode.Additive);
        // The session key comes unasked as the connection opens: wait for it on the network's pace.
        Assert.True(rig.Client.RunUntil(() => HeadlessHost.Find("UserText") is not null && Globe.SessionKey.Length > 0, maxFrames: 600));
        host.Type("UserText", ServerRig.User);
        host.Type("PasswordText", ServerRig.Password);
        host.Click("GameLogin");
        Assert.True(rig.RunUntil(() => HeadlessHost.Find("SelectGame:" + table) is not null, maxFrames: 600));
        var (opens, accepted, stops) = table switch
        {
            "Tamzel" => (EventsConstants.TAMZEL_OFF_TROPHY_EVENT, "TAMZEL_BET_ACCEPTED", EventsConstants.TAMZEL_WINNING_EVENT),
            "Vessik" => (EventsConstants.VESSIK_OFF_TROPHY_EVENT, "VESSIK_BET_ACCEPTED", EventsConstants.VESSIK_WINNING_EVENT),
            // The single-player table's acceptance and result come together: the ball stopping is the mark.
            _ => ((string?)null, (string?)null, EventsConstants.DRUMEL_WINNING_EVENT),
        };
        var opened = false;
        var stopped = false;
        if (opens is not null)
            EventDispatcher.Instance.Subscribe(opens, () => opened = true);
        EventDispatcher.Instance.Subscribe(stops, () => stopped = true);
        host.Step();
        host.Click("SelectGame:" + table);

        // A timed table opens betting on its clock; the single-player table once its history reply is in.
        Assert.True(rig.RunUntil(() => opens is null ? DrumelBetManager.isUserAlreadyBet : opened, maxFrames: 90 * 60));
        host.Click("SetCoinValue:10");
        host.Click("GetNumberBetData:17");
        if (opens is null)
            host.Click("SendBetDataToServer");
        Assert.True(accepted is null || rig.RunUntil(() => Receiver.ServerMsg == accepted, maxFrames: 70 * 60));
        Assert.True(rig.RunUntil(() => stopped, maxFrames: 40 * 60));
        if (opens is not null)
        {
            // The history opens while betting is open: in the next window. Its link is not the game
            // link, so its socket gets real time between frames.
            opened = false;
            Assert.True(rig.RunUntil(() => opened, maxFrames: 90 * 60));
            var viewer = EngineObject.FindObjectOfType<HistoryReceiver>()!;
            host.Click(nameof(HistoryReceiver.RequestHistory));
            for (var frame = 0; frame < 400 && !viewer.historyPanel!.activeSelf; frame++)
            {
                host.Step();
                SpinWait.SpinUntil(() => HistoryReceiver.jsonMessage.Length > 0, 5);
            }
            Assert.True(viewer.historyPanel!.activeSelf);
        }
        host.RunFor(1);
    }

    /// <summary>Every static field of the engine and the client, by "Type.field", written out with what it holds.</summary>
    private static Dictionary<string, string> Snapshot()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in OurTypes())
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute)))
                    continue;
                var sb = new StringBuilder();
                Write(sb, field.GetValue(null), depth: 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
                values[Name(type) + "." + field.Name] = sb.ToString();
            }
        }
        return values;
    }

    /// <summary>The types of the engine and the client that can hold statics, with the closed generic bases they are built on.</summary>
    private static HashSet<Type> OurTypes()
    {
        var ours = new[] { typeof(ProcessState).Assembly, typeof(MainController).Assembly };
        var types = new HashSet<Type>();
        foreach (var type in ours.SelectMany(a => a.GetTypes()))
        {
            // Lambda caches of the compiler are not state; a generic definition has no values, but the
            // bases it is closed over (a table's generic base with its own statics) do.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)))
                continue;
            for (var t = type; t is not null && ours.Contains(t.Assembly); t = t.BaseType)
            {
                if (!t.ContainsGenericParameters)
                    types.Add(t);
            }
        }
        return types;
    }

    /// <summary>A type's full name, with the names of its type arguments when it is a closed generic.</summary>
    private static string Name(Type type) => type.IsGenericType
        ? type.GetGenericTypeDefinition().FullName + "<" + string.Join(",", type.GetGenericArguments().Select(Name)) + ">"
        : type.FullName!;

    /// <summary>
    /// Writes what a value holds: engine objects by name and liveness, collections item by item,
    /// delegates by their methods, objects of the engine and client field by field, anything else of
    /// the runtime by its text when it is a value and by its type when it is not.
    /// </summary>
    private static void Write(StringBuilder sb, object? value, int depth, HashSet<object> seen)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                return;
            case string s:
                sb.Append('"').Append(s).Append('"');
                return;
            case IFormattable f when value.GetType().IsPrimitive || value is decimal or Enum or DateTime or TimeSpan:
                sb.Append(f.ToString(null, CultureInfo.InvariantCulture));
                return;
            case bool b:
                sb.Append(b);
                return;
            case EngineObject o:
                sb.Append(o.GetType().Name).Append('(').Append(o ? o.name : "destroyed").Append(')');
                return;
            case Delegate d:
                foreach (var m in d.GetInvocationList())
                    sb.Append(m.Method.DeclaringType?.Name).Append('.').Append(m.Method.Name).Append(';');
                return;
            case Type t:
                sb.Append(t.Name);
                return;
        }
        var type = value.GetType();
        if (depth > 4 || (!type.IsValueType && !seen.Add(value)))
        {
            sb.Append('~').Append(type.Name);
            return;
        }
        if (value is StringBuilder text)
        {
            sb.Append('"').Append(text).Append('"');
            return;
        }
        if (value is IEnumerable items)
        {
            sb.Append('[');
            foreach (var item in items)
            {
                Write(sb, item, depth + 1, seen);
                sb.Append(',');
            }
            sb.Append(']');
            return;
        }
        var ours = type.Assembly == typeof(ProcessState).Assembly || type.Assembly == typeof(MainController).Assembly;
        if (!ours && !type.IsValueType)
        {
            // A runtime object that is not a collection (a lock, an encoding, a comparer): its type is enough.
            sb.Append(type.Name);
            return;
        }
        if (!ours && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
        {
            sb.Append('{');
            Write(sb, type.GetProperty("Key")!.GetValue(value), depth + 1, seen);
            sb.Append(':');
            Write(sb, type.GetProperty("Value")!.GetValue(value), depth + 1, seen);
            sb.Append('}');
            return;
        }
        sb.Append(type.Name).Append('{');
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                sb.Append(field.Name).Append('=');
                Write(sb, field.GetValue(value), depth + 1, seen);
                sb.Append(' ');
            }
        }
        sb.Append('}');
    }
}
