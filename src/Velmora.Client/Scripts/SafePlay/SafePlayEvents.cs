namespace Velmora.SafePlay;

/// <summary>The events of safer play, raised by the router from the server's messages.</summary>
public static class SafePlayEvents
{
    /// <summary>"play_rules" was read and applied; no argument.</summary>
    public const string PLAY_RULES = "PLAY_RULES";

    /// <summary>"limits": the player's limits, as the JSON text.</summary>
    public const string LIMITS = "LIMITS";

    /// <summary>"bet_refused": a bet the server turned down, as the JSON text.</summary>
    public const string BET_REFUSED = "BET_REFUSED";

    /// <summary>"session_limit_reached"; no argument.</summary>
    public const string SESSION_LIMIT_REACHED = "SESSION_LIMIT_REACHED";

    /// <summary>"logged_out": the server ended the session, as the JSON text.</summary>
    public const string SERVER_LOGOUT = "SERVER_LOGOUT";

    /// <summary>"user_excluded": a login of an excluded account, as the JSON text.</summary>
    public const string USER_EXCLUDED = "USER_EXCLUDED";
}
