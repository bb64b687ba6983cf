using System.Globalization;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.SafePlay;

/// <summary>
/// The rules of play the server sent after login ("play_rules"). They bind over the client's own
/// settings: an own setting may be stricter (automatic play off, a shorter reality check), never
/// looser. Until a server sends rules the open profile holds, which changes nothing.
/// </summary>
public static class PlayRules
{
    /// <summary>Longest least cycle and longest interval a server may ask for; beyond is a broken message.</summary>
    private const int MaxCycleMs = 600_000;
    private const int MaxMinutes = 7 * 24 * 60;

    public static string Jurisdiction { get; private set; } = "open";

    /// <summary>The server allows automatic spins.</summary>
    public static bool Autoplay { get; private set; } = true;

    public static int MinCycleMs { get; private set; }

    /// <summary>Every table shows the time and the net position since login.</summary>
    public static bool SessionClock { get; private set; }

    /// <summary>Longest time between reality checks the server requires; 0: none.</summary>
    public static int RealityCheckMinutes { get; private set; }

    public static int IdleLogoutMinutes { get; private set; }

    /// <summary>Automatic spins may be offered: the server allows them and the setting does not turn them off.</summary>
    public static bool AutoplayAllowed => Autoplay && ClientSettings.AutoplayEnabled;

    /// <summary>The limits tools come before an account's first bet (the lobby opens them).</summary>
    public static bool ToolsBeforeFirstBet => Jurisdiction == "mt";

    /// <summary>Minutes between two reality checks: the setting's, or the server's when that is shorter or the setting has none.</summary>
    public static int EffectiveRealityCheckMinutes
    {
        get
        {
            var own = ClientSettings.RealityCheckMinutes;
            if (RealityCheckMinutes <= 0)
                return own;
            return own > 0 ? Math.Min(own, RealityCheckMinutes) : RealityCheckMinutes;
        }
    }

    /// <summary>
    /// Reads a "play_rules" text. Every field must be there with its type and in range; otherwise the
    /// message is ignored with one log line and the rules stay as they were. True when applied.
    /// </summary>
    public static bool Apply(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Ignore("not an object");
            if (!root.TryGetProperty("jurisdiction", out var j) || j.ValueKind != JsonValueKind.String || j.GetString() is not { Length: > 0 and <= 16 } name)
                return Ignore("jurisdiction missing or not a short text");
            if (!Flag(root, "autoplay", out var autoplay) || !Flag(root, "session_clock", out var clock))
                return Ignore("autoplay or session_clock missing or not true/false");
            var numbers = Whole(root, "min_cycle_ms", MaxCycleMs, out var cycle) & Whole(root, "reality_check_minutes", MaxMinutes, out var reality)
                & Whole(root, "idle_logout_minutes", MaxMinutes, out var idle);
            if (!numbers)
                return Ignore("min_cycle_ms, reality_check_minutes or idle_logout_minutes missing or not a whole number in range");
            Jurisdiction = name;
            Autoplay = autoplay;
            SessionClock = clock;
            MinCycleMs = cycle;
            RealityCheckMinutes = reality;
            IdleLogoutMinutes = idle;
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"Rules of play {name}: autoplay {autoplay}, least cycle {cycle} ms, session clock {clock}, reality check {reality} min, idle logout {idle} min"));
            return true;
        }
        catch (JsonException e)
        {
            return Ignore(e.Message);
        }
    }

    private static bool Ignore(string why)
    {
        Debug.LogWarning("play_rules ignored: " + why + "; the rules stay as they were.");
        return false;
    }

    private static bool Flag(JsonElement root, string name, out bool value)
    {
        value = false;
        if (!root.TryGetProperty(name, out var e) || e.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return false;
        value = e.GetBoolean();
        return true;
    }

    private static bool Whole(JsonElement root, string name, int max, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value) && value >= 0 && value <= max;
    }

    static PlayRules() => ProcessState.RegisterReset(Reset);

    internal static void Reset()
    {
        Jurisdiction = "open";
        Autoplay = true;
        MinCycleMs = 0;
        SessionClock = false;
        RealityCheckMinutes = 0;
        IdleLogoutMinutes = 0;
    }
}
