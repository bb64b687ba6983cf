using Velmora.Server.Data;

namespace Velmora.Server.Cluster;

/// <summary>An account's wallet commands as the single-player table books them, through the account's grain.</summary>
internal sealed class AccountWallet(IAccountGrain account) : ISpinWallet
{
    public Task<long> BalanceAsync(long accountId) => account.BalanceAsync(accountId);

    public async Task<SpinOutcome?> SpinAsync(long accountId, string game, long stakeCents, long returnCents, int winningNo, string key, long? roundId = null, DrawProof? proof = null) =>
        await account.SpinAsync(new SpinOrder(accountId, game, stakeCents, returnCents, winningNo, key, roundId, proof?.ServerSeed, proof?.ServerSeedHash, proof?.ClientSeed, proof?.Nonce ?? 0)).ConfigureAwait(false) is { } booked
            ? new SpinOutcome(booked.HandId, booked.BalanceCents)
            : null;
}
