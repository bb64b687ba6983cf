using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Scenes.Tables;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;
using Velmora.Utils;

namespace Velmora.PlayerAids;

/// <summary>
/// The player's own clock and purse: a panel above every screen with the time played and the net
/// result since login, opened from a table's top bar and shown by itself every
/// <see cref="ClientSettings.RealityCheckMinutes"/> of play, with a button to go on and one to log
/// out. It lives with the boot scene and counts on the engine's real-time clock.
/// </summary>
public sealed class RealityCheckPanel : Component
{
    public static RealityCheckPanel? Instance => Live.Instance;

    // It lives with the boot scene, which stays loaded, so the claim does not move it.
    private static readonly Singleton<RealityCheckPanel> Live = new();

    public GameObject? panel;
    public Text? playedText;
    public Text? netText;
    public Text? headingText;

    /// <summary>The model; made when the component wakes, from the setting.</summary>
    public RealityCheck Check { get; private set; } = new(3600);

    protected override void Awake()
    {
        if (Live.Claim(this, keepAcrossLoads: false))
            Check = new RealityCheck(SafePlay.PlayRules.EffectiveRealityCheckMinutes * 60.0);
    }

    protected override void OnEnable()
    {
        var events = EventDispatcher.Instance;
        events.Subscribe(EventsConstants.USER_DATA, OnLogin);
        foreach (var table in GameTables.All)
            events.Subscribe(table.ResultEvent, table.ReadResult, OnResult);
    }

    protected override void OnDisable()
    {
        var events = EventDispatcher.Instance;
        events.Unsubscribe(EventsConstants.USER_DATA, OnLogin);
        foreach (var table in GameTables.All)
            events.Unsubscribe<IRoundResult>(table.ResultEvent, OnResult);
    }

    protected override void Update()
    {
        var now = Time.unscaledTimeAsDouble;
        if (Check.TakeDue(now) && SocketController.ActiveGame != "MainMenu")
        {
            Debug.Log("Reality check after " + RealityCheck.FormatPlayed(Check.SinceLogin(now)));
            Open();
        }
        if (panel != null && panel.activeSelf)
            Refresh(now);
    }

    /// <summary>Shows the panel now (the top bar's button).</summary>
    public void Open()
    {
        if (panel == null)
            return;
        Refresh(Time.unscaledTimeAsDouble);
        panel.SetActive(true);
    }

    /// <summary>"Go on": the panel closes and play continues.</summary>
    public void ContinuePlaying()
    {
        if (panel != null)
            panel.SetActive(false);
    }

    /// <summary>"Log out": as the lobby logs out, from whatever screen is in front; the link's reset brings the login screen.</summary>
    public void RealityLogout()
    {
        ContinuePlaying();
        Check.Logout();
        SendServerMsg.SendMsg(OutgoingMessages.LobbyLogout());
        EventDispatcher.Instance.Dispatch(EventsConstants.SOCKET_RESET);
    }

    /// <summary>A top-up of this session, as the router holds it: no result of play.</summary>
    public static void TopUp(double amount) => Instance?.Check.TopUp(amount);

    private void OnLogin(string json)
    {
        if (JsonUtility.FromJson<BalanceOf>(json) is { } login && ServerAmount.IsShowable(login.coin_balance))
            Check.Login(Time.unscaledTimeAsDouble, login.coin_balance);
    }

    private void OnResult(IMessageRead<IRoundResult> message)
    {
        if (message.Record is { } result && ServerAmount.IsShowable(result.TotalMoney))
            Check.Balance(result.TotalMoney);
    }

    private void Refresh(double now)
    {
        if (playedText != null)
            playedText.text = RealityCheck.FormatPlayed(Check.SinceLogin(now));
        if (netText != null)
        {
            var net = Check.Net;
            netText.text = RealityCheck.FormatNet(net);
            netText.color = net < 0 ? new Color(1f, 0.45f, 0.4f) : net > 0 ? new Color(0.45f, 0.9f, 0.45f) : Color.white;
        }
    }

    protected override void OnDestroy() => Live.Release(this);

    static RealityCheckPanel() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => Live.Reset();

    /// <summary>The balance of the login acceptance.</summary>
    [Serializable]
    public sealed class BalanceOf
    {
        public double coin_balance = double.NaN;
    }
}
