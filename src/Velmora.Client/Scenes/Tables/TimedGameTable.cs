using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Velmora.Engine;
using Velmora.Games.Roulette.Timed;
using Velmora.Scenes.TimedTable;

namespace Velmora.Scenes.Tables;

/// <summary>
/// A timed table: its profile, its look, and its reach into the process-wide state of its round
/// controller and bet table. The router's rows, the history's game code, the lobby tile, the result
/// and winning events all follow from the profile.
/// </summary>
public abstract class TimedGameTable : GameTable
{
    [SetsRequiredMembers]
    protected TimedGameTable(TimedTableLook look, string tileIcon, Action<Scene> build)
    {
        Look = look;
        Name = look.Profile.Name;
        Tile = new LobbyTile(look.Profile.Name, look.Profile.RoundSeconds.ToString("0", CultureInfo.InvariantCulture) + " s rounds",
            look.Felt, Color.white, tileIcon);
        ResultEvent = look.Profile.ServerResultEvent;
        ReadResult = look.Profile.ReadResultMessage;
        WinningEvent = look.Profile.WinningEvent;
        Build = build;
    }

    /// <summary>The table's names, times and ways.</summary>
    public TimedTableProfile Profile => Look.Profile;

    /// <summary>How the table's scene looks (felt, title, rules).</summary>
    public TimedTableLook Look { get; }

    /// <summary>The round controller's type, as scene files name it.</summary>
    public abstract Type ManagerType { get; }

    /// <summary>The bet table's type, as scene files name it.</summary>
    public abstract Type BetTableType { get; }

    /// <summary>Betting is open for this player now (the bet table's <c>isUserAlreadyBet</c>).</summary>
    public abstract bool BettingOpen { get; }

    /// <summary>Rounds in which a non-empty bet was sent (the bet table's <c>gameCount</c>).</summary>
    public abstract int SentRounds { get; }

    /// <summary>Marks that a reconnect response has arrived (the round controller's <c>isReceiverMessage</c>).</summary>
    public abstract void MarkReconnectResponse();
}
