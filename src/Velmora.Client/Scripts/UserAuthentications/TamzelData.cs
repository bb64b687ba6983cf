namespace Velmora;

/// <summary>The Tamzel table's current time, reconnect response and timer update.</summary>
public sealed class TamzelData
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
}
