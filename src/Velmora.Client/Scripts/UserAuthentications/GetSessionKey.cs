namespace Velmora.UserAuthentications;

/// <summary>The header every incoming message is first read as.</summary>
public sealed class GetSessionKey
{
    public string last_data_received = "";

    public string session_key = "";

    public string msg = "";
}
