namespace Velmora.Info;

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

    /// <summary>The round of each hand (0 when the server keeps none); parallel to the lists above.</summary>
    public List<long> round_id = [];

    /// <summary>The revealed server seed of each hand's round ("" when none is on record).</summary>
    public List<string> server_seed = [];
}
