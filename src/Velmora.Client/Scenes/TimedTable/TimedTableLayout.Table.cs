using System.Text;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes;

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

    /// <summary>The reset template: an empty bet with 37 zeros per number list, no device word and the table's confirm message.</summary>
    internal static string ResetTemplate(string confirmMsg)
    {
        var zeros = string.Join(',', Enumerable.Repeat("0", 37));
        var sb = new StringBuilder();
        sb.Append("{\"bet_no\":[").Append(zeros).Append("],\"group_bet\":[],\"neighbour_bet_no\":[").Append(zeros).Append(']');
        foreach (var key in (string[])["tires", "orphelins", "voisins", "zerospiel", "c1_bet", "c2_bet", "c3_bet", "black_bet", "red_bet",
                     "odd_bet", "even_bet", "bet_1_18", "bet_19_36", "first_12", "second_12", "third_12", "total_bet"])
        {
            sb.Append(",\"").Append(key).Append("\":0");
        }
        sb.Append(",\"session_key\":\"\",\"msg\":\"").Append(confirmMsg).Append("\",\"soft\":\"\"}");
        return sb.ToString();
    }
}
