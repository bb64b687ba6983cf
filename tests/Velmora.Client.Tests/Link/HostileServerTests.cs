using System.Globalization;
using System.Text;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games;
using Velmora.Games.Roulette.Drumel;
using Velmora.Games.Roulette.Shared;
using Velmora.Games.Roulette.Timed;
using Velmora.Scenes;
using Velmora.Scenes.Drumel;
using Velmora.Scenes.Tamzel;
using Velmora.Scenes.Vessik;
using Velmora.SocketConnection;
using Velmora.Utils;

namespace Velmora.Client.Tests.Link;

/// <summary>
/// A game server that sends every message the client acts on with hostile values: negative, not a
/// number, huge, of the wrong type, a megabyte long. Whatever comes, the balances on screen stay
/// amounts a ledger can hold, the table's chip objects stay within the stacks' bound and the process's
/// memory stays bounded.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class HostileServerTests : IDisposable
{
    private const string Key = "k-hostile";
    private const double Balance = 1234.5;

    // The fields the client's records read from server messages, by the type the client expects.
    private static readonly string[] Strings = ["user_name", "ROULETTE_GAMES", "hand_id", "game"];
    private static readonly string[] Doubles = ["coin_balance", "coins", "winning_money", "total_money"];
    private static readonly string[] Ints = ["running_timer", "winning_no", "bonus_amount", "total_bet", .. RouletteFacts.OtherBetKeys];
    private static readonly string[] IntLists = ["winning_history", "history", "bet_no", "neighbour_bet_no", "slot_no"];
    private static readonly string[] StringLists = ["group_bet"];

    private ScriptedPeer? _peer;
    private ClientRig? _rig;

    public HostileServerTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        _peer?.Dispose();
    }

    private Engine.Hosting.HeadlessHost Host => _rig!.Host;

    /// <summary>The hostile values of one kind, by field type: string, double, int, int list, string list.</summary>
    private static (string S, string D, string I, string IL, string SL) Values(string kind)
    {
        var mega = new string('9', 1 << 20);
        return kind switch
        {
            "negative" => ("\"-1\"", "-5000.5", "-2147483648", List(37, "-1"), "[\"-5:1~2\",\"-2147483648:17\"]"),
            "huge" => ("\"" + new string('W', 4096) + "\"", "1e308", "2147483647", List(37, "2147483647"),
                "[\"2147483647:1~2\",\"2147483647:2~3\",\"2147483647:0~1~2\",\"2147483647:1~2~4~5\"]"),
            "overflow" => ("\"\"", "1e400", "1e400", List(37, "1e400"), "[\"1e400:1~2\"]"),
            "not a number" => ("\"NaN\"", "\"NaN\"", "\"-Infinity\"", List(37, "\"NaN\""), "[\"NaN:1~2\"]"),
            "wrong types" => ("12345", "\"abc\"", "true", "{\"a\":1}", "[1,{},null]"),
            "megabyte" => ("\"" + mega + "\"", mega, mega, List(200_000, "7"), "[\"" + mega + "\"]"),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    private static string List(int count, string value) => "[" + string.Join(',', Enumerable.Repeat(value, count)) + "]";

    private static string Message(string msg, string kind, string gameType)
    {
        var (s, d, i, il, sl) = Values(kind);
        var sb = new StringBuilder("{\"msg\":\"").Append(msg).Append('"');
        // The session key and the table must match for the messages that check them, so that they go as far as they can.
        sb.Append(",\"session_key\":\"").Append(Key).Append("\",\"session_id\":\"").Append(Key).Append('"');
        sb.Append(",\"game_type\":\"").Append(gameType).Append('"');
        foreach (var f in Strings)
            sb.Append(",\"").Append(f).Append("\":").Append(s);
        foreach (var f in Doubles)
            sb.Append(",\"").Append(f).Append("\":").Append(d);
        foreach (var f in Ints)
            sb.Append(",\"").Append(f).Append("\":").Append(i);
        foreach (var f in IntLists)
            sb.Append(",\"").Append(f).Append("\":").Append(il);
        foreach (var f in StringLists)
            sb.Append(",\"").Append(f).Append("\":").Append(sl);
        return sb.Append('}').ToString();
    }

    private void Boot()
    {
        _peer = new ScriptedPeer("{\"msg\":\"user_session_key\",\"session_key\":\"" + Key + "\"}");
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        SceneManager.Register(VessikScene.Name, VessikScene.Build);
        SceneManager.Register(DrumelScene.Name, DrumelScene.Build);
        _rig = new ClientRig(_peer.Port, root =>
        {
            root.Add<DataHandler>();
            root.Add<EventSystem>();
        });
        Assert.True(_rig.RunUntil(() => Globe.SessionKey == Key, maxFrames: 1_000_000, realSeconds: 15));
    }

    /// <summary>Opens the table with a known player and balance, leaving any screen a message sent the client to.</summary>
    private void OpenTable(string scene)
    {
        foreach (var other in ClientRig.ScreenScenes.Where(ClientRig.IsLoaded))
            SceneManager.UnloadSceneAsync(other);
        Host.Step();
        var user = DataHandler.Instance!.userDetails;
        user.user_name = "player";
        user.coin_balance = Balance;
        Globe.SessionKey = Key;
        MainController.Instance!.LoadScene(scene, LoadSceneMode.Additive);
        Host.Step();
        Host.Step();
        _rig!.Route(scene == DrumelScene.Name
            ? "{\"msg\":\"drumel_rou_normal_history\",\"history\":[1,2,3]}"
            : "{\"msg\":\"" + scene.ToUpperInvariant() + "_roulette_current_time\",\"running_timer\":30,\"winning_history\":[1,2,3]}");
    }

    /// <summary>Every text on the open screens that shows a balance, with what it shows.</summary>
    private static IEnumerable<(string Where, string Text)> BalancesOnScreen()
    {
        foreach (var t in EngineObject.FindObjectsOfType<TimedBetTable>())
            yield return (t.GetType().Name, t.totalAmountText?.text ?? "");
        foreach (var t in EngineObject.FindObjectsOfType<TimedRoundController>())
            yield return (t.GetType().Name, t.totalAmountText?.text ?? "");
        foreach (var t in EngineObject.FindObjectsOfType<DrumelBetManager>())
            yield return (t.GetType().Name, t.totalAmountText?.text ?? "");
        foreach (var t in EngineObject.FindObjectsOfType<DrumelManager>())
            yield return (t.GetType().Name, t.totalAmountText?.text ?? "");
    }

    private static int ChipObjects(string scene)
    {
        var count = 0;
        void Walk(Transform t)
        {
            if (t.name.StartsWith("chip", StringComparison.Ordinal) && t.name.EndsWith("Template", StringComparison.Ordinal) && t.parent?.name != "ChipTemplates"
                || t.name == ChipStacker.TotalLabelName)
            {
                count++;
            }
            foreach (Transform child in t)
                Walk(child);
        }
        foreach (var root in SceneManager.GetSceneByName(scene)?.GetRootGameObjects() ?? [])
            Walk(root.transform);
        return count;
    }

    private static long Managed()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Theory]
    [InlineData("Tamzel")]
    [InlineData("Vessik")]
    [InlineData("DrumelNormal")]
    public void Every_route_with_hostile_values_leaves_balance_chips_and_memory_bounded(string scene)
    {
        // Protects the client against a hostile game server, message by message of the route table: what it shows
        // as money is an amount, its chip objects stay within the stacks' bound, and memory does not grow with the attack.
        Boot();
        OpenTable(scene);
        var baseline = Managed();
        var chipBound = (37 + 37 + 16 + RouletteGroupSpots.All.Count) * (ChipStacker.MaxShownChips + 1);
        var peak = baseline;
        string[] kinds = ["negative", "huge", "overflow", "not a number", "wrong types", "megabyte"];
        foreach (var name in Receiver.Routes.Select(r => r.Msg).Distinct(StringComparer.Ordinal))
        {
            foreach (var kind in kinds)
            {
                if (!ClientRig.IsLoaded(scene))
                    OpenTable(scene);
                _rig!.Route(Message(name, kind, scene.ToUpperInvariant() + "_roulette_timer"));
                Host.RunFor(0.1);
                foreach (var (where, text) in BalancesOnScreen())
                {
                    var shown = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                    Assert.True(ServerAmount.IsShowable(shown) && text == ServerAmount.Text(shown), $"{name} ({kind}): {where} shows \"{text}\"");
                }
                Assert.True(ServerAmount.IsShowable(DataHandler.Instance!.userDetails.coin_balance), $"{name} ({kind}): the user record holds {DataHandler.Instance!.userDetails.coin_balance}");
                var chips = ChipObjects(scene);
                Assert.True(chips <= chipBound, $"{name} ({kind}): {chips} chip objects");
            }
            peak = Math.Max(peak, Managed());
        }
        // A full round on top: the wheel and the routines that the results started run out.
        Host.RunFor(20);
        peak = Math.Max(peak, Managed());
        Assert.True(peak - baseline < 256L << 20, $"managed memory grew by {(peak - baseline) >> 20} MiB");
        Assert.InRange(Debug.Memory.Bytes, 0, MemoryLogSink.DefaultMaxBytes);
    }

    [Fact]
    public void A_large_message_is_logged_cut_to_a_kibibyte_with_its_length()
    {
        // Protects the log from a server that sends large messages: the line keeps 1 KiB of the text and says how long it was.
        Boot();
        var text = "{\"msg\":\"TAMZEL_roulette_timer_update\",\"pad\":\"" + new string('x', 60_000) + "\"}";
        var mark = ClientRig.LogMark();
        _peer!.Send(text + "\n");
        Assert.True(_rig!.RunUntil(() => ClientRig.LinesSince(mark).Any(l => l.StartsWith("Server Msg : ", StringComparison.Ordinal))));

        var line = ClientRig.LinesSince(mark).Single(l => l.StartsWith("Server Msg : ", StringComparison.Ordinal));
        Assert.Equal("Server Msg : " + text[..MessageLog.MaxLoggedChars] + "\u2026 (" + text.Length.ToString(CultureInfo.InvariantCulture) + " bytes)", line);
    }
}
