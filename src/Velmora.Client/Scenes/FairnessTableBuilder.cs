using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Fairness;
using Velmora.Scenes.Roulette;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes;

/// <summary>
/// The draw check on a table: the key button in the top bar, the badge above the wheel with the
/// commitment's short hash during betting and the last draw's verdict, and the Fairness panel.
/// </summary>
public static class FairnessTableBuilder
{
    private const string Explanation =
        "Before bets close, the server publishes the SHA-256 hash of a secret 32-byte seed made for this draw alone. "
        + "After the result it reveals the seed, and this client checks that the seed has that hash and computes the number itself "
        + "from HMAC-SHA256 of the seed over the client seed, the nonce and a counter. "
        + "If the hash or the number does not match, or the hash came too late, the draw shows NOT VERIFIED; your balance is always the server's.";

    private static readonly (string Caption, string Name)[] Rows =
    [
        ("Round", nameof(FairnessWatch.fairnessRoundText)),
        ("Commitment (SHA-256)", nameof(FairnessWatch.fairnessHashText)),
        ("Server seed", nameof(FairnessWatch.fairnessSeedText)),
        ("Client seed", nameof(FairnessWatch.fairnessClientSeedText)),
        ("Nonce", nameof(FairnessWatch.fairnessNonceText)),
        ("Number computed here", nameof(FairnessWatch.fairnessNumberText)),
    ];

    /// <param name="root">The table's root.</param>
    /// <param name="bar">The top bar.</param>
    /// <param name="barX">Where the key button sits in the bar: between the table's name and the bar's buttons.</param>
    /// <param name="gameType">The table's <c>game_type</c>.</param>
    /// <param name="resultEvent">The event raised with the table's result text.</param>
    /// <param name="betMsgs">The requests that carry the table's bet.</param>
    /// <param name="seedField">True at Drumel, where the player sets the client seed.</param>
    public static FairnessWatch Build(Transform root, Transform bar, float barX, string gameType, string resultEvent, string[] betMsgs, bool seedField)
    {
        var open = Button(bar, nameof(FairnessWatch.FairnessPanelON), at: new(barX, 0, 56, 56), sprite: SpriteNames.ButtonRound);
        Picture(open.transform, "FairnessPanelON Icon", at: new(0, 0, 32, 32), sprite: SpriteNames.IconKey, color: Palette.Gold);

        // Above the wheel, left of the countdown ring.
        var badge = Panel(root, "FairnessBadge", at: new(240, 133, 400, 72), sprite: SpriteNames.Rounded, color: new Color(0, 0, 0, 0.45f)).transform;
        Label(badge, "FairnessHashCaption", at: new(-95, -17, 190, 32), text: "DRAW HASH", size: 20, color: Palette.TextDim, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        var hash = Label(badge, nameof(FairnessWatch.FairnessHash), at: new(100, -17, 190, 32), size: 24, color: Palette.Gold, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        Label(badge, "FairnessStatusCaption", at: new(-95, 17, 190, 32), text: "LAST DRAW", size: 20, color: Palette.TextDim, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        var status = Label(badge, nameof(FairnessWatch.FairnessStatus), at: new(100, 17, 190, 32), size: 24, color: Palette.White, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);

        var panel = TableParts.Modal(root, nameof(FairnessWatch.fairnessPanel), 1400, !seedField ? 780 : 900, "Fair draw", null, out var card);
        // The badge and the panel lie under the table's own modals, whose shades then cover the badge
        // too, and the quit panel stays on top.
        if (root.Find("leavePanel") is { } firstModal)
        {
            badge.SetSiblingIndex(firstModal.GetSiblingIndex());
            panel.transform.SetSiblingIndex(firstModal.GetSiblingIndex());
        }
        var top = !seedField ? -390f : -450f;
        Label(card, "FairnessExplanation", at: new(0, top + 165, 1300, 140), text: Explanation, size: 24, color: Palette.White, align: TextAnchor.UpperLeft);
        var texts = new Text[Rows.Length];
        for (var i = 0; i < Rows.Length; i++)
        {
            var y = top + 280 + i * 54;
            Picture(card, "FairnessRow" + Rows[i].Name, at: new(0, y, 1300, 48), sprite: SpriteNames.Rounded, color: new Color(0, 0, 0, 0.3f));
            Label(card, "FairnessCaption" + Rows[i].Name, at: new(-450, y, 360, 44), text: Rows[i].Caption, size: 22, color: Palette.TextDim, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
            texts[i] = Label(card, Rows[i].Name, at: new(190, y, 900, 44), text: "-", size: 22, color: Palette.White, align: TextAnchor.MiddleLeft);
        }
        var verdictY = top + 280 + Rows.Length * 54 + 10;
        var verdict = Label(card, nameof(FairnessWatch.fairnessVerdictText), at: new(0, verdictY, 1300, 44), text: "No draw checked yet at this visit.", size: 26,
            color: Palette.TextDim, style: FontStyle.Bold);

        InputField? field = null;
        Text? notice = null;
        Button? set = null;
        if (seedField)
        {
            var y = verdictY + 70;
            Label(card, "ClientSeedCaption", at: new(-450, y, 360, 44), text: "Your client seed", size: 24, color: Palette.Gold, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
            field = Field(card, "clientSeedField", at: new(120, y, 700, 60), placeholder: "letters, digits, signs", size: 24, sprite: SpriteNames.InputField);
            field.characterLimit = Velmora.Fairness.FairDraw.MaxClientSeedLength;
            set = Button(card, nameof(FairnessWatch.SetClientSeed), at: new(565, y, 150, 60), sprite: SpriteNames.ButtonGold, caption: "Set", captionSize: 26, captionColor: Palette.Black);
            notice = Label(card, nameof(FairnessWatch.clientSeedNotice), at: new(0, y + 52, 1300, 36), size: 22, color: Palette.Gold);
        }
        var close = Button(card, "CloseFairnessPanel", at: new(0, (!seedField ? 780 : 900) / 2f - 60, 220, 66), sprite: SpriteNames.ButtonDark, caption: "Close", captionColor: Palette.Gold);

        var watch = root.gameObject.Add<FairnessWatch>(w =>
        {
            w.gameType = gameType;
            w.resultEvent = resultEvent;
            w.betMsgs = betMsgs;
            w.FairnessHash = hash;
            w.FairnessStatus = status;
            w.fairnessPanel = panel;
            w.fairnessRoundText = texts[0];
            w.fairnessHashText = texts[1];
            w.fairnessSeedText = texts[2];
            w.fairnessClientSeedText = texts[3];
            w.fairnessNonceText = texts[4];
            w.fairnessNumberText = texts[5];
            w.fairnessVerdictText = verdict;
            w.clientSeedField = field;
            w.clientSeedNotice = notice;
        });
        open.onClick.AddListener(watch.FairnessPanelON);
        close.onClick.AddListener(watch.CloseFairnessPanel);
        set?.onClick.AddListener(watch.SetClientSeed);
        return watch;
    }
}
