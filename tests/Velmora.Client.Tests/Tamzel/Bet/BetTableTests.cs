using System.Globalization;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.Games;
using Velmora.Games.Roulette.Tamzel;
using Velmora.Scenes;
using Velmora.Scenes.Tamzel;
using Velmora.Scenes.TimedTable;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Client.Tests.Tamzel.Bet;

/// <summary>
/// The Tamzel bet table driven as a player drives it: the real betting surface in a loaded scene,
/// spots clicked by name through the headless host, the bet read at a peer on a loopback socket.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed partial class BetTableTests : IDisposable
{
    private const string SessionKey = "sk-7Q";

    private static readonly string[] MainNotices =
        ["lowBalanceNotification", "minimumBetNotification", "limitReachedPanel",
         "NeighbourlowBalanceNotification", "NeighbourminimumBetNotification", "NeighbourlimitReachedPanel"];

    private ScriptedPeer? _peer;
    private ClientRig? _rig;

    public BetTableTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        _peer?.Dispose();
    }

    private HeadlessHost Host => _rig!.Host;

    private TamzelBetManager Bets => EngineObject.FindObjectOfType<TamzelBetManager>()!;

    /// <summary>Boots a client with <paramref name="balance"/> on the account, loads the table and opens betting.</summary>
    private void Open(double balance = 10_000)
    {
        _peer = new ScriptedPeer();
        SceneManager.Register("Tamzel", _ => TimedTableLayout.Build<TamzelBetManager>(SceneKit.Root("TamzelRoot").transform, TamzelScene.Name, out UIButtonThreshold _));
        _rig = new ClientRig(_peer.Port, boot =>
        {
            boot.Add<DataHandler>(d => d.userDetails = new UserDetails { coin_balance = balance });
            new GameObject("EventSystem").Add<EventSystem>();
        });
        Assert.True(_peer.WaitForConnections(1));
        Assert.True(_rig.RunUntil(() => Globe.socketConnection is { Connected: true }));
        Globe.SessionKey = SessionKey;
        SceneManager.LoadScene("Tamzel", LoadSceneMode.Additive);
        Host.Step();
        Host.Step();
        TamzelBetManager.isUserAlreadyBet = true;
        Host.Step();
    }

    private void Click(string name) => Host.Click(name);

    private void Chip(int value) => Click("SetCoinValue:" + Text(value));

    /// <summary>Puts <paramref name="amount"/> on a spot with the fewest chips, largest first, the odd 5 last.</summary>
    private void Stake(string spot, int amount)
    {
        var odd = amount % 2 != 0;
        var rest = odd ? amount - 5 : amount;
        foreach (var value in (int[])[3000, 1000, 500, 100, 50, 10, 2])
        {
            while (rest >= value)
            {
                Chip(value);
                Click(spot);
                rest -= value;
            }
        }
        if (odd)
        {
            Chip(5);
            Click(spot);
        }
    }

    /// <summary>
    /// Runs a small script: "chip V", "tap NAME", "stake NAME AMOUNT", "remove", "close", "panel"
    /// (opens the neighbour panel), "hide" (puts every notice away), separated by ";".
    /// </summary>
    private void Run(string script)
    {
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var words = raw.Split(' ');
            switch (words[0])
            {
                case "chip": Chip(Int(words[1])); break;
                case "tap": Click(Spot(words[1])); break;
                case "stake": Stake(Spot(words[1]), Int(words[2])); break;
                case "remove": Click("RemoveBet"); break;
                case "close": TamzelBetManager.isUserAlreadyBet = false; Host.Step(); break;
                case "panel": Panel().SetActive(true); Host.Step(); break;
                case "hide": HideNotices(); break;
                default: throw new ArgumentException("Unknown step " + raw);
            }
        }
    }

    /// <summary>Short spot names: N17 a number, Nb26 a neighbour spot, red_bet an outside key, 1~2 a group.</summary>
    private static string Spot(string shortName) =>
        shortName.StartsWith("Nb", StringComparison.Ordinal) ? "GetNeighbourBetData:" + shortName[2..]
        : shortName.StartsWith('N') ? "GetNumberBetData:" + shortName[1..]
        : shortName.Contains('~', StringComparison.Ordinal) ? shortName
        : "GetOtherBetData:" + shortName;

    private static GameObject Panel() =>
        HeadlessHost.FindPath("Tamzel/TamzelRoot/TamzelBetSurface/" + TimedTableLayout.NeighbourPanelName)!;

    private void HideNotices()
    {
        foreach (var notice in MainNotices.Append("BetAcceptedNotification"))
            Shown(notice)?.SetActive(false);
    }

    /// <summary>The notice objects that are showing now.</summary>
    private string[] ShownNotices() => [.. MainNotices.Where(n => Shown(n) is not null)];

    private static GameObject? Shown(string name) => GameObject.Find(name);

    /// <summary>The chips drawn under a chip parent, bottom up (its total label left out).</summary>
    private static List<int> ChildTemplates(Transform place) =>
        [.. Enumerable.Range(0, place.childCount).Select(place.GetChild).Where(c => c.name != ChipStacker.TotalLabelName).Select(c => ChipValueOf(c.name))];

    private static int ChipValueOf(string templateName) => templateName switch
    {
        "chip1kTemplate" => 1000,
        "chip3kTemplate" => 3000,
        _ => Int(templateName["chip".Length..^"Template".Length]),
    };

    private static IReadOnlyList<string> Played(AudioSource? source) => source!.playedClips;

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static int[] Ints(string csv) =>
        csv.Length == 0 ? [] : [.. csv.Split(',').Select(Int)];
}
