using Velmora.Games.Roulette.Drumel.SharedAssets;

namespace Velmora.UserAuthentications;

/// <summary>A Drumel bet as it is sent: the amounts and the session, message and device words.</summary>
public sealed class DrumelBetClass : DrumelReplayBetClass
{
    public string session_key = "";

    public string msg = "drumel_roulette_timer_bet_confirm";

    public string CONNECTIVITY_DEVICE = "";

    public string soft = "";
}
