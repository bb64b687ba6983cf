using Microsoft.Extensions.Logging;
using Velmora.Server.Data;
using Velmora.Server.Net;
using Velmora.Server.Play;

namespace Velmora.Server.Sessions;

/// <summary>Accounts an operator locked from the back office.</summary>
internal sealed partial class GameSession
{
    /// <summary>
    /// True (and answered as an exclusion without end, the one refusal the client shows for an
    /// account barred from play) when an operator locked the account.
    /// </summary>
    private async Task<bool> RefuseLockedAsync(AccountRecord account)
    {
        if (!await _services.Db.IsLockedAsync(account.Id).ConfigureAwait(false))
        {
            return false;
        }

        Log.LogInformation("Login of {User} refused: locked by an operator", account.UserName);
        Send(Wire.Message("user_excluded", w => w.WriteString("until", LimitsService.Iso(Locked))));
        return true;
    }

    // The last moment the wire's times can carry: a lock has no end until an operator lifts it.
    private static readonly DateTimeOffset Locked = new(9999, 12, 31, 0, 0, 0, TimeSpan.Zero);
}
