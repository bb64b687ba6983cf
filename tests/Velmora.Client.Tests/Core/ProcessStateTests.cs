using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.Scenes;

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
        "Velmora.Engine.Json.RecordLayout.Layouts",
        "Velmora.Engine.Json.RecordLayout.Kinds",
        // The component types scene data may name, registered per assembly: fixed once an assembly is seen.
        "Velmora.Engine.SceneData.SceneTypes.ByName",
        "Velmora.Engine.SceneData.SceneTypes.Registered",
        "Velmora.Engine.SceneData.SceneTypes.Assemblies",
        "Velmora.Engine.SceneData.SceneTypes.KeptOut",
        "Velmora.Engine.SceneData.SceneTypes.Bindable",
        "Velmora.Engine.SceneData.SceneTypes.StoredNames",
    };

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
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in types)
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
