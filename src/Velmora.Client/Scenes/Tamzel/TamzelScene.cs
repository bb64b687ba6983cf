using Velmora.Engine;
using Velmora.Games.Roulette.Tamzel;
using Velmora.Games.Roulette.Timed;
using Velmora.Scenes.Tables;
using Velmora.Scenes.TimedTable;
using Velmora.UserAuthentications;

namespace Velmora.Scenes.Tamzel;

/// <summary>The table "Tamzel": 75-second rounds, betting open from 60 seconds left, on green felt.</summary>
public static class TamzelScene
{
    public const string Name = "Tamzel";

    public static TimedGameTable<TamzelManager, TamzelBetManager> Table { get; } = new(
        new TimedTableLook
        {
            Profile = new TimedTableProfile<BetClass, TamzelData, resultClass>(Name)
            {
                RoundSeconds = 75,
                OpensAt = 60,
                WarningAt = 30,
                LastCallAt = 24,
                NoMoreBetsAt = 10,
                BetSentAt = 8,
                SilenceChecks = (70, 59, 55),
                WarningSound = true,
                ConfirmShowsAccepted = true,
            },
            Felt = SpriteNames.Felt,
            ReconnectPanelName = nameof(TamzelManager.ReconnectPanne),
        },
        tileIcon: SpriteNames.IconHistory)
    {
        WinningOrder = 1,
    };

    public static void Build(Scene scene) => Table.Build(scene);
}
