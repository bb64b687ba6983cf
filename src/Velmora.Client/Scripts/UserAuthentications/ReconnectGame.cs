namespace Velmora.UserAuthentications;

/// <summary>The request to be put back into a timed table's round.</summary>
public sealed class ReconnectGame
{
    public string msg = "Reconnect_to_game";

    public string user_name = "";

    public string game_type = "";

    public string session_key = "";

    public string soft = "";
}
