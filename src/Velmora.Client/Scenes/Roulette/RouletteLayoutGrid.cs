using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes.Roulette;

/// <summary>
/// The European layout every roulette table bets on: the wooden frame, the 37 number cells with their
/// trophy markers, the twelve outside cells and the 108 group spots, with the tap of each spot sent to
/// the table and room for what the table shows on a spot (chip stacks, or a coin with its amount).
/// </summary>
public static class RouletteLayoutGrid
{
    // The zero line is at x = GridLeft, the top of the 3-6-9 row at GridTop. The grid (zero, twelve
    // columns, "2 to 1") is centred in the frame with a margin inside its wooden rim on every side.
    public const float GridLeft = 844;
    public const float GridTop = 182;
    public const float CellWidth = 76;
    public const float CellHeight = 96;
    public const float OutsideRowHeight = 66;
    public const float GroupSpotSize = 30;

    /// <summary>The wooden frame round the grid: its rim is about 32 pixels wide.</summary>
    public static readonly Box Frame = new(1300, 392, 1160, 520);

    /// <summary>
    /// What a table does with the grid's spots: each hook binds the spot's tap to the table (the
    /// binding is the table's own call, so a scene file can store it) and fills the spot.
    /// </summary>
    public sealed class Hooks
    {
        /// <summary>Number n's cell (number, the cell, its rectangle), once its caption is on it.</summary>
        public required Action<int, Button, Box> Number { get; init; }

        /// <summary>An outside cell (index in <see cref="RouletteFacts.OtherBetKeys"/>, the cell, its rectangle).</summary>
        public required Action<int, Button, Box> Outside { get; init; }

        /// <summary>A group spot (key, the spot); the spot's object name is its key.</summary>
        public required Action<string, Button> Group { get; init; }
    }

    /// <summary>The built grid: its root, the trophy of each number, and the group spots' pictures.</summary>
    public sealed record Grid(Transform Root, GameObject[] Trophies, List<Image> GroupSpotImages);

    /// <summary>The outside cells: index in <see cref="RouletteFacts.OtherBetKeys"/>, caption ("" for a colour diamond) and rectangle.</summary>
    public static IEnumerable<(int Index, string Caption, Box At)> OutsideCells()
    {
        // "2 to 1": c1 is the bottom row (1, 4 … 34), c3 the top row.
        var columnX = GridLeft + 12.5f * CellWidth;
        for (var i = 0; i < 3; i++)
            yield return (i, "2 to 1", new(columnX, GridTop + (2.5f - i) * CellHeight, CellWidth, CellHeight));
        var dozensY = GridTop + 3 * CellHeight + OutsideRowHeight / 2;
        string[] dozens = ["1st 12", "2nd 12", "3rd 12"];
        for (var i = 0; i < 3; i++)
            yield return (9 + i, dozens[i], new(GridLeft + (i * 4 + 2) * CellWidth, dozensY, 4 * CellWidth, OutsideRowHeight));
        (int Index, string Caption)[] evens = [(7, "1 - 18"), (6, "EVEN"), (4, ""), (3, ""), (5, "ODD"), (8, "19 - 36")];
        for (var i = 0; i < evens.Length; i++)
            yield return (evens[i].Index, evens[i].Caption, new(GridLeft + (i * 2 + 1) * CellWidth, dozensY + OutsideRowHeight, 2 * CellWidth, OutsideRowHeight));
    }

    /// <summary>The rectangle of number n's cell (the zero spans the three rows left of the grid).</summary>
    public static Box NumberCell(int n) => n == 0
        ? new(GridLeft - CellWidth / 2, GridTop + 1.5f * CellHeight, CellWidth, 3 * CellHeight)
        : new(GridLeft + (RouletteGroupSpots.ColumnOf(n) + 0.5f) * CellWidth, GridTop + (RouletteGroupSpots.RowOf(n) + 0.5f) * CellHeight, CellWidth, CellHeight);

    public static Grid Build(Transform parent, Hooks hooks)
    {
        var layout = Node(parent, "BetLayout", at: new(0, 0)).transform;
        Picture(layout, "BetLayoutFrame", at: Frame, sprite: SpriteNames.PanelWood);
        var trophies = new GameObject[37];
        for (var n = 0; n <= 36; n++)
        {
            var at = NumberCell(n);
            var cell = Button(layout, "GetNumberBetData:" + Text(n), at: at, sprite: SpriteNames.NumberCell(n));
            Label(cell.transform, "Number" + Text(n) + " Label", at: new(0, 0, at.Width, 60), text: Text(n), size: 36, style: FontStyle.Bold);
            hooks.Number(n, cell, at);
            var trophy = Picture(cell.transform, "tropyImages" + Text(n), at: new(at.Width / 2 - 16, -at.Height / 2 + 16, 28, 28), sprite: SpriteNames.Trophy);
            trophy.gameObject.SetActive(false);
            trophies[n] = trophy.gameObject;
        }

        foreach (var (index, caption, at) in OutsideCells())
        {
            var key = RouletteFacts.OtherBetKeys[index];
            var cell = Button(layout, "GetOtherBetData:" + key, at: at, sprite: SpriteNames.OutsideCell);
            if (caption.Length > 0)
            {
                Label(cell.transform, key + " Label", at: new(0, 0, at.Width, at.Height), text: caption, size: index < 3 ? 21 : 28, style: FontStyle.Bold);
            }
            else
            {
                // The diamond lies first in the cell, under whatever the table puts on the spot.
                var diamond = index == 4 ? SpriteNames.DiamondRed : SpriteNames.DiamondBlack;
                Picture(cell.transform, key + " Diamond", at: new(0, 0, 90, 50), sprite: diamond);
            }
            hooks.Outside(index, cell, at);
        }

        // Group spots come last so they lie above the cells they straddle and take the click there.
        var spots = new List<Image>(RouletteGroupSpots.All.Count);
        foreach (var (key, line, row) in RouletteGroupSpots.All)
        {
            var spot = Button(layout, key, at: new(GridLeft + line * CellWidth, GridTop + row * CellHeight, GroupSpotSize, GroupSpotSize),
                sprite: SpriteNames.RoundSpot, tint: Color.clear);
            spots.Add((Image)spot.targetGraphic!);
            hooks.Group(key, spot);
        }
        return new Grid(layout, trophies, spots);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
