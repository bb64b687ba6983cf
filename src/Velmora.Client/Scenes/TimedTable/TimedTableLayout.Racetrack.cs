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

    /// <summary>
    /// The neighbour panel over the layout: the 37 neighbour spots round an oval in wheel order (zero at
    /// the left end, clockwise), the four call bets inside it, its own notices and a close button.
    /// </summary>
    private static void BuildRacetrack(Transform parent, Wiring wiring)
    {
        var panel = SceneKit.Panel(NeighbourPanelName, parent, 1300, 390, 1160, 500, SpriteNames.PanelWood);
        var p = panel.transform;
        SceneKit.Button("ClickNeighbourBetPanel", p, SpriteNames.Racetrack, 0, 0, 1120, 440,
            () => wiring.Table.ClickNeighbourBetPanel());

        var order = SpriteNames.WheelOrder;
        for (var i = 0; i < order.Length; i++)
        {
            var n = order[i];
            // Zero sits at the left end; the wheel order then runs clockwise along the top.
            var angle = MathF.PI + i * (2 * MathF.PI / order.Length);
            var x = TrackCentreX + TrackRadiusX * MathF.Cos(angle) - 1300;
            var y = TrackCentreY - TrackRadiusY * MathF.Sin(angle) - 390;
            var spot = SceneKit.Button("GetNeighbourBetData:" + Text(n), p, SpriteNames.Badge(n), x, y, NeighbourSpotSize, NeighbourSpotSize,
                () => wiring.Table.GetNeighbourBetData(n));
            wiring.RoundButtonImages.Add((Image)spot.targetGraphic!);
            SceneKit.Label("Neighbour" + Text(n) + " Label", spot.transform, Text(n), 0, 0, NeighbourSpotSize, NeighbourSpotSize, 24, Palette.White, style: FontStyle.Bold);
            wiring.NeighbourPlaces[n] = SceneKit.Node("NeighbourBetPlace" + Text(n), spot.transform, 0, 0).transform;
        }

        (int Index, string Caption, float X)[] calls = [(15, "ZERO", -330), (14, "VOISINS", -110), (13, "ORPHELINS", 110), (12, "TIERS", 330)];
        foreach (var (index, caption, x) in calls)
        {
            var key = RouletteFacts.OtherBetKeys[index];
            var call = SceneKit.Button("GetOtherBetData:" + key, p, SpriteNames.OutsideCell, x, 0, 200, 150,
                () => wiring.Table.GetOtherBetData(key), caption, 26, Palette.Gold);
            wiring.OtherPlaces[index] = SceneKit.Node("OtherBetPlace" + Text(index), call.transform, 0, 34).transform;
        }

        Notice(p, wiring, nameof(TimedBetTable.NeighbourminimumBetNotification), "Minimum bet is 10", 0, -270, SpriteNames.ToastRed);
        Notice(p, wiring, nameof(TimedBetTable.NeighbourlowBalanceNotification), "Not enough balance", 0, -270, SpriteNames.ToastRed);
        Notice(p, wiring, nameof(TimedBetTable.NeighbourlimitReachedPanel), "Table limit reached", 0, -270, SpriteNames.ToastRed);

        var close = SceneKit.Button("NeighbourPanelClose", p, SpriteNames.ButtonRound, 550, -220, 52, 52, () => panel.gameObject.SetActive(false));
        SceneKit.Picture("NeighbourPanelClose Icon", close.transform, SpriteNames.IconClose, 0, 0, 30, 30);
        panel.gameObject.SetActive(false);
    }
}
