using System.Linq.Expressions;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.Utils;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes.Roulette;

/// <summary>
/// Pieces that every roulette table's scene builds the same way: the bar buttons, the phase banners,
/// the modal cards, the glow over the number and outside cells with its hover binding, and the deep
/// look-up of a named object on the betting surface.
/// </summary>
public static class TableParts
{
    /// <summary>The black numbers of the layout (the history strip and the wheel show them yellow).</summary>
    public static int[] BlackNumbers() => [.. Enumerable.Range(1, 36).Where(n => !SpriteNames.IsRed(n))];

    /// <summary>
    /// Glow overlays over the number cells and the outside cells, lit while the pointer is over an
    /// outside spot. They take no clicks, so the spots under them still do.
    /// </summary>
    public static HighlightNumbers BuildHighlights(Transform parent, Transform surface)
    {
        var glow = Sprite.Get(SpriteNames.CellHighlight);
        var none = Sprite.Get(SpriteNames.Empty);
        var numbers = new Image[37];
        for (var n = 0; n < 37; n++)
            numbers[n] = Overlay(surface.FindDeep("GetNumberBetData:" + Text(n)), "Numbers" + Text(n), none);
        var misc = new Image[12];
        for (var i = 0; i < misc.Length; i++)
            misc[i] = Overlay(surface.FindDeep("GetOtherBetData:" + RouletteFacts.OtherBetKeys[i]), "miscBet" + Text(i), none);
        var black = BlackNumbers().Select(n => numbers[n]).ToArray();
        var red = SpriteNames.RedNumbers.Select(n => numbers[n]).ToArray();
        return Node(parent, nameof(HighlightNumbers), at: new(0, 0)).Add<HighlightNumbers>(h =>
        {
            h.Numbers = numbers;
            h.normals = [.. Enumerable.Repeat(none, 37)];
            h.highlights = [.. Enumerable.Repeat(glow, 37)];
            h.miscBet = misc;
            h.miscNormal = [.. Enumerable.Repeat(none, 12)];
            h.miscHighlight = [.. Enumerable.Repeat(glow, 12)];
            h.alphaZero = Color.clear;
            // A light gold glow over the cells: it marks red, black and green alike without washing their colour out.
            h.alphaOne = new Color(1f, 0.85f, 0.35f, 0.3f);
            h.greenNumbers = black;
            h.greennormals = [.. Enumerable.Repeat(none, 18)];
            h.greenhighlights = [.. Enumerable.Repeat(glow, 18)];
            h.redNumbers = red;
            h.rednormals = [.. Enumerable.Repeat(none, 18)];
            h.redhighlights = [.. Enumerable.Repeat(glow, 18)];
        });
    }

    private static Image Overlay(Transform cell, string name, Sprite none)
    {
        var image = Picture(cell, name, at: new(0, 0, cell.size.X, cell.size.Y), sprite: SpriteNames.Empty, color: Color.clear);
        image.sprite = none;
        // Above the cell's picture, under its caption and chips.
        image.transform.SetSiblingIndex(0);
        return image;
    }

    /// <summary>Hovering an outside spot lights the numbers it covers and the spot itself.</summary>
    public static void BindHighlights(Transform surface, HighlightNumbers h)
    {
        (string Key, Expression<Action> On, Expression<Action> Off)[] bindings =
        [
            ("c1_bet", () => h.TwotoOneHighlight(1), () => h.TwotoOneNormal(1)),
            ("c2_bet", () => h.TwotoOneHighlight(2), () => h.TwotoOneNormal(2)),
            ("c3_bet", () => h.TwotoOneHighlight(3), () => h.TwotoOneNormal(3)),
            ("black_bet", () => h.GreenHighlight(), () => h.GreenNormal()),
            ("red_bet", () => h.RedHighlight(), () => h.RedNormal()),
            ("odd_bet", () => h.OddOrEvenHighlight(1), () => h.OddOrEvenNormal(1)),
            ("even_bet", () => h.OddOrEvenHighlight(2), () => h.OddOrEvenNormal(2)),
            ("bet_1_18", () => h.NineteenToThirtySixHighlight(1), () => h.NineteenToThirtySixNormal(1)),
            ("bet_19_36", () => h.NineteenToThirtySixHighlight(19), () => h.NineteenToThirtySixNormal(19)),
            ("first_12", () => h.FirstSecondThrid_12Highlight(1), () => h.FirstSecondThrid_12Normal(1)),
            ("second_12", () => h.FirstSecondThrid_12Highlight(13), () => h.FirstSecondThrid_12Normal(13)),
            ("third_12", () => h.FirstSecondThrid_12Highlight(25), () => h.FirstSecondThrid_12Normal(25)),
        ];
        for (var i = 0; i < bindings.Length; i++)
        {
            var (key, on, off) = bindings[i];
            var index = i;
            surface.FindDeep("GetOtherBetData:" + key).gameObject.With<PointerHover>(p =>
            {
                p.onEnter.AddCall(on);
                p.onEnter.AddCall(() => h.MiscHighlight(index));
                p.onExit.AddCall(off);
                p.onExit.AddCall(() => h.MiscNormal(index));
            });
        }
    }

    public static Button BarButton(Transform bar, string name, string caption, string icon, float x)
    {
        var button = Button(bar, name, at: new(x, 0, 168, 58), sprite: SpriteNames.ButtonDark);
        Picture(button.transform, name + " Icon", at: new(-60, 0, 30, 30), sprite: icon, color: Palette.Gold);
        // The caption starts a clear gap right of the icon and keeps inside the button.
        Label(button.transform, name + " Label", at: new(16, 0, 112, 50), text: caption, size: 18, color: Palette.Gold, style: FontStyle.Bold);
        return button;
    }

    public static GameObject Banner(Transform parent, string name, string sprite, bool hides)
    {
        // Across the main wheel: the layout, the racetrack and the chip tray stay free to use under it.
        var at = RouletteWheelView.MainWheelCentre;
        var banner = Picture(parent, name, at: new(at.X, at.Y, 540, 78), sprite: sprite).gameObject;
        if (hides)
            banner.With<NotificationManager>(n => n.timer = 2.5f);
        banner.SetActive(false);
        return banner;
    }

    /// <summary>A centred card over a shade that blocks the table; the returned object is the shade.</summary>
    public static GameObject Modal(Transform parent, string name, float width, float height, string heading, string? line, out Transform card)
    {
        var shade = Panel(parent, name, at: new(960, 540, 1920, 1080), sprite: SpriteNames.White, color: Palette.Shade);
        card = Panel(shade.transform, name + " Card", at: new(0, 0, width, height)).transform;
        Label(card, name + " Heading", at: new(0, -height / 2 + 60, width - 80, 56), text: heading, size: 40, color: Palette.Gold, style: FontStyle.Bold);
        if (line is not null)
            Label(card, name + " Text", at: new(0, -20, width - 80, 90), text: line, size: 28, color: Palette.White);
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }

    /// <summary>
    /// Draws the named controls under <paramref name="root"/> faded while any of <paramref name="covers"/>
    /// is shown; a name the scene does not hold is passed over.
    /// </summary>
    public static CoverFade FadeWhileCovered(GameObject root, GameObject[] covers, string[] controls)
    {
        var groups = new List<CanvasGroup>();
        foreach (var name in controls)
        {
            if (FindDeepOrNull(root.transform, name) is not { } control)
                continue;
            var group = control.gameObject.GetComponent<CanvasGroup>();
            groups.Add(group != null ? group : control.gameObject.AddComponent<CanvasGroup>());
        }
        return root.Add<CoverFade>(f =>
        {
            f.covers = covers;
            f.controls = [.. groups];
        });
    }

    /// <summary>The quit card's line on a bet in play: what closing does to it.</summary>
    public static void BetInPlayNote(Transform card) =>
        Label(card, "QuitBetInPlayNote", at: new(0, 42, 680, 36), text: TableExits.BetInPlayText, size: 22, color: Palette.Gold, style: FontStyle.Bold)
            .gameObject.Add<BetInPlayNote>();

    public static Transform FindDeep(this Transform t, string name) =>
        FindDeepOrNull(t, name) ?? throw new InvalidOperationException($"The betting surface has no '{name}'.");

    internal static Transform? FindDeepOrNull(Transform t, string name)
    {
        foreach (Transform child in t)
        {
            if (child.name == name)
                return child;
            var found = FindDeepOrNull(child, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
