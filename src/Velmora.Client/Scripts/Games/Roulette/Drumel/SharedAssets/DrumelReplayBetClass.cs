namespace Velmora;

/// <summary>The part of a Drumel bet that a replay places again.</summary>
public sealed class DrumelReplayBetClass
{
    public int[] bet_no = new int[37];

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
}
