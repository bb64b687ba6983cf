using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.Games.Roulette.Timed;
using Velmora.Scenes.Roulette;

namespace Velmora.Scenes.TimedTable;

public static partial class TimedTableLayout
{
    private static void BuildLayout(Transform parent, Wiring wiring)
    {
        // Each spot holds the parent its chip stack is built under.
        var grid = RouletteLayoutGrid.Build(parent, new RouletteLayoutGrid.Hooks
        {
            Number = (n, cell, _) =>
            {
                cell.onClick.AddCall(() => wiring.Table.GetNumberBetData(n));
                wiring.NumberPlaces[n] = SceneKit.Node(cell.transform, "NumberBetPlace" + Text(n), at: new(0, 0)).transform;
            },
            Outside = (i, cell, _) =>
            {
                var key = RouletteFacts.OtherBetKeys[i];
                cell.onClick.AddCall(() => wiring.Table.GetOtherBetData(key));
                wiring.OtherPlaces[i] = SceneKit.Node(cell.transform, "OtherBetPlace" + Text(i), at: new(0, 0)).transform;
            },
            Group = (key, spot) =>
            {
                spot.onClick.AddCall(() => wiring.Table.GetGroupBetData(spot));
                SceneKit.Node(spot.transform, key + " Chips", at: new(0, 0));
            },
        });
        grid.Trophies.CopyTo(wiring.Trophies, 0);
        wiring.GroupSpotImages.AddRange(grid.GroupSpotImages);
    }

    /// <summary>
    /// The reset template: the table's own empty bet record as the engine's writer writes it, in the
    /// record's field order, with a zero for each number in both number lists and the record's confirm message.
    /// </summary>
    internal static string ResetTemplate(TimedTableProfile profile)
    {
        var empty = profile.NewBet();
        empty.bet_no = new int[RouletteFacts.Numbers];
        empty.neighbour_bet_no = new int[RouletteFacts.Numbers];
        return JsonUtility.ToJson(empty);
    }
}
