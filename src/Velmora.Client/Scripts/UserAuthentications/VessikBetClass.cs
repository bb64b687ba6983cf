namespace Velmora;

/// <summary>A Vessik bet; straight bets by number, group bets as "amount:key".</summary>
public sealed class VessikBetClass
{
    public int[] bet_no = [];

    public List<string> group_bet = [];

    public int[] neighbour_bet_no = [];

    public int tires;

    public int orphelins;

    public int voisins;

    public int zerospiel;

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

    public string msg = "vessik_roulette_timer_bet_confirm";

    public string CONNECTIVITY_DEVICE = "";

    public string soft = "";
}
