using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;

namespace Velmora.Scenes;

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
        var surface = SceneKit.Node(tableName + "BetSurface", parent, 0, 0);

        BuildLayout(surface.transform, wiring);
        BuildRacetrack(surface.transform, wiring);
        BuildTray(surface.transform, wiring);
        BuildNotices(surface.transform, wiring);
        BuildChipTemplates(surface.transform, wiring);
        BuildSounds(surface.transform, wiring);

        // Round buttons and group spots take the pointer only inside their discs.
        threshold = surface.Add<UIButtonThreshold>(t =>
        {
            t.buttons = [.. wiring.RoundButtonImages];
            t.groupBetButtons = [.. wiring.GroupSpotImages];
        });
        var manager = SceneKit.Node(typeof(TTable).Name, surface.transform, 0, 0).Add<TTable>(wiring.Apply);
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
        public readonly Dictionary<string, GameObject> Named = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Text> Texts = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AudioSource> Sounds = new(StringComparer.Ordinal);
        public readonly AudioSource[] NumberWin = new AudioSource[37];
        public readonly List<Image> RoundButtonImages = [];
        public readonly List<Image> GroupSpotImages = [];
        public Image? Confirm;

        public TimedBetTable Table => Manager ?? throw new InvalidOperationException("The bet table is not built yet.");

        public void Apply(TimedBetTable m)
        {
            m.handIDText = Texts[nameof(m.handIDText)];
            m.currentPlayAmountText = Texts[nameof(m.currentPlayAmountText)];
            m.winningAmountText = Texts[nameof(m.winningAmountText)];
            m.winningNumberText = Texts[nameof(m.winningNumberText)];
            m.totalAmountText = Texts[nameof(m.totalAmountText)];
            m.clearBetButton = Named[nameof(m.clearBetButton)];
            m.DoubleBetButton = Named[nameof(m.DoubleBetButton)];
            m.rePlayButton = Named[nameof(m.rePlayButton)];
            m.BetAcceptedNotification = Named[nameof(m.BetAcceptedNotification)];
            m.overAllBlock = Named[nameof(m.overAllBlock)];
            m.betConfirmButton = Confirm;
            m.betConfirmGreenSprite = Sprite.Get(SpriteNames.ButtonConfirmGreen);
            m.betConfirmYellowSprite = Sprite.Get(SpriteNames.ButtonConfirmYellow);
            m.minimumBetNotification = Named[nameof(m.minimumBetNotification)];
            m.lowBalanceNotification = Named[nameof(m.lowBalanceNotification)];
            m.limitReachedPanel = Named[nameof(m.limitReachedPanel)];
            m.NeighbourminimumBetNotification = Named[nameof(m.NeighbourminimumBetNotification)];
            m.NeighbourlowBalanceNotification = Named[nameof(m.NeighbourlowBalanceNotification)];
            m.NeighbourlimitReachedPanel = Named[nameof(m.NeighbourlimitReachedPanel)];
            m.betSound = Sounds[nameof(m.betSound)];
            m.betConfirmSound = Sounds[nameof(m.betConfirmSound)];
            m.chipClickSound = Sounds[nameof(m.chipClickSound)];
            m.buttonClickSound = Sounds[nameof(m.buttonClickSound)];
            m.NumberWinSound = NumberWin;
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
            m.jsonResetData = ResetTemplate(m.Profile.ConfirmMsg);
            m.isWindows = false;
        }
    }
}
