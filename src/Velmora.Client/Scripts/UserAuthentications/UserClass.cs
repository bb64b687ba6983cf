namespace Velmora.UserAuthentications;

/// <summary>The login request; written with the record writer, keys in field order.</summary>
public sealed class UserClass
{
    public string msg = "login";

    public string user_name = "";

    public string password = "";

    public string mac_add = "";

    public string session_key = "";

    public string CONNECTIVITY_DEVICE = "";

    public string version = "";

    public string soft = "";
}
