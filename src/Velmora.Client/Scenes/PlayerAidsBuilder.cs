using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.PlayerAids;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes;

/// <summary>The player aids that live with the boot scene: the reality check above every screen.</summary>
public static class PlayerAidsBuilder
{
    /// <summary>Draw order of the reality check: above every screen, under the loading overlays.</summary>
    public const int RealityOrder = MainSceneBuilder.OverlayOrder - 10;

    public static void BuildRealityCheck()
    {
        var root = Root(nameof(RealityCheckPanel), RealityOrder);
        var panel = Panel(root.transform, "RealityCheckPanel.panel", at: new(960, 540, 1920, 1080), sprite: SpriteNames.White,
            color: Palette.Shade, active: false);
        var card = Panel(panel.transform, "RealityCard", at: new(0, 0, 820, 500));
        var heading = Label(card.transform, "RealityHeading", at: new(0, -190, 740, 56), text: "Reality check", size: 40,
            color: Palette.Gold, style: FontStyle.Bold);
        Label(card.transform, "RealityPlayedCaption", at: new(-170, -100, 360, 40), text: "Time played since login", size: 26,
            color: Palette.TextDim, align: TextAnchor.MiddleLeft);
        var played = Label(card.transform, "playedText", at: new(190, -100, 340, 52), size: 36, color: Palette.White,
            align: TextAnchor.MiddleRight, style: FontStyle.Bold);
        Label(card.transform, "RealityNetCaption", at: new(-170, -20, 360, 40), text: "Net result since login", size: 26,
            color: Palette.TextDim, align: TextAnchor.MiddleLeft);
        var net = Label(card.transform, "netText", at: new(190, -20, 340, 52), size: 36, color: Palette.White,
            align: TextAnchor.MiddleRight, style: FontStyle.Bold);
        Label(card.transform, "RealityHint", at: new(0, 60, 740, 60),
            text: "From the balances the server sent since you logged in; top-ups are not counted.", size: 22, color: Palette.TextDim);
        var check = root.Add<RealityCheckPanel>(r =>
        {
            r.panel = panel.gameObject;
            r.playedText = played;
            r.netText = net;
            r.headingText = heading;
        });
        Button(card.transform, "ContinuePlaying", at: new(-180, 170, 300, 80), sprite: SpriteNames.ButtonGold, onClick: () => check.ContinuePlaying(),
            caption: "Go on", captionSize: 30, captionColor: Palette.Black);
        Button(card.transform, "RealityLogout", at: new(180, 170, 300, 80), sprite: SpriteNames.ButtonDark, onClick: () => check.RealityLogout(),
            caption: "Log out", captionSize: 30, captionColor: Palette.White);
    }
}
