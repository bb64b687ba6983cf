using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Server.Game;

namespace Velmora.Server.Sessions;

internal sealed partial class GameSession
{
    /// <summary>The player's client seed for the Drumel draws from the next commitment; a refusal is one log line and changes nothing.</summary>
    internal async Task SetClientSeedAsync(JsonElement root, string msg)
    {
        if (DrumelTable.ClientSeedRefusal(Account!, Table is not null, root, out var seed) is { } refusal)
        {
            if (MayLogRefusal())
            {
                Log.LogWarning("Refused {Msg} from {Who}: {Reason}", msg, Who, refusal);
            }

            return;
        }

        await Drumel.SetClientSeedAsync(Account!, seed).ConfigureAwait(false);
    }
}
