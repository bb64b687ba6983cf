using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.Games.Roulette.Timed;

namespace Velmora.Scenes.TimedTable;

public static partial class TimedTableLayout
{
    // The painted track (1100 × 250 on screen, drawn at its own size) is a stadium: straight sides
    // joined by half circles. The discs run along the middle of its felt band, evenly by length, so
    // none covers another.
    private const float TrackWidth = 1100;
    private const float TrackHeight = 250;
    private const float TrackHalfStraight = 425;
    private const float TrackEndRadiusX = 91;
    private const float TrackHalfHeight = 91;
    private const float NeighbourSpotSize = 48;

    /// <summary>The neighbour panel's place: under the layout's last row, above the tray.</summary>
    internal static readonly Box RacetrackAt = new(1300, 747, 1160, 270);

    /// <summary>The neighbour panel's own notices.</summary>
    private sealed record RacetrackNotices(GameObject Minimum, GameObject LowBalance, GameObject Limit);

    /// <summary>
    /// <paramref name="count"/> points spread evenly by length along the track's middle line, relative
    /// to the panel's centre: the first at the left end, then clockwise (up and along the top).
    /// </summary>
    internal static System.Numerics.Vector2[] TrackPoints(int count)
    {
        const int Samples = 4000;
        var c = TrackHalfStraight;
        var rx = TrackEndRadiusX;
        var ry = TrackHalfHeight;
        // The perimeter, walked from the left end clockwise, as a parameter 0-1 per piece.
        System.Numerics.Vector2 At(float t)
        {
            var arc = MathF.PI * (rx + ry) / 2;
            var pieces = (Span<float>)[arc / 2, 2 * c, arc, 2 * c, arc / 2];
            var total = 0f;
            foreach (var p in pieces)
                total += p;
            var d = t * total;
            if ((d -= pieces[0]) < 0)
                return Ellipse(-c, MathF.PI + MathF.PI / 2 * (1 + d / pieces[0]));
            if ((d -= pieces[1]) < 0)
                return new(c + d, -ry);
            if ((d -= pieces[2]) < 0)
                return Ellipse(c, -MathF.PI / 2 + MathF.PI * (1 + d / pieces[2]));
            if ((d -= pieces[3]) < 0)
                return new(-c - d, ry);
            d -= pieces[4];
            return Ellipse(-c, MathF.PI / 2 + MathF.PI / 2 * (1 + d / pieces[4]));
        }
        System.Numerics.Vector2 Ellipse(float cx, float angle) => new(cx + rx * MathF.Cos(angle), ry * MathF.Sin(angle));

        // Lengths measured along a fine polyline, so the ends' true (elliptic) length counts.
        var length = new float[Samples + 1];
        var previous = At(0);
        for (var i = 1; i <= Samples; i++)
        {
            var point = At(i / (float)Samples);
            length[i] = length[i - 1] + System.Numerics.Vector2.Distance(previous, point);
            previous = point;
        }
        var points = new System.Numerics.Vector2[count];
        var j = 0;
        for (var k = 0; k < count; k++)
        {
            var wanted = length[Samples] * k / count;
            while (j < Samples && length[j + 1] < wanted)
                j++;
            var span = length[j + 1] - length[j];
            var f = span > 0 ? (wanted - length[j]) / span : 0;
            points[k] = System.Numerics.Vector2.Lerp(At(j / (float)Samples), At((j + 1) / (float)Samples), f);
        }
        return points;
    }

    /// <summary>
    /// The neighbour panel under the layout: the 37 neighbour spots round an oval in wheel order (zero at
    /// the left end, clockwise), the four call bets inside it, its own notices and a close button.
    /// </summary>
    private static RacetrackNotices BuildRacetrack(Transform parent, Wiring wiring)
    {
        // On the felt between the layout and the tray: every number, its chips and the chip row stay in
        // sight and in reach while the player bets on the racetrack.
        var panel = SceneKit.Panel(parent, NeighbourPanelName, at: RacetrackAt, sprite: SpriteNames.PanelWood);
        var p = panel.transform;
        SceneKit.Button(p, "ClickNeighbourBetPanel", at: new(0, 0, TrackWidth, TrackHeight), sprite: SpriteNames.Racetrack, onClick: () => wiring.Table.ClickNeighbourBetPanel());

        var order = SpriteNames.WheelOrder;
        // Zero sits at the left end; the wheel order then runs clockwise along the top.
        var places = TrackPoints(order.Length);
        for (var i = 0; i < order.Length; i++)
        {
            var n = order[i];
            var (x, y) = (places[i].X, places[i].Y);
            var spot = SceneKit.Button(p, "GetNeighbourBetData:" + Text(n), at: new(x, y, NeighbourSpotSize, NeighbourSpotSize), sprite: SpriteNames.Badge(n), onClick: () => wiring.Table.GetNeighbourBetData(n));
            wiring.RoundButtonImages.Add((Image)spot.targetGraphic!);
            SceneKit.Label(spot.transform, "Neighbour" + Text(n) + " Label", at: new(0, 0, NeighbourSpotSize, NeighbourSpotSize), text: Text(n), size: 22, color: Palette.White, style: FontStyle.Bold);
            wiring.NeighbourPlaces[n] = SceneKit.Node(spot.transform, "NeighbourBetPlace" + Text(n), at: new(0, 0)).transform;
        }

        // One call bet in each quarter of the painted inner field, clear of its dividers and rounded ends.
        (int Index, string Caption, float X, float Width)[] calls = [(15, "ZERO", -340, 150), (14, "VOISINS", -121, 200), (13, "ORPHELINS", 121, 200), (12, "TIERS", 340, 150)];
        foreach (var (index, caption, x, width) in calls)
        {
            var key = RouletteFacts.OtherBetKeys[index];
            var call = SceneKit.Button(p, "GetOtherBetData:" + key, at: new(x, 0, width, 90), sprite: SpriteNames.OutsideCell, onClick: () => wiring.Table.GetOtherBetData(key), caption: caption, captionSize: 22, captionColor: Palette.Gold);
            wiring.OtherPlaces[index] = SceneKit.Node(call.transform, "OtherBetPlace" + Text(index), at: new(0, 24)).transform;
        }

        // Over the track's inner field, where the player is tapping.
        var at = new Box(0, 0, 520, 64);
        var notices = new RacetrackNotices(
            Notice(p, nameof(TimedBetTable.NeighbourminimumBetNotification), "From 10 on the racetrack: pick the 10 chip", at with { Width = 700 }, SpriteNames.ToastRed),
            Notice(p, nameof(TimedBetTable.NeighbourlowBalanceNotification), "Not enough balance", at, SpriteNames.ToastRed),
            Notice(p, nameof(TimedBetTable.NeighbourlimitReachedPanel), "Table limit reached", at, SpriteNames.ToastRed));

        var close = SceneKit.Button(p, "NeighbourPanelClose", at: new(556, -112, 44, 44), sprite: SpriteNames.ButtonRound, onClick: () => panel.gameObject.SetActive(false));
        SceneKit.Picture(close.transform, "NeighbourPanelClose Icon", at: new(0, 0, 26, 26), sprite: SpriteNames.IconClose);
        panel.gameObject.SetActive(false);
        return notices;
    }
}
