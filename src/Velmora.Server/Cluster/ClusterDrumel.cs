using Microsoft.Extensions.Logging;
using Orleans;
using Velmora.Server.Data;
using Velmora.Server.Game;

namespace Velmora.Server.Cluster;

/// <summary>
/// A session's way to the single-player table on a cluster node: the player's Drumel grain. A call
/// that fails (the grain's node went away) is made again (<see cref="CallAgain"/>); a spin keeps its
/// id throughout, so it is booked once whatever became of the call.
/// </summary>
internal sealed class ClusterDrumel(IGrainFactory grains, ILogger log) : IDrumelPlay
{
    public Task<byte[][]> OpenAsync(AccountRecord account, string sessionKey) =>
        AgainAsync(account, () => Of(account).OpenAsync(account.UserName, sessionKey));

    public async Task<DrumelSpin> SpinAsync(AccountRecord account, string sessionKey, BetSlip? slip, string? refusal)
    {
        var id = Guid.NewGuid().ToString("N");
        var answer = await AgainAsync(account, () => Of(account).SpinAsync(account.UserName, sessionKey, slip?.Encode(), refusal, id)).ConfigureAwait(false);
        return new DrumelSpin(answer.Replies, answer.Refusal);
    }

    public Task SetClientSeedAsync(AccountRecord account, string seed) => CallAgain.RunAsync(log, What(account), () => Of(account).SetClientSeedAsync(seed));

    // The player's draws belong to the account, not to this session: the next session plays the same commitment.
    public void Forget()
    {
    }

    private IDrumelGrain Of(AccountRecord account) => grains.GetGrain<IDrumelGrain>(account.Id);

    private Task<T> AgainAsync<T>(AccountRecord account, Func<Task<T>> call) => CallAgain.RunAsync(log, What(account), call);

    private static string What(AccountRecord account) => "The Drumel table of " + account.UserName;
}
