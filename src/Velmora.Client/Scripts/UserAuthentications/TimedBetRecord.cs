namespace Velmora.UserAuthentications;

/// <summary>
/// A timed table's bet as it is sent: the amounts and the session, message and device words. Each
/// table's record names its own default <c>msg</c>.
/// </summary>
public abstract class TimedBetRecord : TimedBetAmounts
{
    public string session_key = "";

    public string msg = "";

    public string CONNECTIVITY_DEVICE = "";

    public string soft = "";
}
