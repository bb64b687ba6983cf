using System.Text;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes;

public static partial class TimedTableLayout
{
    // The grid of the number cells: the zero line is at x = GridLeft, the top of the 3-6-9 row at GridTop.
    private const float GridLeft = 820;
    private const float GridTop = 150;
    private const float CellWidth = 80;
    private const float CellHeight = 100;
    private const float ZeroLeft = 740;
    private const float OutsideRowHeight = 70;
    private const float GroupSpotSize = 30;

    private static void BuildLayout(Transform parent, Wiring wiring)
    {
        var layout = SceneKit.Node("BetLayout", parent, 0, 0).transform;
        SceneKit.Picture("BetLayoutFrame", layout, SpriteNames.PanelWood, 1300, 390, 1160, 500);

        NumberCell(layout, wiring, 0, ZeroLeft + CellWidth / 2, GridTop + 1.5f * CellHeight, CellWidth, 3 * CellHeight);
        for (var n = 1; n <= 36; n++)
        {
            var x = GridLeft + (RouletteGroupSpots.ColumnOf(n) + 0.5f) * CellWidth;
            var y = GridTop + (RouletteGroupSpots.RowOf(n) + 0.5f) * CellHeight;
            NumberCell(layout, wiring, n, x, y, CellWidth, CellHeight);
        }

        // "2 to 1": c1 is the bottom row (1, 4 … 34), c3 the top row.
        var columnLeft = GridLeft + 12 * CellWidth;
        for (var i = 0; i < 3; i++)
            OutsideCell(layout, wiring, i, "2 to 1", columnLeft + CellWidth / 2, GridTop + (2.5f - i) * CellHeight, CellWidth, CellHeight, 24);

        var dozensY = GridTop + 3 * CellHeight + OutsideRowHeight / 2;
        string[] dozens = ["1st 12", "2nd 12", "3rd 12"];
        for (var i = 0; i < 3; i++)
            OutsideCell(layout, wiring, 9 + i, dozens[i], GridLeft + (i * 4 + 2) * CellWidth, dozensY, 4 * CellWidth, OutsideRowHeight, 28);

        var evenY = dozensY + OutsideRowHeight;
        (int Index, string Caption)[] evens = [(7, "1 - 18"), (6, "EVEN"), (4, ""), (3, ""), (5, "ODD"), (8, "19 - 36")];
        for (var i = 0; i < evens.Length; i++)
        {
            var cell = OutsideCell(layout, wiring, evens[i].Index, evens[i].Caption, GridLeft + (i * 2 + 1) * CellWidth, evenY, 2 * CellWidth, OutsideRowHeight, 28);
            if (evens[i].Caption.Length == 0)
            {
                var diamond = evens[i].Index == 4 ? SpriteNames.DiamondRed : SpriteNames.DiamondBlack;
                // The diamond goes under the chip parent so chips lie on top of it.
                var picture = SceneKit.Picture(RouletteFacts.OtherBetKeys[evens[i].Index] + " Diamond", cell, diamond, 0, 0, 90, 50);
                picture.transform.SetSiblingIndex(0);
            }
        }

        // Group spots come last so they lie above the cells they straddle and take the click there.
        foreach (var (key, line, row) in RouletteGroupSpots.All)
        {
            var spot = SceneKit.Button(key, layout, SpriteNames.RoundSpot, GridLeft + line * CellWidth, GridTop + row * CellHeight,
                GroupSpotSize, GroupSpotSize, tint: Color.clear);
            wiring.GroupSpotImages.Add((Image)spot.targetGraphic!);
            spot.onClick.AddListener(() => wiring.Table.GetGroupBetData(spot));
            SceneKit.Node(key + " Chips", spot.transform, 0, 0);
        }
    }

    private static void NumberCell(Transform layout, Wiring wiring, int n, float x, float y, float width, float height)
    {
        var cell = SceneKit.Button("GetNumberBetData:" + Text(n), layout, SpriteNames.NumberCell(n), x, y, width, height,
            () => wiring.Table.GetNumberBetData(n));
        SceneKit.Label("Number" + Text(n) + " Label", cell.transform, Text(n), 0, 0, width, 60, 36, Palette.White, style: FontStyle.Bold);
        wiring.NumberPlaces[n] = SceneKit.Node("NumberBetPlace" + Text(n), cell.transform, 0, 0).transform;
        var trophy = SceneKit.Picture("tropyImages" + Text(n), cell.transform, SpriteNames.Trophy, width / 2 - 16, -height / 2 + 16, 28, 28);
        trophy.gameObject.SetActive(false);
        wiring.Trophies[n] = trophy.gameObject;
    }

    private static Transform OutsideCell(Transform layout, Wiring wiring, int index, string caption, float x, float y, float width, float height, int size)
    {
        var key = RouletteFacts.OtherBetKeys[index];
        var cell = SceneKit.Button("GetOtherBetData:" + key, layout, SpriteNames.OutsideCell, x, y, width, height,
            () => wiring.Table.GetOtherBetData(key));
        if (caption.Length > 0)
            SceneKit.Label(key + " Label", cell.transform, caption, 0, 0, width, height, size, Palette.White, style: FontStyle.Bold);
        wiring.OtherPlaces[index] = SceneKit.Node("OtherBetPlace" + Text(index), cell.transform, 0, 0).transform;
        return cell.transform;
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
