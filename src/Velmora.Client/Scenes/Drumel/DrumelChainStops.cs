using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.Utils;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes.Drumel;

/// <summary>
/// The stop conditions of an automatic chain at the Drumel table: a button above the automatic-spin box
/// (hidden with it), a small panel with the three amounts, and the notice that says which one ended a chain.
/// </summary>
public static class DrumelChainStops
{
    private static readonly (string Field, string Caption)[] Rows =
    [
        (nameof(DrumelBetManager.chainLossField), "Most the chain may lose"),
        (nameof(DrumelBetManager.chainWinField), "Stop on a single win of at least"),
        (nameof(DrumelBetManager.chainBalanceField), "Stop if the balance falls below"),
    ];

    /// <param name="surface">The table's root, once its strip and modals are built: the panel goes above the strip, under the modals.</param>
    /// <param name="table">The bet table, whose fields are set.</param>
    public static void Build(Transform surface, DrumelBetManager table)
    {
        var box = table.autoSpinPanel!.transform;
        var open = Button(box, nameof(DrumelBetManager.OpenChainStops), at: new(0, -86, 250, 40), sprite: SpriteNames.ButtonDark, onClick: () => table.OpenChainStops());
        var caption = Label(open.transform, nameof(DrumelBetManager.chainStopsCaption), at: new(0, 0, 236, 36), text: "STOP IF…", size: 20,
            color: Palette.Gold, style: FontStyle.Bold);

        var panel = Panel(surface, nameof(DrumelBetManager.chainStopsPanel), at: new(1300, 560, 820, 470), active: false);
        Label(panel.transform, "ChainStopsHeading", at: new(0, -190, 760, 50), text: "Auto spins stop when", size: 36, color: Palette.Gold, style: FontStyle.Bold);
        var fields = new InputField[Rows.Length];
        for (var i = 0; i < Rows.Length; i++)
        {
            var y = -105 + i * 80;
            Label(panel.transform, Rows[i].Field + " Caption", at: new(-130, y, 500, 44), text: Rows[i].Caption, size: 26, align: TextAnchor.MiddleLeft);
            fields[i] = Field(panel.transform, Rows[i].Field, at: new(250, y, 220, 62), placeholder: "—", size: 26, sprite: SpriteNames.InputField);
        }

        var status = Label(panel.transform, nameof(DrumelBetManager.chainStopsStatus), at: new(0, 130, 760, 36), size: 22, color: Palette.TextDim);
        Button(panel.transform, nameof(DrumelBetManager.CloseChainStops), at: new(0, 190, 300, 70), sprite: SpriteNames.ButtonGold,
            onClick: () => table.CloseChainStops(), caption: "Done", captionSize: 28, captionColor: Palette.Black);

        // Above the chip row as the table's other notices; it takes no clicks.
        var notice = Picture(surface, nameof(DrumelBetManager.chainStopNotification), at: new(1300, 830, 900, 64), sprite: SpriteNames.Toast);
        var text = Label(notice.transform, nameof(DrumelBetManager.chainStopText), at: new(0, 0, 880, 60), size: 24, style: FontStyle.Bold);
        notice.gameObject.Add<NotificationManager>(m => m.timer = 4);
        notice.gameObject.SetActive(false);

        if (surface.Find("leavePanel") is { } firstModal)
        {
            panel.transform.SetSiblingIndex(firstModal.GetSiblingIndex());
            notice.transform.SetSiblingIndex(firstModal.GetSiblingIndex());
        }

        table.chainStopsPanel = panel.gameObject;
        (table.chainLossField, table.chainWinField, table.chainBalanceField) = (fields[0], fields[1], fields[2]);
        table.chainStopsStatus = status;
        table.chainStopsCaption = caption;
        table.chainStopNotification = notice.gameObject;
        table.chainStopText = text;
    }
}
