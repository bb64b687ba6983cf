using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Timed;
using Velmora.Info;
using Velmora.Scenes.Roulette;
using Velmora.Utils;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes.TimedTable;

public static partial class TimedTableScene
{
    /// <summary>Design pixels from one history row to the next.</summary>
    internal const float HistoryRowHeight = 52;
    private const float HistoryTop = -250;

    /// <summary>The objects of the history panel that the viewer fills.</summary>
    private sealed record HistoryView(GameObject Template, Transform Rows, Text Game, Text Player);

    // Columns of a row, left to right: number, hand id, winning number, total bet, winnings.
    private static readonly (float X, float Width, TextAnchor Align)[] HistoryColumns =
    [
        (-455, 70, TextAnchor.MiddleCenter),
        (-235, 330, TextAnchor.MiddleLeft),
        (20, 120, TextAnchor.MiddleCenter),
        (200, 200, TextAnchor.MiddleRight),
        (395, 180, TextAnchor.MiddleRight),
    ];

    /// <summary>
    /// The player's past hands at this table: a card with the table's and the player's name, a caption
    /// row, room for ten rows and a close control. The row template holds five cells in column order;
    /// the winning number's cell is a wheel-coloured badge with the number on it.
    /// </summary>
    private static GameObject BuildHistoryPanel(Transform parent, out Button close, out HistoryView view)
    {
        var panel = TableParts.Modal(parent, nameof(TimedRoundController.historyPanel), 1120, 900, "Your last hands", null, out var card);
        var game = Label(card, "HistoryGameName", at: new(-300, -330, 420, 40), size: 30, color: Palette.White, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        var player = Label(card, "HistoryPlayerName", at: new(300, -330, 420, 40), size: 30, color: Palette.White, align: TextAnchor.MiddleRight);
        Picture(card, "HistoryCaptionBar", at: new(0, -290, 1040, 40), sprite: SpriteNames.Rounded, color: new Color(0, 0, 0, 0.35f));
        string[] captions = ["#", "HAND", "NUMBER", "BET", "WON"];
        for (var i = 0; i < captions.Length; i++)
        {
            var (x, width, align) = HistoryColumns[i];
            Label(card, "HistoryCaption" + captions[i], at: new(x, -290, width, 36), text: captions[i], size: 22, color: Palette.TextDim, align: align, style: FontStyle.Bold);
        }

        // Rows and the template share one origin, so a row's place is the template's, one row lower each.
        var rows = Node(card, "HistoryContent", at: new(0, HistoryTop, 1040, 0)).transform;
        var templates = Node(card, "HistoryTemplates", at: new(0, HistoryTop, 1040, 0), active: false).transform;
        var template = Picture(templates, "historyDetailsTemplate", at: new(0, 0, 1040, HistoryRowHeight - 6), sprite: SpriteNames.Rounded,
            color: new Color(0, 0, 0, 0.3f)).gameObject;
        for (var i = 0; i < HistoryColumns.Length; i++)
        {
            var (x, width, align) = HistoryColumns[i];
            if (i == 2)
            {
                var badge = Picture(template.transform, "HistoryRowCell2", at: new(x, 0, 42, 42), sprite: SpriteNames.Rounded);
                Label(badge.transform, "HistoryRowCell2 Text", at: new(0, 0, 42, 42), size: 24, color: Palette.White, style: FontStyle.Bold);
                continue;
            }
            Label(template.transform, "HistoryRowCell" + i, at: new(x, 0, width, 40), size: 26, color: i == 4 ? Palette.Gold : Palette.White, align: align);
        }
        // After the five cells: the mark of a hand whose draw this client verified.
        Label(template.transform, HistoryReceiver.VerifiedMarkName, at: new(-100, 0, 120, 30), text: "VERIFIED", size: 16, color: Color.Hex("#7CD992"),
            style: FontStyle.Bold).gameObject.SetActive(false);
        var empty = Label(card, "HistoryEmpty", at: new(0, HistoryTop + 120, 900, 120),
            text: "No hands to show yet.\nYour last hands appear here once you have played a round at this table.", size: 28, color: Palette.TextDim);
        card.gameObject.Add<EmptyListNote>(n =>
        {
            n.rows = rows;
            n.note = empty.gameObject;
        });
        close = Button(card, "CloseHistoryPanel", at: new(0, 390, 220, 70), sprite: SpriteNames.ButtonDark, caption: "Close", captionColor: Palette.Gold);
        view = new HistoryView(template, rows, game, player);
        return panel;
    }
}
