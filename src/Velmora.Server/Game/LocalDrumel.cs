using Velmora.Server.Data;

namespace Velmora.Server.Game;

/// <summary>The single-player table of this process, with the session's own seat.</summary>
internal sealed class LocalDrumel(DrumelTable table) : IDrumelPlay
{
    private readonly DrumelSeat _seat = new();

    public async Task<byte[][]> OpenAsync(AccountRecord account, string sessionKey) =>
        [await table.HistoryAsync(account.Id, sessionKey).ConfigureAwait(false), await table.CommitmentAsync(account.Id, _seat).ConfigureAwait(false)];

    public Task<DrumelSpin> SpinAsync(AccountRecord account, string sessionKey, BetSlip? slip, string? refusal) =>
        table.PlayAsync(account.Id, sessionKey, slip, refusal, _seat, Guid.NewGuid().ToString("N"));

    public Task SetClientSeedAsync(AccountRecord account, string seed)
    {
        _seat.ClientSeed = seed;
        return Task.CompletedTask;
    }

    public void Forget() => _seat.Committed = null;
}
