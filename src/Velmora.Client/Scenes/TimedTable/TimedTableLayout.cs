using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Timed;
using Velmora.Utils;

namespace Velmora.Scenes.TimedTable;

/// <summary>
/// The betting surface of a timed table: the layout with its number, outside and group spots, the
/// neighbour panel with the racetrack and the call bets, the chip tray with the table's buttons and
/// texts, the notices and the chip templates, wired to one bet table.
/// </summary>
public static partial class TimedTableLayout
{
    /// <summary>Name of the neighbour panel (inactive until opened); the round controller's <c>neighbourPanel</c>.</summary>
    public const string NeighbourPanelName = "neighbourPanel";

    /// <summary>
    /// Builds the betting surface under <paramref name="parent"/> (a root at the origin, so children are
    /// placed in screen pixels) and returns its bet table with every scene reference set. The frame
    /// sets <see cref="TimedBetTable.currentPlayWheel"/> itself; the neighbour panel is the child
    /// named <see cref="NeighbourPanelName"/>. The surface is named after the table
    /// (<paramref name="tableName"/> + "BetSurface"); <paramref name="threshold"/> is the hit-shape
    /// component of its round buttons, to which the frame may add its own.
    /// </summary>
    public static TTable Build<TTable>(Transform parent, string tableName, out UIButtonThreshold threshold)
        where TTable : TimedBetTable, new()
    {
        SpriteNames.DefineShapes();
        var wiring = new Wiring();
        var surface = SceneKit.Node(parent, tableName + "BetSurface", at: new(0, 0));

        BuildLayout(surface.transform, wiring);
        var racetrack = BuildRacetrack(surface.transform, wiring);
        var tray = BuildTray(surface.transform, wiring);
        var notices = BuildNotices(surface.transform);
        BuildChipTemplates(surface.transform, wiring);
        var sounds = BuildSounds(surface.transform);

        // Round buttons and group spots take the pointer only inside their discs.
        threshold = surface.Add<UIButtonThreshold>(t =>
        {
            t.buttons = [.. wiring.RoundButtonImages];
            t.groupBetButtons = [.. wiring.GroupSpotImages];
        });
        var manager = SceneKit.Node(surface.transform, typeof(TTable).Name, at: new(0, 0)).Add<TTable>(m => wiring.Apply(m, tray, notices, racetrack, sounds));
        wiring.Manager = manager;
        return manager;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the builders collect for the bet table; the controls call it once it exists.</summary>
    private sealed class Wiring
    {
        public TimedBetTable? Manager;
        public readonly Transform[] NumberPlaces = new Transform[37];
        public readonly Transform[] NeighbourPlaces = new Transform[37];
        public readonly Transform[] OtherPlaces = new Transform[16];
        public readonly GameObject[] Trophies = new GameObject[37];
        public readonly Image[] Overlays = new Image[8];
        public readonly GameObject[] Templates = new GameObject[8];
        public readonly List<Image> RoundButtonImages = [];
        public readonly List<Image> GroupSpotImages = [];

        public TimedBetTable Table => Manager != null ? Manager : throw new InvalidOperationException("The bet table is not built yet.");

        public void Apply(TimedBetTable m, Tray tray, Notices notices, RacetrackNotices racetrack, Sounds sounds)
        {
            m.handIDText = tray.HandId;
            m.currentPlayAmountText = tray.Total;
            m.winningAmountText = tray.WinningAmount;
            m.winningNumberText = tray.WinningNumber;
            m.totalAmountText = tray.Balance;
            m.clearBetButton = tray.Clear;
            m.DoubleBetButton = tray.Double;
            m.rePlayButton = tray.Replay;
            m.BetAcceptedNotification = notices.Accepted;
            m.overAllBlock = notices.Block;
            m.betConfirmButton = tray.Confirm;
            m.betConfirmGreenSprite = Sprite.Get(SpriteNames.ButtonConfirmGreen);
            m.betConfirmYellowSprite = Sprite.Get(SpriteNames.ButtonConfirmYellow);
            m.minimumBetNotification = notices.Minimum;
            m.lowBalanceNotification = notices.LowBalance;
            m.limitReachedPanel = notices.Limit;
            m.NeighbourminimumBetNotification = racetrack.Minimum;
            m.NeighbourlowBalanceNotification = racetrack.LowBalance;
            m.NeighbourlimitReachedPanel = racetrack.Limit;
            m.betSound = sounds.Bet;
            m.betConfirmSound = sounds.Confirm;
            m.chipClickSound = sounds.Chip;
            m.buttonClickSound = sounds.Button;
            m.NumberWinSound = sounds.NumberWin;
            m.tropyImages = Trophies;
            m.CoinImage = Overlays;
            m.chip2Template = Templates[0];
            m.chip5Template = Templates[1];
            m.chip10Template = Templates[2];
            m.chip50Template = Templates[3];
            m.chip100Template = Templates[4];
            m.chip500Template = Templates[5];
            m.chip1kTemplate = Templates[6];
            m.chip3kTemplate = Templates[7];
            m.chipTemplate = Templates[0];
            // Each chip of a stack shows a clear rim above the one under it, so 20 reads as two chips of 10.
            m.chipStackStep = 10f;
            m.NumberBetPlace = NumberPlaces;
            m.NeighbourBetPlace = NeighbourPlaces;
            m.OtherBetPlace = OtherPlaces;
            m.jsonResetData = ResetTemplate(m.Profile);
            m.isWindows = false;
        }
    }
}
