namespace Velmora.UserAuthentications;

/// <summary>A coin top-up for the session named in <c>session_id</c>.</summary>
public sealed class UserAddCoin
{
    public string msg = "";

    public double coins;

    public string session_id = "";
}
