namespace Velmora.Games.Roulette.Drumel.SharedAssets;

/// <summary>
/// The amounts of a Drumel bet: straight bets by number, group bets as "amount:key", the twelve
/// outside amounts in the outside order, and the total. The part of a bet that a replay places again.
/// </summary>
public class DrumelReplayBetClass
{
    public int[] bet_no = new int[37];

    public List<string> group_bet = [];

    // One declaration keeps the twelve outside amounts in the outside order, which is the wire's key order.
    public int c1_bet, c2_bet, c3_bet, black_bet, red_bet, odd_bet, even_bet, bet_1_18, bet_19_36, first_12, second_12, third_12;

    public int total_bet;
}
