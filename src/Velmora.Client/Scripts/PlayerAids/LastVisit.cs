using System.Globalization;
using Velmora.Engine;
using Velmora.Games.Roulette.Drumel;
using Velmora.Games.Roulette.Shared;
using Velmora.Games.Roulette.Timed;
using Velmora.Scenes.Tables;
using Velmora.SocketConnection;

namespace Velmora.PlayerAids;

/// <summary>
/// A bet still in play when the program closed: who placed it, at which table, how much. The next
/// login of the same player is told once what became of it (the server settles it, or refunds it when
/// its round was never played), and the record is gone.
/// </summary>
public static class LastVisit
{
    /// <summary>The record on disk: plain fields, read back with the player files' checks.</summary>
    public sealed class Bet
    {
        public string user = "";
        public string table = "";
        public int amount;
    }

    private static string FilePath => AidFiles.PathFor("LastVisit", "bet");

    /// <summary>Keeps the open table's bet when one is in play; called as the program quits.</summary>
    public static void RecordIfInPlay()
    {
        if (!TableExits.BetInPlay)
            return;
        var timed = EngineObject.FindObjectOfType<TimedBetTable>();
        var drumel = EngineObject.FindObjectOfType<DrumelBetManager>();
        var amount = timed?.totalBetAmout ?? drumel?.totalBetAmout ?? 0;
        var user = DataHandler.Instance?.userDetails.user_name ?? "";
        if (amount <= 0 || user.Length == 0)
            return;
        AidFiles.Write(FilePath, new Bet { user = user, table = TableName(SocketController.ActiveGame), amount = amount });
    }

    /// <summary>The one notice for <paramref name="user"/> about the last visit's bet, or null; the record goes either way once read for its player.</summary>
    public static string? TakeNotice(string user)
    {
        var path = FilePath;
        var bet = AidFiles.Read<Bet>(path);
        if (bet is null || bet.user != user || bet.amount <= 0)
            return null;
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Last visit's record could not be removed: " + ex.Message);
        }
        var amount = bet.amount.ToString(CultureInfo.InvariantCulture);
        return "Your bet of " + amount + " at " + bet.table + " from your last visit was settled by the server, "
            + "or refunded if its round was never played; the balance shown includes it.";
    }

    // The name the lobby's tile shows ("Drumel" for "DrumelNormal"); a table no longer listed by its scene name.
    private static string TableName(string scene) => GameTables.Find(scene)?.Tile.Title ?? scene;
}
