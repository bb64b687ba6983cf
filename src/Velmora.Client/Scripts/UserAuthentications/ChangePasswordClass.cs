namespace Velmora.UserAuthentications;

/// <summary>The answer to a change of password.</summary>
public sealed class ChangePasswordClass
{
    public string session_key = "";

    public string msg = "";
}
