namespace Velmora.UserAuthentications;

/// <summary>
/// The nine fields that a timed table's time, reconnect, timer-update and result messages share.
/// </summary>
public abstract class TimedRoundRecord : IRoundResult
{
    public double winning_money;

    public string session_id = "";

    public int winning_no;

    public string msg = "";

    public List<int> winning_history = [];

    public int running_timer;

    public double total_money;

    public string hand_id = "";

    public int bonus_amount;

    int IRoundResult.WinningNumber => winning_no;

    double IRoundResult.TotalMoney => total_money;
}
