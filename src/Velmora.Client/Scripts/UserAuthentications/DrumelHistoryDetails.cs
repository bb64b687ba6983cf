namespace Velmora.UserAuthentications;

/// <summary>The Drumel table's history reply.</summary>
public sealed class DrumelHistoryDetails
{
    public double winning_money;

    public string session_id = "";

    public int winning_no;

    public double total_money;

    public List<int> history = [];

    public string msg = "";

    public string hand_id = "";

    public int bonus_amount;
}
