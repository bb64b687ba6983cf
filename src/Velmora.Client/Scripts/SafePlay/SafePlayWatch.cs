using System.Globalization;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.SocketConnection;

namespace Velmora.SafePlay;

/// <summary>
/// What the server decides about the session, shown above every screen: its refusals of a bet, the
/// session limit, and its logouts (idle, session limit, self-exclusion), after which the player is
/// taken to the login screen once a spin under way has finished, with the reason shown there. Lives
/// with the boot scene.
/// </summary>
public sealed class SafePlayWatch : Component
{
    /// <summary>Real seconds a refusal or a warning stays on screen.</summary>
    public const double NoticeSeconds = 5;

    /// <summary>Longest real time a logout waits for the wheel.</summary>
    private const double SpinWaitSeconds = 20;

    private static string? s_loginNotice;

    public GameObject? refusalPanel;
    public Text? refusalText;

    private double _noticeUntil = double.NegativeInfinity;
    private bool _spinning;
    private double _spinSince;
    private bool _logoutPending;

    /// <summary>The text the login screen shows next, taken once.</summary>
    public static string? TakeLoginNotice()
    {
        var notice = s_loginNotice;
        s_loginNotice = null;
        return notice;
    }

    protected override void OnEnable()
    {
        var events = EventDispatcher.Instance;
        events.Subscribe(SafePlayEvents.BET_REFUSED, OnBetRefused);
        events.Subscribe(SafePlayEvents.SESSION_LIMIT_REACHED, OnSessionLimit);
        events.Subscribe(SafePlayEvents.SERVER_LOGOUT, OnServerLogout);
        events.Subscribe(SafePlayEvents.USER_EXCLUDED, OnUserExcluded);
        events.Subscribe(SafePlayEvents.PLAY_RULES, OnPlayRules);
        events.Subscribe(EventsConstants.WHEEL_SPIN, OnWheelSpin);
        events.Subscribe(EventsConstants.DRUMEL_WINNING_EVENT, OnWheelStopped);
    }

    protected override void OnDisable() => EventDispatcher.Instance.UnsubscribeAll(this);

    protected override void Update()
    {
        var now = Time.unscaledTimeAsDouble;
        if (refusalPanel != null && refusalPanel.activeSelf && now >= _noticeUntil)
            refusalPanel.SetActive(false);
        if (_logoutPending && (!_spinning || now - _spinSince >= SpinWaitSeconds || SocketController.ActiveGame is "MainMenu" or "Lobby"))
        {
            _logoutPending = false;
            _spinning = false;
            if (SocketController.ActiveGame != "MainMenu")
                EventDispatcher.Instance.Dispatch(EventsConstants.SOCKET_RESET);
        }
    }

    /// <summary>Shows <paramref name="text"/> in the notice above the screen for <see cref="NoticeSeconds"/>.</summary>
    public void Notify(string text)
    {
        Debug.Log("Notice: " + text);
        if (refusalText != null)
            refusalText.text = text;
        if (refusalPanel != null)
            refusalPanel.SetActive(true);
        _noticeUntil = Time.unscaledTimeAsDouble + NoticeSeconds;
    }

    /// <summary>"2027-01-08T10:00:00Z" as "8 Jan 2027, 10:00 UTC"; null for a text that is no time.</summary>
    public static string? ShowDate(string? iso) =>
        DateTimeOffset.TryParse(iso, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at)
            ? at.UtcDateTime.ToString("d MMM yyyy, HH:mm 'UTC'", CultureInfo.InvariantCulture)
            : null;

    private void OnBetRefused(string json)
    {
        var reason = Field(json, "reason");
        Notify(reason switch
        {
            "too_soon" => "Too soon: each spin must wait for the one before",
            "loss_limit" => "Bet refused: it would pass your loss limit",
            _ => "Bet refused by the server",
        });
    }

    private void OnSessionLimit() => Notify("Session limit reached: you will be logged out after this round");

    private void OnServerLogout(string json)
    {
        var reason = Field(json, "reason");
        var until = ShowDate(Field(json, "until"));
        s_loginNotice = reason switch
        {
            "idle" => "Logged out: no bet for " + PlayRules.IdleLogoutMinutes.ToString(CultureInfo.InvariantCulture) + " minutes",
            "session_limit" => "Logged out: your session limit was reached",
            "self_excluded" when until is not null => "Self-excluded until " + until,
            "excluded" when until is not null => "Excluded from play until " + until,
            _ => "Logged out by the server",
        };
        Debug.Log("The server ended the session: " + (reason ?? "no reason given"));
        _logoutPending = true;
    }

    private void OnUserExcluded(string json)
    {
        var until = ShowDate(Field(json, "until"));
        s_loginNotice = until is null ? "This account is self-excluded" : "Self-excluded until " + until;
        Debug.Log("Login refused: " + s_loginNotice);
    }

    private void OnPlayRules() =>
        PlayerAids.RealityCheckPanel.Instance?.Check.SetInterval(PlayRules.EffectiveRealityCheckMinutes * 60.0, Time.unscaledTimeAsDouble);

    private void OnWheelSpin(int _)
    {
        _spinning = true;
        _spinSince = Time.unscaledTimeAsDouble;
    }

    private void OnWheelStopped() => _spinning = false;

    /// <summary>A text field of a server message; null when it is missing or not text.</summary>
    internal static string? Field(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var value)
                && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static SafePlayWatch() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => s_loginNotice = null;
}
