using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.SafePlay;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes;

/// <summary>
/// Safer play with the boot scene: the notice of the server's refusals and warnings, and the limits
/// panel, both above every screen; and the pieces each screen adds (the button that opens the panel,
/// the session clock of a table's top bar).
/// </summary>
public static class SafePlayBuilder
{
    /// <summary>Draw order: the limits panel over the screens, the notice over the panel, both under the reality check.</summary>
    public const int PanelOrder = PlayerAidsBuilder.RealityOrder - 2;

    private static readonly string[] Captions =
        ["Loss per day (coins)", "Loss per week (coins)", "Loss per month (coins)", "Top-ups per day (coins)", "Session length (minutes)"];

    public static void Build()
    {
        BuildLimitsPanel();
        var root = Root(nameof(SafePlayWatch), PanelOrder + 1);
        // Above the chip row, as the tables' own notices are.
        var notice = Panel(root.transform, "refusalPanel", at: new(960, 800, 1100, 96), sprite: SpriteNames.ToastRed, active: false);
        var text = Label(notice.transform, "refusalText", at: new(0, 0, 1040, 84), size: 30, style: FontStyle.Bold);
        root.Add<SafePlayWatch>(w =>
        {
            w.refusalPanel = notice.gameObject;
            w.refusalText = text;
        });
    }

    /// <summary>The button that opens the limits panel, on any screen.</summary>
    public static Button LimitsButton(Transform parent, Box at, int captionSize = 22)
    {
        var button = Button(parent, nameof(LimitsPanel.OpenLimits), at, sprite: SpriteNames.ButtonDark,
            caption: "LIMITS", captionSize: captionSize, captionColor: Palette.Gold);
        button.onClick.AddListener(button.gameObject.Add<LimitsOpener>().OpenLimits);
        return button;
    }

    /// <summary>The session clock of a table's top bar: hidden unless the rules of play ask for it.</summary>
    public static void SessionClockText(Transform bar, Box at)
    {
        var label = Label(bar, nameof(SessionClock), at, size: 22, color: Palette.Gold, align: TextAnchor.MiddleRight, style: FontStyle.Bold);
        label.gameObject.SetActive(false);
        bar.gameObject.Add<SessionClock>(c => c.text = label);
    }

    private static void BuildLimitsPanel()
    {
        var root = Root(nameof(LimitsPanel), PanelOrder);
        var panel = Panel(root.transform, "LimitsPanel.panel", at: new(960, 540, 1920, 1080), sprite: SpriteNames.White,
            color: Palette.Shade, active: false);
        var card = Panel(panel.transform, "LimitsCard", at: new(0, 0, 1240, 940)).transform;
        Label(card, "LimitsHeading", at: new(0, -415, 1100, 56), text: "Limits and self-exclusion", size: 40, color: Palette.Gold, style: FontStyle.Bold);
        Label(card, "LimitsHint", at: new(0, -362, 1100, 36),
            text: "A lower limit applies at once, a higher one after 24 hours. Leave a box empty to keep a limit; 0 means none.",
            size: 22, color: Palette.TextDim);
        Label(card, "LimitsNowCaption", at: new(330, -310, 460, 32), text: "In force", size: 22, color: Palette.TextDim, align: TextAnchor.MiddleLeft);

        var fields = new InputField?[Captions.Length];
        var texts = new Text?[Captions.Length];
        for (var i = 0; i < Captions.Length; i++)
        {
            var y = -250 + i * 78;
            var index = i.ToString(CultureInfo.InvariantCulture);
            Label(card, "LimitCaption" + index, at: new(-380, y, 420, 44), text: Captions[i], size: 26, align: TextAnchor.MiddleLeft);
            fields[i] = Field(card, "limitFields" + index, at: new(-30, y, 220, 62), placeholder: "—", size: 26, sprite: SpriteNames.InputField);
            texts[i] = Label(card, "limitTexts" + index, at: new(330, y, 460, 62), text: "…", size: 22, color: Palette.Gold, align: TextAnchor.MiddleLeft);
        }

        var status = Label(card, "limitsStatus", at: new(200, 150, 720, 48), size: 22, color: Palette.White, align: TextAnchor.MiddleLeft);
        var save = Button(card, nameof(LimitsPanel.SaveLimits), at: new(-380, 150, 300, 72), sprite: SpriteNames.ButtonGold,
            caption: "Save limits", captionSize: 28, captionColor: Palette.Black);

        Picture(card, "LimitsRule", at: new(0, 210, 1120, 2), sprite: SpriteNames.White, color: Palette.Gold.WithAlpha(0.5f));
        Label(card, "ExcludeHeading", at: new(0, 250, 1100, 44), text: "Take a break: self-exclusion", size: 30, color: Palette.Gold, style: FontStyle.Bold);
        var dayButtons = new List<(Button Button, int Days)>();
        for (var i = 0; i < LimitsPanel.ExclusionDays.Length; i++)
        {
            var days = LimitsPanel.ExclusionDays[i];
            var button = Button(card, "SelfExclude:" + days.ToString(CultureInfo.InvariantCulture), at: new(-475 + i * 190, 320, 170, 66),
                sprite: SpriteNames.ButtonDark, caption: LimitsPanel.DaysText(days), captionSize: 24, captionColor: Palette.White);
            dayButtons.Add((button, days));
        }

        var close = Button(card, nameof(LimitsPanel.CloseLimits), at: new(0, 410, 300, 72), sprite: SpriteNames.ButtonDark,
            caption: "Close", captionSize: 28, captionColor: Palette.Gold);

        // The confirmation covers the card, so nothing else can be pressed until the player decides.
        var confirm = Panel(card, "excludeConfirm", at: new(0, 0, 1240, 940), active: false);
        Label(confirm.transform, "ExcludeConfirmHeading", at: new(0, -170, 1000, 56), text: "Self-exclusion", size: 40, color: Palette.Gold, style: FontStyle.Bold);
        var confirmText = Label(confirm.transform, "excludeText", at: new(0, -60, 1000, 120), size: 30);
        var yes = Button(confirm.transform, nameof(LimitsPanel.ConfirmSelfExclude), at: new(-190, 110, 320, 80), sprite: SpriteNames.ButtonRed,
            caption: "Exclude me", captionSize: 30);
        var no = Button(confirm.transform, nameof(LimitsPanel.CancelSelfExclude), at: new(190, 110, 320, 80), sprite: SpriteNames.ButtonDark,
            caption: "Cancel", captionSize: 30, captionColor: Palette.Gold);

        var limits = root.Add<LimitsPanel>(p =>
        {
            p.panel = panel.gameObject;
            p.limitFields = fields;
            p.limitTexts = texts;
            p.limitsStatus = status;
            p.excludeConfirm = confirm.gameObject;
            p.excludeText = confirmText;
        });
        save.onClick.AddListener(limits.SaveLimits);
        close.onClick.AddListener(limits.CloseLimits);
        yes.onClick.AddListener(limits.ConfirmSelfExclude);
        no.onClick.AddListener(limits.CancelSelfExclude);
        foreach (var (button, days) in dayButtons)
            button.onClick.AddCall(() => limits.SelfExclude(days));
    }
}
