using System.Globalization;

namespace Velmora.PlayerAids;

/// <summary>
/// The player's own clock and purse since login: the time played and the net result, taken from the
/// balances the server sent (the login's balance, then every result's), top-ups left out. Every
/// <see cref="IntervalSeconds"/> of play the check falls due once; 0 means it is only shown on request.
/// Times are seconds of the engine's real-time clock.
/// </summary>
public sealed class RealityCheck
{
    private double _loginAt;
    private double _loginBalance;
    private double _balance;
    private double _topUps;
    private double _nextDueAt;

    public RealityCheck(double intervalSeconds) => IntervalSeconds = Math.Max(0, intervalSeconds);

    /// <summary>Seconds between two reminders; 0 turns them off.</summary>
    public double IntervalSeconds { get; private set; }

    /// <summary>A new interval (the server's rules of play); the next reminder falls due on its grid from login.</summary>
    public void SetInterval(double seconds, double now)
    {
        IntervalSeconds = Math.Max(0, seconds);
        if (IntervalSeconds <= 0)
            _nextDueAt = double.PositiveInfinity;
        else if (LoggedIn)
            _nextDueAt = _loginAt + IntervalSeconds * (Math.Floor(Math.Max(0, now - _loginAt) / IntervalSeconds) + 1);
    }

    public bool LoggedIn { get; private set; }

    /// <summary>The server's balance at login.</summary>
    public double LoginBalance => _loginBalance;

    /// <summary>Wins less stakes since login: the last balance the server sent, less the login's, less top-ups.</summary>
    public double Net => LoggedIn ? _balance - _loginBalance - _topUps : 0;

    /// <summary>A login was accepted with this balance; the clock starts again.</summary>
    public void Login(double now, double balance)
    {
        LoggedIn = true;
        _loginAt = now;
        _loginBalance = balance;
        _balance = balance;
        _topUps = 0;
        _nextDueAt = IntervalSeconds > 0 ? now + IntervalSeconds : double.PositiveInfinity;
    }

    public void Logout() => LoggedIn = false;

    /// <summary>A balance the server sent after a round.</summary>
    public void Balance(double balance)
    {
        if (LoggedIn && double.IsFinite(balance))
            _balance = balance;
    }

    /// <summary>A top-up of the session: it raises the balance but is no result of play.</summary>
    public void TopUp(double amount)
    {
        if (LoggedIn && double.IsFinite(amount))
            _topUps += amount;
    }

    public double SinceLogin(double now) => LoggedIn ? Math.Max(0, now - _loginAt) : 0;

    /// <summary>
    /// True once each time an interval of play has passed; the next falls due one interval after the
    /// last due time, so a reminder answered late does not shift the ones after it. After a long gap
    /// (a sleeping machine) only one reminder is given.
    /// </summary>
    public bool TakeDue(double now)
    {
        if (!LoggedIn || now < _nextDueAt)
            return false;
        while (_nextDueAt <= now)
            _nextDueAt += IntervalSeconds;
        return true;
    }

    /// <summary>"1 h 05 min" or "12 min", whole minutes played.</summary>
    public static string FormatPlayed(double seconds)
    {
        var minutes = (long)Math.Floor(Math.Max(0, seconds) / 60);
        return minutes >= 60
            ? string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60:00} min")
            : string.Create(CultureInfo.InvariantCulture, $"{minutes} min");
    }

    /// <summary>"+120.50", "-35.00" or "0.00".</summary>
    public static string FormatNet(double net)
    {
        var rounded = Math.Round(net, 2);
        var text = Math.Abs(rounded).ToString("F2", CultureInfo.InvariantCulture);
        return rounded > 0 ? "+" + text : rounded < 0 ? "-" + text : text;
    }
}
