using Velmora.Server.Net;

namespace Velmora.Server.Play;

/// <summary>
/// The rules of play a regulator sets, one profile per jurisdiction (<c>Server:Jurisdiction</c>).
/// <see cref="Open"/> is the default and changes nothing at the tables; docs/JURISDICTIONS.md gives
/// every rule with its source.
/// </summary>
/// <param name="Name">"open", "gb", "on" or "mt".</param>
/// <param name="Autoplay">Automatic spins may be offered.</param>
/// <param name="MinCycleMs">Least time from one Drumel bet to the next, in milliseconds; 0: none.</param>
/// <param name="SessionClock">Every table shows the time and the net position since login.</param>
/// <param name="RealityCheckMinutes">Longest time between two reality checks; 0: the client's own setting holds.</param>
/// <param name="IdleLogoutMinutes">A session with no bet this long is logged out; 0: never.</param>
/// <param name="ToolsBeforeFirstBet">The lobby shows the limits and exclusion tools before an account's first bet.</param>
public sealed record Jurisdiction(string Name, bool Autoplay, int MinCycleMs, bool SessionClock, int RealityCheckMinutes, int IdleLogoutMinutes, bool ToolsBeforeFirstBet)
{
    public static readonly Jurisdiction Open = new("open", Autoplay: true, MinCycleMs: 0, SessionClock: false, RealityCheckMinutes: 0, IdleLogoutMinutes: 0, ToolsBeforeFirstBet: false);

    public static readonly Jurisdiction Gb = new("gb", Autoplay: false, MinCycleMs: 5000, SessionClock: true, RealityCheckMinutes: 60, IdleLogoutMinutes: 0, ToolsBeforeFirstBet: false);

    public static readonly Jurisdiction On = new("on", Autoplay: true, MinCycleMs: 0, SessionClock: true, RealityCheckMinutes: 60, IdleLogoutMinutes: 30, ToolsBeforeFirstBet: false);

    public static readonly Jurisdiction Mt = new("mt", Autoplay: true, MinCycleMs: 0, SessionClock: false, RealityCheckMinutes: 60, IdleLogoutMinutes: 0, ToolsBeforeFirstBet: true);

    public static IReadOnlyList<Jurisdiction> All { get; } = [Open, Gb, On, Mt];

    /// <summary>The profile named <paramref name="name"/> (any case), or null.</summary>
    public static Jurisdiction? Find(string? name) =>
        All.FirstOrDefault(j => string.Equals(j.Name, name?.Trim(), StringComparison.OrdinalIgnoreCase));

    /// <summary>The profile as the client hears it after its login.</summary>
    internal byte[] PlayRules() => Wire.Message("play_rules", w =>
    {
        w.WriteString("jurisdiction", Name);
        w.WriteBoolean("autoplay", Autoplay);
        w.WriteNumber("min_cycle_ms", MinCycleMs);
        w.WriteBoolean("session_clock", SessionClock);
        w.WriteNumber("reality_check_minutes", RealityCheckMinutes);
        w.WriteNumber("idle_logout_minutes", IdleLogoutMinutes);
    });
}
