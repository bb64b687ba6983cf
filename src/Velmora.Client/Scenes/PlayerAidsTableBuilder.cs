using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Timed;
using Velmora.PlayerAids;
using Velmora.Scenes.Roulette;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes;

/// <summary>
/// The player aids on a table: the connection meter and the reality-check clock in the top bar,
/// the undo, saved-bets and hot-and-cold buttons under the chip row, their panels, the focus ring,
/// and the pattern that tells red numbers from black by more than colour.
/// </summary>
public static class PlayerAidsTableBuilder
{
    private const float SecondRowY = 1030;

    /// <summary>What the table's builder hands over.</summary>
    public sealed record Parts(
        Transform Root,
        Transform Bar,
        Transform Surface,
        Component Table,
        TimedRoundController? Controller,
        GameObject? ReconnectPanel,
        string ResultEvent,
        Text[] StripTexts,
        string ConfirmName,
        IReadOnlyList<int> ChipValues,
        Box UndoAt,
        Box SavedAt,
        Box HotColdAt);

    /// <summary>Where the timed tables put the undo, saved-bets and hot-and-cold buttons: a row under the chip row.</summary>
    public static readonly (Box Undo, Box Saved, Box HotCold) TimedButtons =
        (new(1340, SecondRowY, 100, 50), new(1475, SecondRowY, 150, 50), new(1640, SecondRowY, 160, 50));

    public static TableAids Build(Parts parts)
    {
        var (root, bar, surface) = (parts.Root, parts.Bar, parts.Surface);
        MarkRedCells(surface);
        var stripMarks = MarkStrip(parts.StripTexts);

        // Top bar: the meter and the clock sit between the player's name and the table's name.
        var meter = Node(bar, "ConnectionMeter", at: new(-525, 0, 96, 60));
        Picture(meter.transform, "ConnectionMeterTrack", at: new(0, -10, 96, 14), sprite: SpriteNames.ProgressTrack);
        var fill = Picture(meter.transform, "meterFill", at: new(0, -10, 96, 14), sprite: SpriteNames.ProgressFill);
        var meterText = Label(meter.transform, "meterText", at: new(0, 14, 150, 26), text: "LIVE", size: 18, style: FontStyle.Bold);
        var clock = Button(bar, "OpenRealityCheck", at: new(-445, 0, 56, 56), sprite: SpriteNames.ButtonRound);
        Picture(clock.transform, "OpenRealityCheck Icon", at: new(0, 0, 32, 32), sprite: SpriteNames.IconHistory, color: Palette.Gold);

        // Under the chip row: undo, saved bets, hot and cold.
        var tray = surface.FindDeep("BetTray");
        var undo = Button(tray, nameof(IAidedTable.UndoLastTap), at: parts.UndoAt, sprite: SpriteNames.ButtonDark,
            caption: "UNDO", captionSize: 20, captionColor: Palette.Gold);
        undo.gameObject.SetActive(false);
        var saved = Button(root, "OpenFavourites", at: parts.SavedAt, sprite: SpriteNames.ButtonDark,
            caption: "SAVED BETS", captionSize: 20, captionColor: Palette.Gold);
        var stats = Button(root, "OpenHotCold", at: parts.HotColdAt, sprite: SpriteNames.ButtonDark,
            caption: "HOT & COLD", captionSize: 20, captionColor: Palette.Gold);
        // Safer play: the limits beside the other aids; the session clock under the top bar's right end, above the layout.
        var rightmost = new[] { parts.UndoAt, parts.SavedAt, parts.HotColdAt }.Max(b => b.X + b.Width / 2);
        var limits = SafePlayBuilder.LimitsButton(root, parts.HotColdAt with { X = rightmost + 75, Width = 130 }, captionSize: 20);
        SafePlayBuilder.SessionClockText(root, new(1600, 113, 560, 30));
        // The saved bets and the statistics can be looked at while betting is closed: above the table's cover.
        if (root.Find("OverallBlack") is { } cover)
        {
            stats.transform.SetSiblingIndex(cover.GetSiblingIndex() + 1);
            saved.transform.SetSiblingIndex(cover.GetSiblingIndex() + 1);
            limits.transform.SetSiblingIndex(cover.GetSiblingIndex() + 1);
        }
        else if (root.Find("leavePanel") is { } modal)
        {
            stats.transform.SetSiblingIndex(modal.GetSiblingIndex());
            saved.transform.SetSiblingIndex(modal.GetSiblingIndex());
            limits.transform.SetSiblingIndex(modal.GetSiblingIndex());
        }

        var hotCold = BuildHotColdPanel(root, out var hot, out var cold, out var shares, out var rounds, out var absent, out var closeHotCold);
        var favourites = BuildFavouritesPanel(root, out var name, out var rowTexts, out var rows, out var notice, out var save, out var close,
            out var place, out var remove);
        // The panels lie under the table's own modals, so the quit panel stays on top.
        if (root.Find("leavePanel") is { } firstModal)
        {
            hotCold.transform.SetSiblingIndex(firstModal.GetSiblingIndex());
            favourites.transform.SetSiblingIndex(firstModal.GetSiblingIndex());
        }

        // Under the surface's later siblings, so covers and panels hide the ring as they hide the spots.
        var ring = Node(surface, "FocusRing", at: new(0, 0, 10, 10), active: false);
        for (var i = 0; i < 4; i++)
            Picture(ring.transform, "FocusRingEdge" + i.ToString(CultureInfo.InvariantCulture), at: new(0, 0, 4, 4), sprite: SpriteNames.White, color: Palette.Gold);

        var aids = root.gameObject.Add<TableAids>(a =>
        {
            a.table = parts.Table;
            a.controller = parts.Controller;
            a.reconnectPanel = parts.ReconnectPanel;
            a.resultEvent = parts.ResultEvent;
            a.chipButtons = [.. parts.ChipValues.Select(v => Optional(surface, "SetCoinValue:" + v.ToString(CultureInfo.InvariantCulture)))];
            a.confirmButton = Optional(surface, parts.ConfirmName);
            a.replayButton = Optional(surface, "ReplayButton");
            a.doubleButton = Optional(surface, "DoubleUp");
            a.clearButton = Optional(surface, "ClearBet");
            a.undoButton = undo.gameObject;
            a.focusRing = ring.Add<Image>(i =>
            {
                i.spriteName = SpriteNames.Empty;
                i.raycastTarget = false;
            });
            a.focusSpots = FocusOrder(surface);
            a.meterFill = fill;
            a.meterText = meterText;
            a.hotColdPanel = hotCold;
            a.hotText = hot;
            a.coldText = cold;
            a.sharesText = shares;
            a.roundsText = rounds;
            a.absentTexts = absent;
            a.favouritesPanel = favourites;
            a.favouriteName = name;
            a.favouriteTexts = rowTexts;
            a.favouriteRows = rows;
            a.favouriteNotice = notice;
            a.stripTexts = parts.StripTexts;
            a.stripMarks = stripMarks;
        });
        var table = (IAidedTable)parts.Table;
        undo.onClick.AddListener(table.UndoLastTap);
        saved.onClick.AddListener(aids.OpenFavourites);
        stats.onClick.AddListener(aids.OpenHotCold);
        clock.onClick.AddListener(aids.OpenRealityCheck);
        closeHotCold.onClick.AddListener(aids.CloseHotCold);
        close.onClick.AddListener(aids.CloseFavourites);
        save.onClick.AddListener(aids.SaveFavourite);
        for (var i = 0; i < place.Length; i++)
        {
            var row = i;
            place[i].onClick.AddCall(() => aids.PlaceFavourite(row));
            remove[i].onClick.AddCall(() => aids.RemoveFavourite(row));
        }
        return aids;
    }

    /// <summary>The keys of the tables, for the rules panel.</summary>
    public static void KeysBlock(Transform card, Box at, bool singlePlayer, int chipCount)
    {
        var block = Node(card, "KeysBlock", at);
        Label(block.transform, "KeysHeading", at: new(0, -at.Height / 2 + 20, at.Width, 40), text: "Keys", size: 30, color: Palette.Gold,
            align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        var help = TableKeys.Help(singlePlayer, chipCount);
        for (var i = 0; i < help.Count; i++)
        {
            var y = -at.Height / 2 + 80 + i * 52;
            var index = i.ToString(CultureInfo.InvariantCulture);
            Label(block.transform, "KeysKey" + index, at: new(-at.Width / 2 + 90, y, 180, 46), text: help[i].Keys, size: 24, color: Palette.Gold,
                align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
            Label(block.transform, "KeysDoes" + index, at: new(100, y, at.Width - 200, 46), text: help[i].Does, size: 22, color: Palette.White,
                align: TextAnchor.MiddleLeft);
        }
    }

    /// <summary>The spots in reading order: zero, the three rows of numbers from the top, the columns, the dozens, the even chances, then the racetrack's call bets.</summary>
    private static List<GameObject> FocusOrder(Transform surface)
    {
        var names = new List<string> { "GetNumberBetData:0" };
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 12; column++)
                names.Add("GetNumberBetData:" + (column * 3 + 3 - row).ToString(CultureInfo.InvariantCulture));
        }
        names.AddRange(["GetOtherBetData:c3_bet", "GetOtherBetData:c2_bet", "GetOtherBetData:c1_bet",
            "GetOtherBetData:first_12", "GetOtherBetData:second_12", "GetOtherBetData:third_12",
            "GetOtherBetData:bet_1_18", "GetOtherBetData:even_bet", "GetOtherBetData:red_bet", "GetOtherBetData:black_bet",
            "GetOtherBetData:odd_bet", "GetOtherBetData:bet_19_36",
            "GetOtherBetData:tires", "GetOtherBetData:orphelins", "GetOtherBetData:voisins", "GetOtherBetData:zerospiel"]);
        return [.. names.Select(n => Optional(surface, n)).OfType<GameObject>()];
    }

    /// <summary>A small light diamond in the corner of every red number cell and red racetrack spot.</summary>
    private static void MarkRedCells(Transform surface)
    {
        foreach (var n in SpriteNames.RedNumbers)
        {
            var text = n.ToString(CultureInfo.InvariantCulture);
            var cell = Optional(surface, "GetNumberBetData:" + text);
            if (cell != null)
            {
                var size = cell.transform.size;
                RedMark(cell.transform, "RedMark" + text, new(-size.X / 2 + 13, size.Y / 2 - 13, 12, 12));
            }
            var badge = Optional(surface, "GetNeighbourBetData:" + text);
            if (badge != null)
                RedMark(badge.transform, "NeighbourRedMark" + text, new(0, badge.transform.size.Y / 2 - 7, 8, 8));
        }
    }

    /// <summary>One mark per strip entry, shown while it holds a red number.</summary>
    private static GameObject?[] MarkStrip(Text[] strip)
    {
        var marks = new GameObject?[strip.Length];
        for (var i = 0; i < strip.Length; i++)
        {
            var cell = strip[i].transform.parent!;
            // Red entries are drawn to the right of their cell, so the mark takes the empty left of it.
            var mark = RedMark(cell, "StripRedMark" + i.ToString(CultureInfo.InvariantCulture), new(-cell.size.X / 2 + 8, 0, 8, 8));
            mark.SetActive(false);
            marks[i] = mark;
        }
        return marks;
    }

    private static GameObject RedMark(Transform parent, string name, Box at)
    {
        var mark = Picture(parent, name, at, sprite: SpriteNames.White, color: new Color(1f, 0.93f, 0.85f, 0.95f));
        mark.transform.localRotation = 45;
        return mark.gameObject;
    }

    private static GameObject BuildHotColdPanel(Transform root, out Text hot, out Text cold, out Text shares, out Text rounds, out Text?[] absent, out Button close)
    {
        var panel = TableParts.Modal(root, "hotColdPanel", 1120, 800, "Hot and cold numbers", null, out var card);
        Label(card, "HotCaption", at: new(-440, -250, 180, 40), text: "HOT", size: 28, color: Palette.Refusal, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        hot = Label(card, "hotText", at: new(80, -250, 860, 40), size: 28, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        Label(card, "ColdCaption", at: new(-440, -200, 180, 40), text: "COLD", size: 28, color: new Color(0.55f, 0.75f, 1f), align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        cold = Label(card, "coldText", at: new(80, -200, 860, 40), size: 28, align: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        shares = Label(card, "sharesText", at: new(0, -125, 1000, 80), size: 26, color: Palette.White);
        Label(card, "AbsentCaption", at: new(0, -60, 1000, 36), text: "Rounds since each number last came", size: 24, color: Palette.TextDim);

        // The grid of the layout: zero at the left, the numbers in three rows, 3-6-9 on top.
        absent = new Text?[37];
        const float cellW = 70, cellH = 64, left = -455, top = -10;
        absent[0] = AbsentCell(card, 0, left - cellW / 2 - 8, top + cellH, cellW, 3 * cellH);
        for (var n = 1; n <= 36; n++)
        {
            var column = (n - 1) / 3;
            var row = 2 - (n - 1) % 3;
            absent[n] = AbsentCell(card, n, left + column * (cellW + 4) + cellW / 2, top + row * cellH + cellH / 2, cellW, cellH - 4);
        }
        rounds = Label(card, "roundsText", at: new(0, 240, 1000, 36), size: 22, color: Palette.TextDim);
        close = Button(card, "CloseHotCold", at: new(0, 320, 220, 70), sprite: SpriteNames.ButtonDark, caption: "Close", captionColor: Palette.Gold);
        return panel;
    }

    private static Text AbsentCell(Transform card, int n, float x, float y, float w, float h)
    {
        var text = n.ToString(CultureInfo.InvariantCulture);
        var cell = Picture(card, "AbsentCell" + text, at: new(x, y, w, h), sprite: SpriteNames.NumberCell(n));
        if (SpriteNames.IsRed(n))
            RedMark(cell.transform, "AbsentRedMark" + text, new(-w / 2 + 9, h / 2 - 9, 8, 8));
        Label(cell.transform, "AbsentNumber" + text, at: new(0, -h / 2 + 14, w, 24), text: text, size: 18, color: Palette.TextDim, style: FontStyle.Bold);
        return Label(cell.transform, "absentTexts" + text, at: new(0, 10, w, 34), size: 26, color: Palette.White, style: FontStyle.Bold);
    }

    private static GameObject BuildFavouritesPanel(Transform root, out InputField name, out Text?[] texts, out GameObject?[] rows, out Text notice,
        out Button save, out Button close, out Button[] place, out Button[] remove)
    {
        var panel = TableParts.Modal(root, "favouritesPanel", 980, 760, "Saved bets", null, out var card);
        texts = new Text?[FavouriteStore.MaxPerTable];
        rows = new GameObject?[FavouriteStore.MaxPerTable];
        place = new Button[FavouriteStore.MaxPerTable];
        remove = new Button[FavouriteStore.MaxPerTable];
        for (var i = 0; i < FavouriteStore.MaxPerTable; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            var row = Panel(card, "favouriteRows" + index, at: new(0, -220 + i * 82, 880, 70), sprite: SpriteNames.Rounded, color: new Color(0, 0, 0, 0.35f));
            texts[i] = Label(row.transform, "favouriteTexts" + index, at: new(-150, 0, 560, 56), size: 26, align: TextAnchor.MiddleLeft);
            place[i] = Button(row.transform, "PlaceFavourite:" + index, at: new(230, 0, 150, 54), sprite: SpriteNames.ButtonGold, caption: "Place", captionSize: 24, captionColor: Palette.Black);
            remove[i] = Button(row.transform, "RemoveFavourite:" + index, at: new(375, 0, 110, 54), sprite: SpriteNames.ButtonDark, caption: "Remove", captionSize: 20, captionColor: Palette.Gold);
            row.gameObject.SetActive(false);
            rows[i] = row.gameObject;
        }
        Label(card, "FavouriteNameCaption", at: new(-300, 200, 240, 40), text: "Save the table as", size: 24, color: Palette.TextDim, align: TextAnchor.MiddleLeft);
        name = Field(card, "favouriteName", at: new(40, 200, 420, 64), placeholder: "a name", size: 26, sprite: SpriteNames.InputField);
        save = Button(card, "SaveFavourite", at: new(340, 200, 160, 64), sprite: SpriteNames.ButtonGold, caption: "Save", captionSize: 26, captionColor: Palette.Black);
        notice = Label(card, "favouriteNotice", at: new(0, 262, 880, 36), size: 22, color: Palette.Gold);
        close = Button(card, "CloseFavourites", at: new(0, 320, 220, 66), sprite: SpriteNames.ButtonDark, caption: "Close", captionColor: Palette.Gold);
        return panel;
    }

    private static GameObject? Optional(Transform surface, string name) => FindDeepOrNull(surface, name)?.gameObject;

    private static Transform? FindDeepOrNull(Transform t, string name)
    {
        if (t.gameObject.name == name)
            return t;
        for (var i = 0; i < t.childCount; i++)
        {
            if (FindDeepOrNull(t.GetChild(i), name) is { } found)
                return found;
        }
        return null;
    }
}
