using System.Diagnostics.CodeAnalysis;
using Velmora.Games.Roulette.Timed;
using Velmora.Scenes.TimedTable;

namespace Velmora.Scenes.Tables;

/// <summary>A timed table of round controller <typeparamref name="TManager"/> and bet table <typeparamref name="TTable"/>.</summary>
public sealed class TimedGameTable<TManager, TTable> : TimedGameTable
    where TManager : TimedRoundController<TManager, TTable>, new()
    where TTable : TimedBetTable<TTable>, new()
{
    [SetsRequiredMembers]
    public TimedGameTable(TimedTableLook look, string tileIcon)
        : base(look, tileIcon, _ => TimedTableScene.Build<TManager, TTable>(look))
    {
    }

    public override Type ManagerType => typeof(TManager);

    public override Type BetTableType => typeof(TTable);

    public override bool BettingOpen => TimedBetTable<TTable>.isUserAlreadyBet;

    public override int SentRounds => TimedBetTable<TTable>.gameCount;

    public override void MarkReconnectResponse() => TimedRoundController<TManager, TTable>.isReceiverMessage = true;
}
