using Microsoft.Extensions.Logging;

namespace Velmora.Server.Sessions;

/// <summary>
/// The lines a session writes for every bet, compiled once: nothing is boxed or formatted, and
/// the player's name is not put together, unless information lines are kept.
/// </summary>
internal sealed partial class GameSession
{
    [LoggerMessage(Level = LogLevel.Information, Message = "{Table} bet of {Total} from {Who} accepted")]
    private static partial void LogBetAccepted(ILogger log, string table, long total, string who);

    private void BetAcceptedLine(string table, long total)
    {
        if (Log.IsEnabled(LogLevel.Information))
        {
            LogBetAccepted(Log, table, total, Who);
        }
    }
}
