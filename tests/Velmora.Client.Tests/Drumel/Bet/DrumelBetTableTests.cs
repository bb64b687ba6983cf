using System.Globalization;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.Scenes;
using Velmora.Scenes.Drumel;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Drumel.Bet;

/// <summary>
/// The Drumel bet table driven as a player drives it: the real "DrumelNormal" scene, spots clicked
/// by name (primary and secondary button) through the headless host, and a peer on a loopback
/// socket that answers the history request, reads every bet and sends results.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed partial class DrumelBetTableTests : IDisposable
{
    private const string SessionKey = "sk-D1";

    private static readonly string[] Notices = ["lowBalanceNotification", "minimumBetNotification", "limitReachedPanel", "NeedBet"];

    private ScriptedPeer? _peer;
    private ClientRig? _rig;

    public DrumelBetTableTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        _peer?.Dispose();
    }

    private HeadlessHost Host => _rig!.Host;

    private static DrumelBetManager Table => EngineObject.FindObjectOfType<DrumelBetManager>()!;

    private static DrumelManager Manager => EngineObject.FindObjectOfType<DrumelManager>()!;

    /// <summary>Boots a client with <paramref name="balance"/> on the account, loads the table and answers its history request.</summary>
    private void Open(double balance = 10_000)
    {
        _peer = new ScriptedPeer();
        SceneManager.Register(DrumelScene.Name, DrumelScene.Build);
        _rig = new ClientRig(_peer.Port, boot =>
        {
            boot.Add<DataHandler>(d => d.userDetails = new UserDetails { user_name = "ana", coin_balance = balance });
            new GameObject("EventSystem").Add<EventSystem>();
        });
        Assert.True(_peer.WaitForConnections(1));
        Assert.True(_rig.RunUntil(() => Globe.socketConnection is { Connected: true }));
        Globe.SessionKey = SessionKey;
        SceneManager.LoadScene(DrumelScene.Name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => _peer.Received.Any(l => l.Contains("drumel_roulette_normal_history", StringComparison.Ordinal))));
        Deliver(HistoryReply);
        Assert.True(_rig.RunUntil(() => DrumelBetManager.isUserAlreadyBet, maxFrames: 600));
    }

    private const string HistoryReply =
        "{\"msg\":\"drumel_rou_normal_history\",\"winning_money\":0,\"session_id\":\"s\",\"winning_no\":0,\"total_money\":10000,"
        + "\"history\":[37,37,37,37,37,37,37,37,37,37,37,37],\"hand_id\":\"\",\"bonus_amount\":0}";

    /// <summary>Sends a message from the peer and waits, in real time, until the link has handed it over.</summary>
    private void Deliver(string text)
    {
        _peer!.Send(text);
        Assert.True(SpinWait.SpinUntil(() => !Globe.jsonMessage.IsEmpty, TimeSpan.FromSeconds(10)), "The message did not arrive.");
    }

    private void Click(string name) => Host.Click(name);

    private void RightClick(string name) => Host.Click(name, PointerButton.Right);

    private void Chip(int value) => Click("SetCoinValue:" + Text(value));

    /// <summary>Puts <paramref name="amount"/> (a multiple of 5) on a spot with the fewest chips, largest first.</summary>
    private void Stake(string spot, int amount)
    {
        var rest = amount;
        foreach (var value in DrumelLayout.ChipValues.Reverse())
        {
            if (rest < value)
                continue;
            Chip(value);
            while (rest >= value)
            {
                Click(spot);
                rest -= value;
            }
        }
    }

    /// <summary>
    /// Runs a small script: "chip V", "tap SPOT", "right SPOT", "stake SPOT AMOUNT", "hide" (puts every
    /// notice away), separated by ";". SPOT is N17 for a number, a group key, or an outside key.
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
                case "right": RightClick(Spot(words[1])); break;
                case "stake": Stake(Spot(words[1]), Int(words[2])); break;
                case "hide": HideNotices(); break;
                default: throw new ArgumentException("Unknown step " + raw);
            }
        }
    }

    private static string Spot(string shortName) =>
        shortName.StartsWith('N') ? "GetNumberBetData:" + shortName[1..]
        : shortName.Contains('~', StringComparison.Ordinal) ? shortName
        : "GetOtherBetData:" + shortName;

    /// <summary>The amount text and the coin picture a spot shows.</summary>
    private static (string Text, string Sprite) Shown(string shortName)
    {
        string coin;
        if (shortName.StartsWith('N'))
        {
            coin = "betNumberButtonImage" + shortName[1..];
        }
        else if (shortName.Contains('~', StringComparison.Ordinal))
        {
            coin = shortName + " Coin";
        }
        else
        {
            coin = "otherBetsButtonImage" + Text(Array.IndexOf(DrumelBetManager.OutsideKeys, shortName));
        }
        var image = GameObject.Find(coin)!.GetComponent<Image>()!;
        return (image.transform.GetChild(0).gameObject.GetComponent<Velmora.Engine.UI.Text>()!.text, image.sprite?.name ?? "");
    }

    private static void HideNotices()
    {
        foreach (var notice in Notices)
            GameObject.Find(notice)?.SetActive(false);
    }

    /// <summary>The notices showing now.</summary>
    private static string[] ShownNotices() => [.. Notices.Where(n => GameObject.Find(n) is not null)];

    private static string Balance => Table.totalAmountText!.text;

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}
