using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes.Roulette;

/// <summary>
/// A table's minimums and limits as the bet table enforces them, shown in a small panel on the felt
/// (the object <c>TableLimits</c>) and as a paragraph of the rules.
/// </summary>
/// <param name="SmallestChip">the table's smallest chip: the least a straight number takes</param>
/// <param name="LineMinimum">the least the first chips on a line, a corner or an outside box must come to</param>
public sealed record TableLimitsPanel(int SmallestChip, int LineMinimum)
{
    /// <summary>The rows of the panel: what, and from – up to.</summary>
    public IReadOnlyList<(string Kind, string Range)> Rows =>
    [
        ("Number", $"{N(SmallestChip)} – {N(RouletteFacts.NumberLimit)}"),
        ("Group", $"{N(LineMinimum)} – {N(RouletteFacts.NumberLimit)} a number"),
        ("Outside", $"{N(LineMinimum)} – {N(RouletteFacts.OutsideLimit)}"),
        ("Table", $"from {N(SmallestChip)}, up to your balance"),
    ];

    /// <summary>The paragraph of the rules that states the limits.</summary>
    public string RulesParagraph =>
        $"Limits: a number takes {N(SmallestChip)} to {N(RouletteFacts.NumberLimit)}; a line or corner starts at {N(LineMinimum)} "
        + $"and counts against {N(RouletteFacts.NumberLimit)} on each of its numbers; an outside box takes {N(LineMinimum)} to {N(RouletteFacts.OutsideLimit)}. "
        + $"The whole bet may be anything from {N(SmallestChip)} up to your balance.";

    /// <summary>Where every table shows the panel: on the felt under the main wheel, right of the small wheel view.</summary>
    public static readonly Box Place = new(418, 804, 372, 140);

    /// <summary>Builds the panel at <paramref name="at"/> under <paramref name="parent"/>; it takes no clicks.</summary>
    public GameObject Build(Transform parent, Box at)
    {
        var panel = Picture(parent, "TableLimits", at: at, sprite: SpriteNames.Panel).gameObject;
        var p = panel.transform;
        const float RowHeight = 24;
        var top = -at.Height / 2 + 18;
        Label(p, "TableLimitsHeading", at: new(0, top, at.Width - 24, 28), text: "TABLE LIMITS", size: 20, color: Palette.Gold, style: FontStyle.Bold);
        var rows = Rows;
        for (var i = 0; i < rows.Count; i++)
        {
            var y = top + 28 + i * RowHeight;
            var (kind, range) = rows[i];
            Label(p, "TableLimitsKind" + i.ToString(CultureInfo.InvariantCulture), at: new(-at.Width / 2 + 12 + 45, y, 90, RowHeight),
                text: kind, size: 18, color: Palette.TextDim, align: TextAnchor.MiddleLeft);
            Label(p, "TableLimitsRange" + i.ToString(CultureInfo.InvariantCulture), at: new(50, y, at.Width - 124, RowHeight),
                text: range, size: 18, color: Palette.White, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        }
        return panel;
    }

    private static string N(int value) => value.ToString("#,0", CultureInfo.InvariantCulture);
}
