using Velmora.Engine;
using Velmora.Games.Roulette.Timed;
using Velmora.Games.Roulette.Vessik;
using Velmora.Scenes.Tables;
using Velmora.Scenes.TimedTable;
using Velmora.UserAuthentications;

namespace Velmora.Scenes.Vessik;

/// <summary>The table "Vessik": 55-second rounds, betting open from 40 seconds left, on burgundy felt.</summary>
public static class VessikScene
{
    public const string Name = "Vessik";

    public static TimedGameTable<VessikManager, VessikBetManager> Table { get; } = new(
        new TimedTableLook
        {
            Profile = new TimedTableProfile<VessikBetClass, VessikData, VessikresultClass>(Name)
            {
                RoundSeconds = 55,
                OpensAt = 40,
                WarningAt = 16,
                LastCallAt = 14,
                NoMoreBetsAt = 8,
                BetSentAt = 6,
                SilenceChecks = (50, 40, 35),
                HideBonusBeforeBetEvent = true,
                ReconnectGatesJoin = true,
                ReconnectMarkedAfterEvent = true,
                HandIdCarriesResult = true,
            },
            Felt = SpriteNames.FeltBurgundy,
            ReconnectPanelName = nameof(VessikManager.ReconnectPannel),
        },
        tileIcon: SpriteNames.IconHistory)
    {
        WinningOrder = 0,
    };

    public static void Build(Scene scene) => Table.Build(scene);
}
