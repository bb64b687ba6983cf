using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes;

public static partial class TimedTableLayout
{
    private const float TrackCentreX = 1300;
    private const float TrackCentreY = 390;
    private const float TrackRadiusX = 500;
    private const float TrackRadiusY = 170;
    private const float NeighbourSpotSize = 56;

    /// <summary>The neighbour panel's own notices.</summary>
    private sealed record RacetrackNotices(GameObject Minimum, GameObject LowBalance, GameObject Limit);

    /// <summary>
    /// The neighbour panel over the layout: the 37 neighbour spots round an oval in wheel order (zero at
    /// the left end, clockwise), the four call bets inside it, its own notices and a close button.
    /// </summary>
    private static RacetrackNotices BuildRacetrack(Transform parent, Wiring wiring)
    {
        var panel = SceneKit.Panel(parent, NeighbourPanelName, at: new(1300, 390, 1160, 500), sprite: SpriteNames.PanelWood);
        var p = panel.transform;
        SceneKit.Button(p, "ClickNeighbourBetPanel", at: new(0, 0, 1120, 440), sprite: SpriteNames.Racetrack, onClick: () => wiring.Table.ClickNeighbourBetPanel());

        var order = SpriteNames.WheelOrder;
        for (var i = 0; i < order.Length; i++)
        {
            var n = order[i];
            // Zero sits at the left end; the wheel order then runs clockwise along the top.
            var angle = MathF.PI + i * (2 * MathF.PI / order.Length);
            var x = TrackCentreX + TrackRadiusX * MathF.Cos(angle) - 1300;
            var y = TrackCentreY - TrackRadiusY * MathF.Sin(angle) - 390;
            var spot = SceneKit.Button(p, "GetNeighbourBetData:" + Text(n), at: new(x, y, NeighbourSpotSize, NeighbourSpotSize), sprite: SpriteNames.Badge(n), onClick: () => wiring.Table.GetNeighbourBetData(n));
            wiring.RoundButtonImages.Add((Image)spot.targetGraphic!);
            SceneKit.Label(spot.transform, "Neighbour" + Text(n) + " Label", at: new(0, 0, NeighbourSpotSize, NeighbourSpotSize), text: Text(n), size: 24, color: Palette.White, style: FontStyle.Bold);
            wiring.NeighbourPlaces[n] = SceneKit.Node(spot.transform, "NeighbourBetPlace" + Text(n), at: new(0, 0)).transform;
        }

        (int Index, string Caption, float X)[] calls = [(15, "ZERO", -330), (14, "VOISINS", -110), (13, "ORPHELINS", 110), (12, "TIERS", 330)];
        foreach (var (index, caption, x) in calls)
        {
            var key = RouletteFacts.OtherBetKeys[index];
            var call = SceneKit.Button(p, "GetOtherBetData:" + key, at: new(x, 0, 200, 150), sprite: SpriteNames.OutsideCell, onClick: () => wiring.Table.GetOtherBetData(key), caption: caption, captionSize: 26, captionColor: Palette.Gold);
            wiring.OtherPlaces[index] = SceneKit.Node(call.transform, "OtherBetPlace" + Text(index), at: new(0, 34)).transform;
        }

        var at = new Box(0, -270, 520, 64);
        var notices = new RacetrackNotices(
            Notice(p, nameof(TimedBetTable.NeighbourminimumBetNotification), "Minimum bet is 10", at, SpriteNames.ToastRed),
            Notice(p, nameof(TimedBetTable.NeighbourlowBalanceNotification), "Not enough balance", at, SpriteNames.ToastRed),
            Notice(p, nameof(TimedBetTable.NeighbourlimitReachedPanel), "Table limit reached", at, SpriteNames.ToastRed));

        var close = SceneKit.Button(p, "NeighbourPanelClose", at: new(550, -220, 52, 52), sprite: SpriteNames.ButtonRound, onClick: () => panel.gameObject.SetActive(false));
        SceneKit.Picture(close.transform, "NeighbourPanelClose Icon", at: new(0, 0, 30, 30), sprite: SpriteNames.IconClose);
        panel.gameObject.SetActive(false);
        return notices;
    }
}
