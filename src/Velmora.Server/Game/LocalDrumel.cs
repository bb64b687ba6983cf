namespace Velmora.Server.Game;

/// <summary>The single-player table of this process, with the session's own seat.</summary>
internal sealed class LocalDrumel(DrumelTable table) : IDrumelPlay
{
    private readonly DrumelSeat _seat = new();

    public async Task<byte[][]> OpenAsync(long accountId, string sessionKey) =>
        [await table.HistoryAsync(accountId, sessionKey).ConfigureAwait(false), await table.CommitmentAsync(accountId, _seat).ConfigureAwait(false)];

    public Task<DrumelSpin> SpinAsync(long accountId, string sessionKey, BetSlip? slip, string? refusal) =>
        table.PlayAsync(accountId, sessionKey, slip, refusal, _seat, Guid.NewGuid().ToString("N"));

    public Task SetClientSeedAsync(long accountId, string seed)
    {
        _seat.ClientSeed = seed;
        return Task.CompletedTask;
    }

    public void Forget() => _seat.Committed = null;
}
