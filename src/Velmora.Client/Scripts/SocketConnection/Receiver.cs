using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Fairness;
using Velmora.SafePlay;
using Velmora.Scenes.Tables;
using Velmora.UserAuthentications;
using Velmora.Utils;
using static Velmora.EventsConstants;
using static Velmora.SocketConnection.RouteEvent;

namespace Velmora.SocketConnection;

/// <summary>
/// Routes the game server's messages: each frame it takes the messages waiting in the mailbox, reads
/// each one's <c>msg</c> name, and performs that message's row of <see cref="Routes"/>: the server
/// state word, an extra step, the events. It also holds the device, software and version words that
/// requests carry.
/// </summary>
public sealed class Receiver : Component
{
    /// <summary>Real time the router spends at most on a frame's waiting messages before it leaves the rest for the next frame.</summary>
    public const double DefaultRoutingBudgetSeconds = 0.002;

    private const string? AnyGame = null;
    private const string? Unchanged = null;

    /// <summary>
    /// Every server message the client acts on: the rows below, then each timed table's
    /// (<see cref="TimedTableRoutes"/>). A name may have several rows, one per scene in front; a message
    /// whose name has rows but none for the scene in front changes nothing.
    /// </summary>
    public static IReadOnlyList<MessageRoute> Routes => _table.Routes;

    private static readonly MessageRoute[] OwnRoutes =
    [
        //  msg                                  in front        state word                       events, in order                                       extra step
        new("user_session_key",                  AnyGame,        Unchanged,                       [],                                                    Before: StoreSessionKey),
        new("user_login_accepted",               AnyGame,        "LoginAccepted",                 [Text(USER_DATA), Bare(AUTH_LOGIN_SUCCESS)]),
        new("user_already_logged_in",            AnyGame,        "LoginFailed",                   [Name(AUTH_LOGIN_FAILED)]),
        new("user_not_exist",                    AnyGame,        "LoginFailed",                   [Name(AUTH_LOGIN_FAILED)]),
        new("incorrect_password",                AnyGame,        "LoginFailed",                   [Name(AUTH_LOGIN_FAILED)]),
        new("version_wrong",                     AnyGame,        "VersionWrong",                  [Bare(AUTH_VERSION_WRONG)]),
        new("add_user_coins",                    AnyGame,        Unchanged,                       [],                                                    Before: HoldTopUp),
        new("old_password_wrong",                AnyGame,        "PasswordUpdate",                [Text(AUTH_PASSWORD_UPDATE)]),
        new("password_update_success",           AnyGame,        "PasswordUpdate",                [Text(AUTH_PASSWORD_UPDATE)]),
        new("BET_ACCEPTED",                      "DrumelNormal", "DRUMEL_BET_ACCEPTED",           []),
        new("drumel_rou_normal_history",         AnyGame,        "DrumelHistory",                 [Text(DRUMEL_HISTORY)],                               Before: LogDrumelHistory),
        new("drumel_roulette_normal_result",     AnyGame,        "DrumelResult",                  [Record<DrumelresultClass>(DRUMEL_RESULT, MessageRead<DrumelresultClass>.Of)]),
        new(PlayerAids.RoundRejoin.Msg,          AnyGame,        Unchanged,                       [Text(PlayerAids.RoundRejoin.Event)]),
        new("round_commitment",                  AnyGame,        Unchanged,                       [],                                                    Before: FairnessWatch.ReceiveCommitment),
        new("round_proof",                       AnyGame,        Unchanged,                       [],                                                    Before: FairnessWatch.ReceiveProof),
        // Safer play: the rules are applied before anyone hears of them; a broken one raises nothing.
        new("play_rules",                        AnyGame,        Unchanged,                       [],                                                    Before: ApplyPlayRules),
        new("limits",                            AnyGame,        Unchanged,                       [Text(SafePlayEvents.LIMITS)]),
        new("bet_refused",                       AnyGame,        Unchanged,                       [Text(SafePlayEvents.BET_REFUSED)]),
        new("session_limit_reached",             AnyGame,        Unchanged,                       [Bare(SafePlayEvents.SESSION_LIMIT_REACHED)]),
        new("logged_out",                        AnyGame,        "LoggedOut",                     [Text(SafePlayEvents.SERVER_LOGOUT)]),
        new("user_excluded",                     AnyGame,        "LoginFailed",                   [Text(SafePlayEvents.USER_EXCLUDED)]),
    ];

    // Derived from the list of tables, and again whenever it changes.
    private static RouteTable _table = RouteTable.Of(GameTables.All);

    /// <summary>A timed table's rows: its acceptance and refusal while it is in front, and its four round messages whatever is.</summary>
    public static IEnumerable<MessageRoute> TimedTableRoutes(TimedGameTable table)
    {
        var p = table.Profile;
        // The state word of the acceptance and the refusal is the event's name.
        yield return new("BET_ACCEPTED", p.Name, p.BetAcceptedEvent, [Bare(p.BetAcceptedEvent)]);
        yield return new("BET_REJECTED", p.Name, p.BetRejectedEvent, [Bare(p.BetRejectedEvent)]);
        yield return new(p.CurrentTimeMsg, AnyGame, p.CurrentTimeWord, [Text(p.CurrentTimeEvent)]);
        // A controller that reads the mark in its handler has it set before raising; the other sees the mark from before this message.
        yield return p.ReconnectMarkedAfterEvent
            ? new(p.ReconnectMsg, AnyGame, p.ReconnectWord, [Text(p.CurrentTimeEvent)], After: (_, _) => table.MarkReconnectResponse())
            : new(p.ReconnectMsg, AnyGame, p.ReconnectWord, [Text(p.CurrentTimeEvent)], Before: (_, _) => table.MarkReconnectResponse());
        yield return new(p.TimerUpdateMsg, AnyGame, p.TimerUpdateWord, [Text(p.TimerUpdateEvent)]);
        yield return new(p.ResultMsg, AnyGame, p.ResultWord, [Record(p.ServerResultEvent, p.ReadResultMessage)]);
    }

    /// <summary>The connectivity-device word of this installation; copied to <see cref="connectDevice"/> at start.</summary>
    public string _connecDevice = ClientSettings.Device;

    /// <summary>The software word of this build; copied to <see cref="Software"/> at start.</summary>
    public string _soft = ClientSettings.Software;

    /// <summary>Sent as "CONNECTIVITY_DEVICE".</summary>
    public static string connectDevice = "";

    /// <summary>The application version, sent as "version" in the login request.</summary>
    public static string Version = "";

    /// <summary>Sent as "soft".</summary>
    public static string Software = "";

    /// <summary>A coin top-up for this session has arrived and has not been applied yet.</summary>
    public static bool UserAddCoinMsg;

    /// <summary>The amount of the top-ups not applied yet: a second one before the first is taken adds to it.</summary>
    public static double Coin;

    /// <summary>The state word set by the last routed message that sets one.</summary>
    public static string ServerMsg = "";

    /// <summary>Real seconds a frame may spend routing; at least one message is routed whatever it is.</summary>
    public static double RoutingBudgetSeconds = DefaultRoutingBudgetSeconds;

    private bool _atTable;

    protected override void Start()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        connectDevice = _connecDevice;
        Version = Globe.Version;
        Software = _soft;
    }

    /// <summary>
    /// Routes the waiting messages in arrival order until the mailbox is empty or the frame's budget is
    /// spent. A message that asks for a screen change ends the frame's routing, so that the next
    /// message meets the screen that is then in front, as it would have one frame later.
    /// </summary>
    protected override void Update()
    {
        KeepAwakeAtTables();
        var started = Time.realtimeSinceStartupAsDouble;
        var routed = false;
        while (Globe.jsonMessage.TryDequeue(out var text))
        {
            routed = true;
            var changing = SceneManager.hasPendingChanges;
            Route(text);
            if ((!changing && SceneManager.hasPendingChanges) || Time.realtimeSinceStartupAsDouble - started >= RoutingBudgetSeconds)
                break;
        }
        // A routed message usually changes the screen: keep the host drawing at full rate.
        if (routed)
            EngineLoop.Wake();
    }

    /// <summary>
    /// The display is kept awake from start (as the router's start sets it) and at every table; leaving
    /// a table for the lobby or the login screen lets it sleep again, and the next table holds it again.
    /// </summary>
    private void KeepAwakeAtTables()
    {
        var atTable = GameTables.Find(SocketController.ActiveGame) is not null;
        if (atTable == _atTable)
            return;
        _atTable = atTable;
        Screen.sleepTimeout = atTable ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;
    }

    /// <summary>
    /// Routes one message text; a listener's failure ends the routing of that message and is logged. The
    /// text is parsed once: the header and, for a row that names its record, the record come from that parse.
    /// </summary>
    private static void Route(string text)
    {
        // The parser logs why a text that is not one JSON object cannot be read.
        using var message = JsonObjectText.Parse(text, typeof(GetSessionKey));
        if (message?.Read<GetSessionKey>() is not { } header)
            return;
        if (string.IsNullOrEmpty(header.msg))
        {
            Debug.LogError("Server message without msg, dropped.");
            return;
        }
        if (!_table.ByName.TryGetValue(header.msg, out var rows))
        {
            Debug.LogWarning("Server message not routed: " + header.msg);
            return;
        }
        var row = Array.Find(rows, r => r.WhenGame is null || r.WhenGame == SocketController.ActiveGame);
        if (row is null)
            return;
        try
        {
            Perform(row, header, message);
        }
        catch (Exception ex)
        {
            Debug.LogError("Error while routing server message " + header.msg + ": " + ex);
        }
    }

    private static void Perform(MessageRoute row, GetSessionKey header, JsonObjectText message)
    {
        var text = message.Text;
        if (row.State is not null)
            ServerMsg = row.State;
        row.Before?.Invoke(header, text);
        var events = EventDispatcher.Instance;
        foreach (var e in row.Events)
        {
            switch (e.Argument)
            {
                case RouteArgument.Text:
                    events.Dispatch(e.Event, text);
                    break;
                case RouteArgument.Record:
                    events.Dispatch(e.Event, e.Read!(message));
                    break;
                case RouteArgument.Name:
                    events.Dispatch(e.Event, header.msg);
                    break;
                default:
                    events.Dispatch(e.Event);
                    break;
            }
        }
        row.After?.Invoke(header, text);
    }

    private static void StoreSessionKey(GetSessionKey header, string text) => Globe.SessionKey = header.session_key ?? "";

    /// <summary>Holds a top-up for this session until the screen in front applies it; one for another session is ignored.</summary>
    private static void HoldTopUp(GetSessionKey header, string text)
    {
        var topUp = JsonUtility.FromJson<UserAddCoin>(text);
        if (topUp is null || topUp.session_id != Globe.SessionKey)
            return;
        // A top-up that arrives before the screen has applied the last one adds to it.
        var pending = UserAddCoinMsg ? Coin : 0;
        if (!ServerAmount.Add("coin top-up", topUp.coins, ref pending))
            return;
        Coin = pending;
        UserAddCoinMsg = true;
        PlayerAids.RealityCheckPanel.TopUp(topUp.coins);
    }

    private static void ApplyPlayRules(GetSessionKey header, string text)
    {
        if (PlayRules.Apply(text))
            EventDispatcher.Instance.Dispatch(SafePlayEvents.PLAY_RULES);
    }

    private static void LogDrumelHistory(GetSessionKey header, string text)
    {
        Debug.Log("Drumel History : " + MessageLog.Cut(text));
        Debug.Log("Drumel History1 : " + MessageLog.Cut(text));
    }

    /// <summary>The rows derived from one list of tables, by name.</summary>
    private sealed record RouteTable(MessageRoute[] Routes, Dictionary<string, MessageRoute[]> ByName)
    {
        public static RouteTable Of(IReadOnlyList<GameTable> tables)
        {
            MessageRoute[] routes = [.. OwnRoutes, .. tables.OfType<TimedGameTable>().SelectMany(TimedTableRoutes)];
            return new(routes, routes
                .GroupBy(r => r.Msg, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal));
        }
    }

    static Receiver()
    {
        ProcessState.RegisterReset(ResetStatics);
        GameTables.Changed += () => _table = RouteTable.Of(GameTables.All);
    }

    internal static void ResetStatics()
    {
        connectDevice = "";
        Version = "";
        Software = "";
        UserAddCoinMsg = false;
        Coin = 0;
        ServerMsg = "";
        RoutingBudgetSeconds = DefaultRoutingBudgetSeconds;
    }
}
