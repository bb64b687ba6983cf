using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.PlayerAids;

namespace Velmora.SafePlay;

/// <summary>
/// The time and the net position since login, always on at a table where the rules of play ask for
/// it ("Session 0:12:34 · Net -35.00"); hidden otherwise. It reads the reality check's clock and purse.
/// </summary>
public sealed class SessionClock : Component
{
    public Text? text;

    private long _shownSecond = -1;
    private double _shownNet = double.NaN;

    protected override void Update()
    {
        if (text == null)
            return;
        var on = PlayRules.SessionClock && RealityCheckPanel.Instance != null;
        if (text.gameObject.activeSelf != on)
            text.gameObject.SetActive(on);
        if (!on)
            return;
        var check = RealityCheckPanel.Instance!.Check;
        var seconds = (long)Math.Floor(check.SinceLogin(Time.unscaledTimeAsDouble));
        var net = Math.Round(check.Net, 2);
        if (seconds == _shownSecond && net.Equals(_shownNet))
            return;
        _shownSecond = seconds;
        _shownNet = net;
        text.text = Format(seconds, net);
    }

    /// <summary>"Session 1:02:03 · Net +12.50".</summary>
    public static string Format(long seconds, double net) =>
        string.Create(CultureInfo.InvariantCulture, $"Session {seconds / 3600}:{seconds / 60 % 60:00}:{seconds % 60:00} · Net {RealityCheck.FormatNet(net)}");
}
