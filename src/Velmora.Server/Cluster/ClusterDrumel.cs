using Microsoft.Extensions.Logging;
using Orleans;
using Velmora.Server.Data;
using Velmora.Server.Game;

namespace Velmora.Server.Cluster;

/// <summary>
/// A session's way to the single-player table on a cluster node: the player's Drumel grain. A call
/// that fails (the grain's node went away) is made again, for as long as the cluster takes to find
/// the node gone; a spin keeps its id throughout, so it is booked once whatever became of the call.
/// </summary>
internal sealed class ClusterDrumel(IGrainFactory grains, ILogger log) : IDrumelPlay
{
    /// <summary>How long a call is made again after failures: longer than the cluster takes to declare a node dead.</summary>
    internal static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(500);

    public Task<byte[][]> OpenAsync(AccountRecord account, string sessionKey) =>
        AgainAsync(account, () => Of(account).OpenAsync(account.UserName, sessionKey));

    public async Task<DrumelSpin> SpinAsync(AccountRecord account, string sessionKey, BetSlip? slip, string? refusal)
    {
        var id = Guid.NewGuid().ToString("N");
        var answer = await AgainAsync(account, () => Of(account).SpinAsync(account.UserName, sessionKey, slip?.Encode(), refusal, id)).ConfigureAwait(false);
        return new DrumelSpin(answer.Replies, answer.Refusal);
    }

    public Task SetClientSeedAsync(AccountRecord account, string seed) => AgainAsync(account, async () =>
    {
        await Of(account).SetClientSeedAsync(seed).ConfigureAwait(false);
        return true;
    });

    // The player's draws belong to the account, not to this session: the next session plays the same commitment.
    public void Forget()
    {
    }

    private IDrumelGrain Of(AccountRecord account) => grains.GetGrain<IDrumelGrain>(account.Id);

    private async Task<T> AgainAsync<T>(AccountRecord account, Func<Task<T>> call)
    {
        var until = DateTime.UtcNow + Patience;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await call().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException && DateTime.UtcNow + Pause < until)
            {
                if (attempt == 1)
                {
                    log.LogWarning("The Drumel table of {User} does not answer ({Error}); asked again for up to {Seconds} s", account.UserName, e.Message, Patience.TotalSeconds);
                }

                await Task.Delay(Pause).ConfigureAwait(false);
            }
        }
    }
}
