namespace Velmora.Server.Game;

/// <summary>What the back office shows of a table's live round.</summary>
public sealed partial class TimedTable : ITableView
{
    string? ITableView.Node => null;

    bool ITableView.RunsHere => true;

    IReadOnlyList<int> ITableView.WinningHistory => WinningHistory;

    (int Bets, int Players, long StakedCents) ITableView.InPlay => InPlay;

    bool ITableView.Seats(long accountId) => Seats(accountId);

    /// <summary>Where the table counts its rounds' coins and timings; none when null.</summary>
    internal Metrics.ServerMetrics? Meter { get; set; }

    /// <summary>True when the account has a seat at the table now.</summary>
    internal bool Seats(long accountId)
    {
        lock (_gate)
        {
            return _joined.Any(p => p.AccountId == accountId);
        }
    }

    /// <summary>The bets taken for the current round: how many, from how many players, and their stakes in cents.</summary>
    internal (int Bets, int Players, long StakedCents) InPlay
    {
        get
        {
            lock (_gate)
            {
                return (_bets.Count, _bets.Select(b => b.AccountId).Distinct().Count(), _bets.Sum(b => b.Slip.StakeCents));
            }
        }
    }
}
