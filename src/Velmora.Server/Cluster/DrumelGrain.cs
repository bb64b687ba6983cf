using Orleans;
using Orleans.Placement;
using Velmora.Server.Game;

namespace Velmora.Server.Cluster;

/// <summary>
/// A player's single-player table on the node that holds it: the same <see cref="DrumelTable"/> a
/// single server runs, with the player's seat, its wallet the account's grain. A spin asked for again
/// by its id, while this activation still knows it, gets the same replies without a draw.
/// </summary>
[PreferLocalPlacement]
internal sealed class DrumelGrain(NodeBooks books, IGrainFactory grains) : Grain, IDrumelGrain
{
    private readonly DrumelSeat _seat = new();
    private (string Id, DrumelAnswer Answer)? _last;

    private long AccountId => this.GetPrimaryKeyLong();

    private DrumelTable TableOf(string userName) => new(books.Store, new AccountWallet(grains.GetGrain<IAccountGrain>(userName)));

    public async Task<byte[][]> OpenAsync(string userName, string sessionKey)
    {
        var table = TableOf(userName);
        return [await table.HistoryAsync(AccountId, sessionKey).ConfigureAwait(true), await table.CommitmentAsync(AccountId, _seat).ConfigureAwait(true)];
    }

    public async Task<DrumelAnswer> SpinAsync(string userName, string sessionKey, string? slip, string? refusal, string spinId)
    {
        if (_last is { } last && last.Id == spinId)
        {
            return last.Answer;
        }

        var decoded = slip is null ? null : BetSlip.Decode(slip);
        if (slip is not null && decoded is null)
        {
            refusal = "the bet could not be read";
        }

        var spin = await TableOf(userName).PlayAsync(AccountId, sessionKey, decoded, refusal, _seat, spinId).ConfigureAwait(true);
        var answer = new DrumelAnswer(spin.Replies, spin.Refusal);
        _last = (spinId, answer);
        return answer;
    }

    public Task SetClientSeedAsync(string seed)
    {
        _seat.ClientSeed = seed;
        return Task.CompletedTask;
    }
}
