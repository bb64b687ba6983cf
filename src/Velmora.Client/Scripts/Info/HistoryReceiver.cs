using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Fairness;
using Velmora.Scenes.Tables;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.Info;

/// <summary>
/// The history panel of the timed tables: the history button opens the second link, the history
/// server's key is answered with the request, and the reply becomes one row per hand, newest first.
/// One fetch runs at a time; one that has no reply after <see cref="FetchLimitSeconds"/> is stopped.
/// Nothing here touches the balance or the chips.
/// </summary>
public sealed class HistoryReceiver : Component
{
    /// <summary>Seconds a fetch may wait for the server's reply before it is stopped.</summary>
    public const float FetchLimitSeconds = 10f;

    /// <summary>Most rows the panel draws from one reply: the newest hands.</summary>
    public const int MaxRows = 100;

    /// <summary>The key the history server issued on the current connection.</summary>
    public static string SessionKey = "";

    /// <summary>The last text read from the history link; replaced by the listener, taken by the frame.</summary>
    public static string jsonMessage = "";

    public SocketControllerHistory? socket;

    public bool isServerStarted;

    public HistoryRoot historyDetails = new();

    public GameObject? historyDetailsTemplate;

    public Transform? historyParent;

    public GameObject? historyPanel;

    public Text? gameNameText;

    public Text? playerNameText;

    public Text? gameIDText;

    public AudioSource? buttonClickSound;

    public bool isWebGL;

    public int no;

    /// <summary>Design pixels from one row to the next; row 1 stands where the template does.</summary>
    public float rowSpacing = 52f;

    private bool _fetching;
    private double _fetchStarted;

    /// <summary>The open timed table, known by its scene name: betting open, rounds sent, game code, name.</summary>
    private static (bool Open, int Rounds, string Game, string Name)? OpenTable =>
        GameTables.FindTimed(SocketController.ActiveGame) is { } t ? (t.BettingOpen, t.SentRounds, t.Profile.HistoryGame, t.Name) : null;

    /// <summary>The history button: shows the panel, fetching first when a bet was sent at this table.</summary>
    public void RequestHistory()
    {
        // Readable at any time: a bet in play does not lock the player's own history.
        if (OpenTable is not { } table)
            return;
        buttonClickSound?.Play();
        if (table.Rounds == 0)
        {
            historyPanel?.SetActive(true);
            return;
        }
        if (_fetching && socket is { IsRunning: true })
        {
            Debug.Log("History fetch already running; the press is ignored.");
            return;
        }
        _fetching = true;
        _fetchStarted = Time.unscaledTimeAsDouble;
        socket?.StartServer();
    }

    protected override void Update()
    {
        var text = Volatile.Read(ref jsonMessage);
        if (text.Length > 0)
            Handle(text);
        if (!_fetching)
            return;
        if (socket == null || !socket.IsRunning && Volatile.Read(ref jsonMessage).Length == 0)
        {
            // The link ended (unreachable, reset, closed) without a reply: the next press tries again.
            _fetching = false;
        }
        else if (Time.unscaledTimeAsDouble - _fetchStarted > FetchLimitSeconds)
        {
            Debug.LogWarning("The history server did not answer within 10 s; the fetch is stopped.");
            socket.ConnectionStop();
            _fetching = false;
        }
    }

    private void Handle(string text)
    {
        Debug.Log(MessageLog.Cut(text));
        if (!JsonConvert.TryDeserializeObject<GetSessionKey>(text, out var header, out var error) || header is null)
        {
            Debug.LogError("History message is not one JSON object: " + error);
            Take(text);
            return;
        }
        Debug.Log("receiver message -------------- > " + header.msg);
        switch (header.msg)
        {
            case "user_session_key":
                SessionKey = header.session_key;
                Debug.Log(MessageLog.Cut(text));
                SendHistoryRequest();
                Take(text);
                break;
            case "info_details_received":
                Take(text);
                if (!JsonConvert.TryDeserializeObject<HistoryRoot>(text, out var reply, out var replyError) || reply is null)
                {
                    Debug.LogError("History reply could not be read: " + replyError);
                    return;
                }
                historyDetails = reply;
                CreateHistoryRows();
                break;
            // Any other text stays in the slot until a newer one replaces it.
        }
    }

    // Empties the slot unless the listener has put a newer text there meanwhile.
    private static void Take(string text) => Interlocked.CompareExchange(ref jsonMessage, "", text);

    public void SendHistoryRequest()
    {
        var table = OpenTable;
        var count = table?.Rounds.ToString(CultureInfo.InvariantCulture) ?? "";
        var game = table?.Game ?? "";
        var user = DataHandler.Instance?.userDetails.user_name ?? "";
        var request = "{\"USER_NAME\":\"" + JsonUtility.Escape(user) + "\",\"session_id\":\"" + JsonUtility.Escape(Globe.SessionKey)
            + "\",\"session_key\":\"" + JsonUtility.Escape(SessionKey) + "\",\"COUNT\":\"" + JsonUtility.Escape(count)
            + "\",\"GAME\":\"" + JsonUtility.Escape(game) + "\",\"msg\":\"info\"}";
        socket?.SendMsg(request);
        Debug.Log(request);
    }

    /// <summary>One row per complete hand, the newest first and numbered 1; then the panel shows and the link stops.</summary>
    public void CreateHistoryRows()
    {
        ClearHistoryDetails();
        var d = historyDetails;
        if (gameNameText != null)
            gameNameText.text = OpenTable?.Name ?? "";
        if (playerNameText != null)
            playerNameText.text = RichText.Escape(DataHandler.Instance?.userDetails.user_name ?? "");
        no = 0;
        var n = d.winning_no.Count;
        var complete = Math.Min(n, Math.Min(d.hand_id.Count, Math.Min(d.total_bet.Count, d.winning_money.Count)));
        if (complete < n)
            Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"History reply lists differ in length: {n - complete} incomplete hands not shown."));
        // A server that sends thousands of hands costs no more than a full panel.
        var oldest = Math.Max(0, complete - MaxRows);
        if (oldest > 0)
            Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"History reply holds {complete} hands: the newest {MaxRows} shown."));
        for (var k = complete - 1; k >= oldest && historyDetailsTemplate != null; k--)
        {
            var row = Instantiate(historyDetailsTemplate, historyParent);
            row.transform.localPosition = historyDetailsTemplate.transform.localPosition + new System.Numerics.Vector2(0, no * rowSpacing);
            row.SetActive(true);
            no += 1;
            SetCell(row, 0, no.ToString(CultureInfo.InvariantCulture));
            SetCell(row, 1, d.hand_id[k]);
            var winning = d.winning_no[k];
            SetCell(row, 2, winning.ToString(CultureInfo.InvariantCulture));
            PaintNumber(row, winning);
            SetCell(row, 3, Amount("history stake", d.total_bet[k]));
            SetCell(row, 4, Amount("history win", d.winning_money[k]));
            MarkVerified(row, d, k);
        }
        historyPanel?.SetActive(true);
        _fetching = false;
        socket?.ConnectionStop();
    }

    /// <summary>Shows the row's verified mark when this client verified the hand's round and the reply's seed is the one it checked.</summary>
    private static void MarkVerified(GameObject row, HistoryRoot d, int k)
    {
        var verified = k < d.round_id.Count && k < d.server_seed.Count && FairnessWatch.WasVerified(d.round_id[k], d.server_seed[k]);
        for (var i = 0; i < row.transform.childCount; i++)
        {
            if (row.transform.GetChild(i).gameObject is { name: VerifiedMarkName } mark)
                mark.SetActive(verified);
        }
    }

    /// <summary>The name of the row template's child that marks a verified hand.</summary>
    public const string VerifiedMarkName = "HistoryRowVerified";

    // An amount in the general number format (20, 12.5), or a dash for one the server got wrong.
    private static string Amount(string what, double value) =>
        ServerAmount.Check(what, value) ? value.ToString(CultureInfo.InvariantCulture) : "\u2013";

    /// <summary>Removes the rows of an earlier fetch.</summary>
    public void ClearHistoryDetails()
    {
        if (historyParent == null || historyParent.childCount == 0)
            return;
        foreach (var row in historyParent.Cast<Transform>().ToArray())
            Destroy(row.gameObject);
        no = 0;
    }

    // A cell is the row's child i, or the first text inside it.
    private static void SetCell(GameObject row, int i, string value)
    {
        if (i >= row.transform.childCount)
            return;
        var cell = row.transform.GetChild(i).gameObject;
        // The cells hold what the history server sent: plain text, never markup.
        var text = cell.GetComponent<Text>();
        if (text == null)
            text = cell.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null)
            text.text = RichText.Escape(value);
    }

    // The winning number's cell takes its wheel colour; a number off the wheel keeps the neutral cell.
    private static void PaintNumber(GameObject row, int number)
    {
        var badge = row.transform.childCount > 2 ? row.transform.GetChild(2).GetComponent<Image>() : null;
        if (badge != null)
            badge.spriteName = WheelColourSprite(number);
    }

    /// <summary>The badge picture of a number's wheel colour; the neutral cell for a number off the wheel.</summary>
    public static string WheelColourSprite(int number) => number is >= 0 and <= 36 ? Scenes.SpriteNames.Badge(number) : Scenes.SpriteNames.Rounded;

    static HistoryReceiver() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics()
    {
        SessionKey = "";
        jsonMessage = "";
    }
}
