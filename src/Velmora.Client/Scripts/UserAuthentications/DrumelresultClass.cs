namespace Velmora.UserAuthentications;

/// <summary>The result of one Drumel spin.</summary>
public sealed class DrumelresultClass : IRoundResult
{
    public double winning_money;

    public string session_id = "";

    public int winning_no;

    public string msg = "";

    public List<int> history = [];

    public double total_money;

    public string hand_id = "";

    public int bonus_amount;

    int IRoundResult.WinningNumber => winning_no;

    double IRoundResult.TotalMoney => total_money;
}
