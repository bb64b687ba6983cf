using Velmora.Engine.Json;

namespace Velmora.SocketConnection;

/// <summary>
/// The hand-built request texts, exactly as the game server expects them (blanks and key order
/// included, so each is written as the raw text it sends). Values are taken when a text is built
/// and escaped as JSON strings.
/// </summary>
public static class OutgoingMessages
{
    private static string Key => JsonUtility.Escape(Globe.SessionKey);

    private static string Device => JsonUtility.Escape(Receiver.connectDevice);

    private static string Soft => JsonUtility.Escape(Receiver.Software);

    /// <summary>"logout_me" as the lobby sends it (logout and quit).</summary>
    public static string LobbyLogout() =>
        $$"""{"msg":"logout_me","session_key":"{{Key}}","CONNECTIVITY_DEVICE":"{{Device}}", "soft":"{{Soft}}"}""";

    /// <summary>"logout_me" as the game tables send it.</summary>
    public static string TableLogout() =>
        $$"""{"msg":"logout_me","session_key":"{{Key}}","soft":"{{Soft}}","CONNECTIVITY_DEVICE":"{{Device}}"}""";

    /// <summary>"change_my_password" with the typed old and new passwords.</summary>
    public static string ChangePassword(string oldPassword, string newPassword) =>
        $$"""{"msg":"change_my_password","session_key":"{{Key}}","CONNECTIVITY_DEVICE":"{{Device}}", "soft":"{{Soft}}" ,"old_password":"{{JsonUtility.Escape(oldPassword)}}","new_password":"{{JsonUtility.Escape(newPassword)}}"}""";

    /// <summary>A timed table's join request ("add_me_in_tamzel_roulette_timer").</summary>
    public static string JoinTimedTable(string msg) =>
        $$"""{"msg":"{{JsonUtility.Escape(msg)}}","session_key":"{{Key}}", "soft":"{{Soft}}"}""";

    /// <summary>A timed table's leave request ("leave_me_from_tamzel_roulette_timer") as the table sends it.</summary>
    public static string LeaveTimedTable(string msg) =>
        $$"""{"msg":"{{JsonUtility.Escape(msg)}}","session_key":"{{Key}}","CONNECTIVITY_DEVICE":"{{Device}}", "soft":"{{Soft}}"}""";

    /// <summary>"leave_me_from_tamzel_roulette_timer" as the single-player table sends it on the way back to the lobby.</summary>
    public static string LeaveDrumel() =>
        $$"""{"msg":"leave_me_from_tamzel_roulette_timer","session_key":"{{Key}}","CONNECTIVITY_DEVICE":"{{Device}}" , "soft":"{{Soft}}"}""";

    /// <summary>"drumel_roulette_normal_history", the single-player table's history request.</summary>
    public static string DrumelHistory() =>
        $$"""{"msg":"drumel_roulette_normal_history","session_key":"{{Key}}","CONNECTIVITY_DEVICE":"{{Device}}" , "soft":"{{Soft}}" }""";
}
