namespace Velmora.UserAuthentications;

/// <summary>The login acceptance: the logged-in user's record.</summary>
public sealed class UserDetails
{
    public string msg = "";

    public string user_name = "";

    public string password = "";

    public string ROULETTE_GAMES = "";

    public string CARD_GAMES = "";

    public string DRAW_GAMES = "";

    public string VIP_DRAW_GAMES = "";

    public string VIP_ROULETTE_GAMES = "";

    public string JETX_GAMES = "";

    public string SLOT_GAMES = "";

    public string[] eligibleGame = [];

    public double coin_balance;
}
