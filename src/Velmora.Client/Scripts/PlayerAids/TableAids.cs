using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.Games.Roulette.Timed;
using Velmora.Scenes.Tables;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.PlayerAids;

/// <summary>
/// The player aids of one table: the keyboard (each key presses the control it stands for, so it
/// passes the same checks and covers as a click), the focus ring over the spots, the undo button,
/// the connection meter, the hot-and-cold panel, the saved bets, the pattern that marks red numbers
/// on the history strip and, at a timed table, the rejoin of a round whose bet the server holds.
/// </summary>
public sealed class TableAids : Component
{
    /// <summary>The bet table (an <see cref="IAidedTable"/>).</summary>
    public Component? table;

    /// <summary>The timed round controller; null at the single-player table.</summary>
    public TimedRoundController? controller;

    /// <summary>The panel that says the table is asking to be put back.</summary>
    public GameObject? reconnectPanel;

    /// <summary>The event that carries the round's result text (the table's server result).</summary>
    public string resultEvent = "";

    // Controls the keys press.
    public GameObject?[] chipButtons = [];
    public GameObject? confirmButton;
    public GameObject? replayButton;
    public GameObject? doubleButton;
    public GameObject? clearButton;
    public GameObject? undoButton;

    // The focus ring and the spots it moves over, in reading order.
    public Image? focusRing;
    public List<GameObject> focusSpots = [];

    // The connection meter.
    public Image? meterFill;
    public Text? meterText;

    // The hot-and-cold panel.
    public GameObject? hotColdPanel;
    public Text? hotText;
    public Text? coldText;
    public Text? sharesText;
    public Text? roundsText;
    public Text?[] absentTexts = [];

    // The saved bets.
    public GameObject? favouritesPanel;
    public InputField? favouriteName;
    public Text?[] favouriteTexts = [];
    public GameObject?[] favouriteRows = [];
    public Text? favouriteNotice;

    // The history strip and the marks shown on its red entries.
    public Text?[] stripTexts = [];
    public GameObject?[] stripMarks = [];

    /// <summary>Seconds within which the single-player table's spin is answered.</summary>
    public const double SpinAnswerSeconds = 1.0;

    /// <summary>Thickness of the focus ring's edges, design pixels.</summary>
    public const float FocusEdge = 6f;

    private readonly SpotFocus _focus = new();
    private readonly ConnectionMeter _meter = new();
    private HotColdStore? _results;
    private FavouriteStore? _favourites;

    public IAidedTable? Table => table as IAidedTable;

    /// <summary>The meter's state now.</summary>
    public MeterState Meter => _meter.State(Time.unscaledTimeAsDouble, Reconnecting);

    private bool Reconnecting =>
        (reconnectPanel != null && reconnectPanel.activeInHierarchy) || (Globe.socketConnection is { } link && !link.Connected);

    private HotColdStore Results => _results ??= HotColdStore.Load(Table?.TableName ?? "Table");

    private FavouriteStore Favourites => _favourites ??= FavouriteStore.Load(Table?.TableName ?? "Table");

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        if (resultEvent.Length > 0)
            bus.Subscribe(resultEvent, GameTables.ResultReader(resultEvent), OnResult);
        if (controller?.Profile is { } p)
        {
            bus.Subscribe(p.CurrentTimeEvent, OnCurrentTime);
            bus.Subscribe(p.TimerUpdateEvent, OnTimerUpdate);
            bus.Subscribe(p.BetAcceptedEvent, OnBetAccepted);
            bus.Subscribe(p.BetRejectedEvent, OnBetRejected);
            bus.Subscribe(RoundRejoin.Event, OnRejoinReply);
        }
    }

    protected override void OnDisable()
    {
        var bus = EventDispatcher.Instance;
        if (resultEvent.Length > 0)
            bus.Unsubscribe<IRoundResult>(resultEvent, OnResult);
        if (controller?.Profile is { } p)
        {
            bus.Unsubscribe(p.CurrentTimeEvent, OnCurrentTime);
            bus.Unsubscribe(p.TimerUpdateEvent, OnTimerUpdate);
            bus.Unsubscribe(p.BetAcceptedEvent, OnBetAccepted);
            bus.Unsubscribe(p.BetRejectedEvent, OnBetRejected);
            bus.Unsubscribe(RoundRejoin.Event, OnRejoinReply);
        }
    }

    protected override void Start() => _focus.SetSpots(focusSpots);

    protected override void Update()
    {
        // A spin at the single-player table is answered at once: its result is expected a moment after the send.
        if (table is DrumelBetManager && DrumelBetManager.isResultPending)
            _meter.Expect(Time.unscaledTimeAsDouble - (Time.timeAsDouble - DrumelBetManager.lastSendTime) + SpinAnswerSeconds);
        ReadKeys();
        if (undoButton != null)
            undoButton.SetActive(Table?.CanUndo == true);
        ShowFocus();
        ShowMeter();
        MarkRedEntries();
    }

    /// <summary>Opens the hot-and-cold panel with the results kept for this table.</summary>
    public void OpenHotCold()
    {
        if (hotColdPanel == null)
            return;
        ShowReport(Results.Report());
        hotColdPanel.SetActive(true);
    }

    public void CloseHotCold()
    {
        if (hotColdPanel != null)
            hotColdPanel.SetActive(false);
    }

    public void OpenFavourites()
    {
        if (favouritesPanel == null)
            return;
        SetNotice("");
        ShowFavourites();
        favouritesPanel.SetActive(true);
    }

    public void CloseFavourites()
    {
        if (favouritesPanel != null)
            favouritesPanel.SetActive(false);
    }

    /// <summary>Saves the chips on the table under the typed name.</summary>
    public void SaveFavourite()
    {
        var spots = Table?.SpotsOnTable() ?? [];
        var name = favouriteName != null ? favouriteName.text : "";
        if (Favourites.Save(name, spots, out var refusal))
        {
            SetNotice("Saved \"" + FavouriteStore.CleanName(name) + "\".");
            if (favouriteName != null)
                favouriteName.text = "";
        }
        else
        {
            SetNotice(refusal);
        }
        ShowFavourites();
    }

    /// <summary>Places the saved bet of that row through the spots' own checks; a spot that fails stays empty.</summary>
    public void PlaceFavourite(int index)
    {
        if (index < 0 || index >= Favourites.Bets.Count || Table is not { } t)
            return;
        if (!t.IsBettingOpen)
        {
            SetNotice("Betting is closed.");
            return;
        }
        var bet = Favourites.Bets[index];
        t.PlaceSpots(bet.Spots);
        CloseFavourites();
    }

    public void RemoveFavourite(int index)
    {
        if (index >= 0 && index < Favourites.Bets.Count)
            Favourites.Remove(Favourites.Bets[index].Name);
        ShowFavourites();
    }

    /// <summary>The top bar's clock: the reality check.</summary>
    public void OpenRealityCheck() => RealityCheckPanel.Instance?.Open();

    private void ReadKeys()
    {
        var t = Table;
        if (t is null || TypingInField())
            return;
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        foreach (var key in TableKeys.Watched)
        {
            if (!Input.GetKeyDown(key))
                continue;
            var k = TableKeys.For(key, t.SinglePlayer, shift);
            switch (k.Action)
            {
                case TableAction.SelectChip:
                    Press(k.Chip < chipButtons.Length ? chipButtons[k.Chip] : null);
                    break;
                case TableAction.Confirm or TableAction.Spin:
                    Press(confirmButton);
                    break;
                case TableAction.Replay:
                    Press(replayButton);
                    break;
                case TableAction.Double:
                    Press(doubleButton);
                    break;
                case TableAction.Clear:
                    Press(clearButton);
                    break;
                case TableAction.Undo:
                    Press(undoButton);
                    break;
                case TableAction.FocusNext:
                    _focus.Next();
                    break;
                case TableAction.FocusPrevious:
                    _focus.Previous();
                    break;
                case TableAction.PlaceAtFocus:
                    Press(_focus.Current);
                    break;
            }
        }
    }

    /// <summary>
    /// Presses a control as a click at its centre would: only when it is shown, interactable and the
    /// topmost control there, so a cover or a panel over it stops the key as it stops the pointer.
    /// </summary>
    public static bool Press(GameObject? control)
    {
        var button = control != null ? control.GetComponent<Button>() : null;
        if (control == null || !control.activeInHierarchy || button == null || !button.IsInteractable())
            return false;
        for (var at = UiTraversal.Raycast(control.transform.position)?.transform; at != null; at = at.parent)
        {
            if (at.gameObject == control)
            {
                button.OnPointerClick(new PointerEventData { position = control.transform.position, button = PointerButton.Left });
                return true;
            }
            if (at.gameObject.GetComponent<Button>() != null)
                return false;
        }
        return false;
    }

    private static bool TypingInField() =>
        EventSystem.current?.currentSelectedGameObject is var go && go != null && go.GetComponent<InputField>() is { isFocused: true };

    private void ShowFocus()
    {
        if (focusRing == null)
            return;
        var spot = _focus.Current;
        focusRing.gameObject.SetActive(spot != null);
        if (spot == null)
            return;
        var ring = focusRing.transform;
        ring.position = spot.transform.position;
        var size = spot.transform.size + new System.Numerics.Vector2(12, 12);
        if (ring.size == size)
            return;
        ring.size = size;
        // The ring's four edges follow the spot's rectangle.
        for (var i = 0; i < ring.childCount && i < 4; i++)
        {
            var edge = ring.GetChild(i);
            var horizontal = i < 2;
            edge.size = horizontal ? new System.Numerics.Vector2(size.X, FocusEdge) : new System.Numerics.Vector2(FocusEdge, size.Y);
            var sign = i % 2 == 0 ? -1 : 1;
            edge.localPosition = horizontal ? new System.Numerics.Vector2(0, sign * (size.Y - FocusEdge) / 2) : new System.Numerics.Vector2(sign * (size.X - FocusEdge) / 2, 0);
        }
    }

    private void ShowMeter()
    {
        var now = Time.unscaledTimeAsDouble;
        var reconnecting = Reconnecting;
        var state = _meter.State(now, reconnecting);
        if (meterFill != null)
        {
            // The bar shrinks from the right inside its track (the parent's width).
            var track = meterFill.transform.parent is { } p ? p.size.X : meterFill.transform.size.X;
            var width = track * _meter.Fill(now, reconnecting);
            var t = meterFill.transform;
            if (Math.Abs(t.size.X - width) > 0.01f)
            {
                t.size = new System.Numerics.Vector2(width, t.size.Y);
                t.localPosition = new System.Numerics.Vector2((width - track) / 2, t.localPosition.Y);
            }
            meterFill.color = ConnectionMeter.ColourOf(state);
        }
        if (meterText != null)
        {
            meterText.text = state switch
            {
                MeterState.Live => "LIVE",
                MeterState.Late => "SLOW",
                MeterState.Silent => "NO SIGNAL",
                _ => ConnectionMeter.ReconnectingText,
            };
            meterText.color = ConnectionMeter.ColourOf(state);
        }
    }

    private void MarkRedEntries()
    {
        for (var i = 0; i < stripMarks.Length && i < stripTexts.Length; i++)
        {
            var mark = stripMarks[i];
            if (mark == null)
                continue;
            var text = stripTexts[i];
            var red = text != null && int.TryParse(text.text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                && Array.IndexOf(Scenes.SpriteNames.RedNumbers, n) >= 0;
            if (mark.activeSelf != red)
                mark.SetActive(red);
        }
    }

    private void OnResult(IMessageRead<IRoundResult> message)
    {
        var now = Time.unscaledTimeAsDouble;
        _meter.Heard(now);
        if (controller?.Profile is { } p)
        {
            // The next message the round's clock expects is the timer update 12 seconds before the next result.
            _meter.Expect(now + p.RoundSeconds - 12);
            RoundRejoin.Forget(p.GameType);
        }
        if (message.Record is { WinningNumber: >= 0 and <= 36 } result)
        {
            Results.Add(result.WinningNumber);
            if (hotColdPanel != null && hotColdPanel.activeSelf)
                ShowReport(Results.Report());
        }
    }

    private void OnCurrentTime(string json)
    {
        var now = Time.unscaledTimeAsDouble;
        _meter.Heard(now);
        if (JsonUtility.FromJson<RoundTime>(json) is not { } round || controller?.Profile is not { } p)
            return;
        var t = round.running_timer;
        _meter.Expect(now + (t > 12 ? t - 12 : Math.Max(t, 0)));
        if (RoundRejoin.ShouldAsk(p.GameType, now + t))
        {
            Debug.Log(p.Name + ": asking the server for the bet it holds in this round");
            RoundRejoin.Asking(p.GameType, now + t, now);
            SendServerMsg.SendMsg(RoundRejoin.Request(p.GameType));
        }
    }

    private void OnTimerUpdate(string json)
    {
        var now = Time.unscaledTimeAsDouble;
        _meter.Heard(now);
        _meter.Expect(now + 12);
    }

    private void OnBetAccepted()
    {
        _meter.Heard(Time.unscaledTimeAsDouble);
        if (controller?.Profile is not { } p || Table is null)
            return;
        var staked = Table.SpotsOnTable().Sum(s => s.Amount);
        RoundRejoin.BetSent(p.GameType, staked, Time.unscaledTimeAsDouble + Math.Max(0, controller.currentTime));
        RoundRejoin.BetAccepted(p.GameType);
    }

    private void OnBetRejected()
    {
        if (controller?.Profile is { } p)
            RoundRejoin.Forget(p.GameType);
    }

    private void OnRejoinReply(string json)
    {
        _meter.Heard(Time.unscaledTimeAsDouble);
        if (RejoinRoundBet.Read(json) is { } reply && table is TimedBetTable timed && controller?.Profile is { } p
            && reply.GameType == p.GameType && RoundRejoin.TakeReply(p.GameType, reply.SecondsLeft, Time.unscaledTimeAsDouble))
        {
            timed.ShowAcceptedBet(reply);
        }
    }

    private void ShowReport(HotColdReport r)
    {
        string List(IReadOnlyList<int> numbers) => numbers.Count == 0
            ? "–"
            : string.Join("   ", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture) + " (" + r.Counts[n].ToString(CultureInfo.InvariantCulture) + "×)"));
        string Pct(double share) => (share * 100).ToString("F1", CultureInfo.InvariantCulture) + "%";
        Set(hotText, List(r.Hot));
        Set(coldText, List(r.Cold));
        Set(sharesText, "Red " + Pct(r.RedShare) + "   Black " + Pct(r.BlackShare) + "   Zero " + Pct(r.ZeroShare)
            + "\n1st 12 " + Pct(r.DozenShares[0]) + "   2nd 12 " + Pct(r.DozenShares[1]) + "   3rd 12 " + Pct(r.DozenShares[2]));
        Set(roundsText, r.Rounds.ToString(CultureInfo.InvariantCulture) + " rounds counted (the last " + HotColdStore.Capacity.ToString(CultureInfo.InvariantCulture) + " at most)");
        for (var n = 0; n < absentTexts.Length && n < 37; n++)
            Set(absentTexts[n], r.Absent[n].ToString(CultureInfo.InvariantCulture));
    }

    private void ShowFavourites()
    {
        var bets = Favourites.Bets;
        for (var i = 0; i < favouriteRows.Length; i++)
        {
            var row = favouriteRows[i];
            if (row == null)
                continue;
            row.SetActive(i < bets.Count);
            if (i < bets.Count && i < favouriteTexts.Length)
                Set(favouriteTexts[i], bets[i].Name + "  ·  " + bets[i].Total.ToString(CultureInfo.InvariantCulture) + " on " + bets[i].Spots.Count.ToString(CultureInfo.InvariantCulture) + (bets[i].Spots.Count == 1 ? " spot" : " spots"));
        }
    }

    private void SetNotice(string text) => Set(favouriteNotice, text);

    private static void Set(Text? label, string text)
    {
        if (label != null)
            label.text = text;
    }

    /// <summary>The seconds left of a round message.</summary>
    [Serializable]
    public sealed class RoundTime
    {
        public int running_timer;
    }
}
