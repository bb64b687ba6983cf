namespace Velmora;

/// <summary>A Drumel bet; straight bets by number, group bets as "amount:key".</summary>
public sealed class DrumelBetClass
{
    public int[] bet_no = [];

    public List<string> group_bet = [];

    public int c1_bet;

    public int c2_bet;

    public int c3_bet;

    public int black_bet;

    public int red_bet;

    public int odd_bet;

    public int even_bet;

    public int bet_1_18;

    public int bet_19_36;

    public int first_12;

    public int second_12;

    public int third_12;

    public int total_bet;

    public string session_key = "";

    public string msg = "drumel_roulette_timer_bet_confirm";

    public string CONNECTIVITY_DEVICE = "";

    public string soft = "";
}
