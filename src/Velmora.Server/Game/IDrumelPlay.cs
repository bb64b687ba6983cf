using Velmora.Server.Data;

namespace Velmora.Server.Game;

/// <summary>
/// A session's way to the single-player table: in a server process of its own, the table with the
/// session's own seat (<see cref="LocalDrumel"/>); on a cluster node, the player's Drumel grain.
/// </summary>
internal interface IDrumelPlay
{
    /// <summary>The replies to the player opening the table: the history with the balance, then the next spin's commitment.</summary>
    Task<byte[][]> OpenAsync(AccountRecord account, string sessionKey);

    /// <summary>Plays a spin read and checked by the session (<see cref="DrumelTable.Read"/>); <paramref name="slip"/> null plays one that books nothing.</summary>
    Task<DrumelSpin> SpinAsync(AccountRecord account, string sessionKey, BetSlip? slip, string? refusal);

    /// <summary>Takes a client seed the session checked for the next commitment.</summary>
    Task SetClientSeedAsync(AccountRecord account, string seed);

    /// <summary>The session ended: a draw committed to for it is never played for whoever logs in next on the connection.</summary>
    void Forget();
}
