namespace Velmora;

/// <summary>The history server's reply: parallel lists, one entry per hand, oldest first.</summary>
public sealed class HistoryRoot
{
    public string session_key = "";

    public string msg = "";

    public List<double> winning_money = [];

    public List<double> total_bet = [];

    public List<string> hand_id = [];

    public List<int> winning_no = [];

    public List<int> slot_no = [];

    public string game = "";
}
