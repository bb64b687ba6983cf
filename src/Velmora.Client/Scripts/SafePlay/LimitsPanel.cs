using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.SocketConnection;

namespace Velmora.SafePlay;

/// <summary>
/// The player's own limits and the self-exclusion, in one panel above every screen, opened from the
/// lobby and the tables. It shows what the server holds (the limits in force and the raised ones
/// waiting), sends the changes the player types and, after a confirmation, the self-exclusion. Where
/// the rules ask for it, the lobby opens it by itself before an account's first bet.
/// </summary>
public sealed class LimitsPanel : Component
{
    /// <summary>The limit kinds in the order of the panel's rows; money in whole coins, the session in minutes.</summary>
    public static readonly string[] Kinds = ["loss_day", "loss_week", "loss_month", "topup_day", "session_minutes"];

    /// <summary>Day counts of the exclusion buttons.</summary>
    public static readonly int[] ExclusionDays = [1, 7, 30, 182, 365, 1825];

    public static LimitsPanel? Instance => Live.Instance;

    private static readonly Singleton<LimitsPanel> Live = new();

    public GameObject? panel;
    public InputField?[] limitFields = [];
    public Text?[] limitTexts = [];
    public Text? limitsStatus;
    public GameObject? excludeConfirm;
    public Text? excludeText;

    private int _excludeDays;
    private bool _openIfUnplayed;
    private bool _toolsShown;
    private string _shownGame = "";

    protected override void Awake() => Live.Claim(this, keepAcrossLoads: false);

    protected override void OnEnable()
    {
        EventDispatcher.Instance.Subscribe(SafePlayEvents.LIMITS, OnLimits);
        EventDispatcher.Instance.Subscribe(EventsConstants.USER_DATA, OnLogin);
    }

    protected override void OnDisable() => EventDispatcher.Instance.UnsubscribeAll(this);

    protected override void Update()
    {
        var game = SocketController.ActiveGame;
        if (game == _shownGame)
            return;
        _shownGame = game;
        if (game == "MainMenu")
        {
            Close();
        }
        else if (game == "Lobby" && PlayRules.ToolsBeforeFirstBet && !_toolsShown)
        {
            // Asked once per login; the answer opens the panel if the account has never bet.
            _toolsShown = true;
            _openIfUnplayed = true;
            Send(Request("set_limits", null));
        }
    }

    /// <summary>Opens the panel and asks the server for the limits (the lobby's and the tables' button).</summary>
    public void OpenLimits()
    {
        if (panel == null)
            return;
        SetStatus("");
        CancelSelfExclude();
        foreach (var field in limitFields)
            field?.SetTextWithoutNotify("");
        panel.SetActive(true);
        Send(Request("set_limits", null));
    }

    public void CloseLimits() => Close();

    /// <summary>Sends the typed limits; an empty field leaves its limit as it is.</summary>
    public void SaveLimits()
    {
        var changes = new List<(string Kind, long Value)>();
        for (var i = 0; i < Kinds.Length && i < limitFields.Length; i++)
        {
            var text = limitFields[i]?.text.Trim() ?? "";
            if (text.Length == 0)
                continue;
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value > 1_000_000_000_000)
            {
                SetStatus("Whole numbers only (0 for no limit)");
                Debug.LogWarning("Limit not sent: \"" + text + "\" is not a whole number for " + Kinds[i]);
                return;
            }
            changes.Add((Kinds[i], value));
        }
        if (changes.Count == 0)
        {
            SetStatus("Type a limit first");
            return;
        }
        SetStatus("Saving…");
        Send(Request("set_limits", w =>
        {
            foreach (var (kind, value) in changes)
                w.WriteNumber(kind, value);
        }));
    }

    /// <summary>An exclusion button: asks the player to confirm before anything is sent.</summary>
    public void SelfExclude(int days)
    {
        if (Array.IndexOf(ExclusionDays, days) < 0 || excludeConfirm == null)
            return;
        _excludeDays = days;
        if (excludeText != null)
            excludeText.text = "Exclude yourself for " + DaysText(days) + "? You will be logged out after the round in play and cannot log in again until it ends.";
        excludeConfirm.SetActive(true);
    }

    public void ConfirmSelfExclude()
    {
        if (_excludeDays == 0)
            return;
        var days = _excludeDays;
        CancelSelfExclude();
        Send(Request("self_exclude", w => w.WriteNumber("days", days)));
        SetStatus("Excluded for " + DaysText(days) + ": you will be logged out after the round in play");
    }

    public void CancelSelfExclude()
    {
        _excludeDays = 0;
        excludeConfirm?.SetActive(false);
    }

    /// <summary>"1 day", "7 days", "6 months", "5 years".</summary>
    public static string DaysText(int days) => days switch
    {
        1 => "1 day",
        182 => "6 months",
        365 => "1 year",
        1825 => "5 years",
        _ => days.ToString(CultureInfo.InvariantCulture) + " days",
    };

    private void Close()
    {
        CancelSelfExclude();
        panel?.SetActive(false);
    }

    private void OnLogin(string _)
    {
        _toolsShown = false;
        _openIfUnplayed = false;
    }

    private void OnLimits(string json)
    {
        if (!TryRead(json, out var limits, out var pending, out var played, out var refused))
        {
            Debug.LogWarning("limits message not read: a limit is missing or not a number");
            return;
        }
        for (var i = 0; i < Kinds.Length && i < limitTexts.Length; i++)
        {
            var text = limitTexts[i];
            if (text == null)
                continue;
            var value = limits[i];
            var shown = value == 0 ? "None" : value.ToString(CultureInfo.InvariantCulture) + (Kinds[i] == "session_minutes" ? " min" : "");
            foreach (var (kind, next, from) in pending.Where(p => p.Kind == Kinds[i]))
                shown += " · " + (next == 0 ? "none" : next.ToString(CultureInfo.InvariantCulture)) + " on " + (SafePlayWatch.ShowDate(from) ?? from);
            text.text = shown;
        }
        if (refused is not null)
            SetStatus("Not saved: " + refused);
        else if (limitsStatus != null && limitsStatus.text == "Saving…")
            SetStatus(pending.Count > 0 ? "Saved. Higher limits apply after 24 hours." : "Saved");
        if (_openIfUnplayed)
        {
            _openIfUnplayed = false;
            if (!played && panel != null && !panel.activeSelf)
            {
                panel.SetActive(true);
                SetStatus("Before your first bet: set your limits, if you wish");
            }
        }
    }

    private void SetStatus(string text)
    {
        if (limitsStatus != null)
            limitsStatus.text = text;
    }

    private static bool TryRead(string json, out long[] limits, out List<(string Kind, long Value, string From)> pending, out bool played, out string? refused)
    {
        limits = new long[Kinds.Length];
        pending = [];
        played = true;
        refused = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            for (var i = 0; i < Kinds.Length; i++)
            {
                if (!root.TryGetProperty(Kinds[i], out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out limits[i]) || limits[i] < 0)
                    return false;
            }
            if (root.TryGetProperty("pending", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var p in list.EnumerateArray())
                {
                    if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String
                        && p.TryGetProperty("value", out var n) && n.TryGetInt64(out var value) && p.TryGetProperty("from", out var f) && f.ValueKind == JsonValueKind.String)
                    {
                        pending.Add((k.GetString()!, value, f.GetString()!));
                    }
                }
            }
            if (root.TryGetProperty("played", out var pl) && pl.ValueKind is JsonValueKind.True or JsonValueKind.False)
                played = pl.GetBoolean();
            if (root.TryGetProperty("refused", out var r) && r.ValueKind == JsonValueKind.String)
                refused = r.GetString();
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    /// <summary>A request of this session: "msg", "session_key", then what <paramref name="body"/> writes.</summary>
    internal static string Request(string msg, Action<Utf8JsonWriter>? body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("msg", msg);
            w.WriteString("session_key", Globe.SessionKey);
            body?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Send(string json) => SendServerMsg.SendMsg(json);

    protected override void OnDestroy() => Live.Release(this);

    static LimitsPanel() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => Live.Reset();
}
