using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.Utils;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes.Roulette;

/// <summary>
/// Builds a table's result moment: the banner over the main wheel (the number on a disc of its
/// colour, the caption and the amount) and a light over every number cell, outside box and, where the
/// table has a racetrack, every neighbour spot and call bet.
/// </summary>
public static class ResultMomentBuilder
{
    // Inside the main wheel's width, clear of the strip beside it.
    private const float Width = 540;
    private const float Height = 190;

    /// <summary>Builds the moment under <paramref name="parent"/> (drawn above what was built before) for the spots of <paramref name="surface"/>.</summary>
    public static ResultMoment Build(Transform parent, Transform surface)
    {
        var lights = new List<Image>();
        var numbers = new List<string>();
        void Light(Transform? spot, string name, string sprite, IEnumerable<int> wins)
        {
            if (spot is null)
                return;
            var image = Picture(spot, name, at: new(0, 0, spot.size.X, spot.size.Y), sprite: sprite, color: Color.clear);
            // Above the spot's own picture, under its caption and chips.
            image.transform.SetSiblingIndex(0);
            lights.Add(image);
            numbers.Add(SpotNumbers.Key(wins));
        }

        for (var n = 0; n <= 36; n++)
            Light(TableParts.FindDeepOrNull(surface, "GetNumberBetData:" + Text(n)), "WinLight" + Text(n), SpriteNames.CellHighlight, [n]);
        for (var i = 0; i < RouletteFacts.OtherBetKeys.Length; i++)
        {
            var key = RouletteFacts.OtherBetKeys[i];
            Light(TableParts.FindDeepOrNull(surface, "GetOtherBetData:" + key), "WinLightOther" + Text(i), SpriteNames.CellHighlight, SpotNumbers.Of(key));
        }
        for (var n = 0; n <= 36; n++)
            Light(TableParts.FindDeepOrNull(surface, "GetNeighbourBetData:" + Text(n)), "WinLightNeighbour" + Text(n), SpriteNames.Circle, [n]);

        var at = RouletteWheelView.MainWheelCentre;
        var moment = Node(parent, nameof(ResultMoment), at: new(0, 0));
        var banner = Node(moment.transform, nameof(ResultMoment.ResultBanner), at: new(at.X, at.Y, Width, Height), active: false);
        var b = banner.transform;
        Picture(b, "ResultBannerShadow", at: new(6, 10, Width + 40, Height + 40), sprite: SpriteNames.Shadow);
        Picture(b, "ResultBannerBack", at: new(0, 0, Width, Height), sprite: SpriteNames.Panel);
        const float DiscX = -Width / 2 + 95;
        Picture(b, "ResultBannerRing", at: new(DiscX, 0, 156, 156), sprite: SpriteNames.Circle, color: Palette.Gold);
        var disc = Picture(b, nameof(ResultMoment.numberDisc), at: new(DiscX, 0, 142, 142), sprite: SpriteNames.Circle);
        var number = Label(b, nameof(ResultMoment.numberText), at: new(DiscX, 0, 142, 104), size: 76, color: Palette.White, style: FontStyle.Bold);
        var caption = Label(b, nameof(ResultMoment.captionText), at: new(85, -40, 340, 56), size: 38, color: Palette.Gold, style: FontStyle.Bold);
        var amount = Label(b, nameof(ResultMoment.amountText), at: new(85, 34, 340, 80), size: 64, color: Palette.White, style: FontStyle.Bold);

        return moment.Add<ResultMoment>(m =>
        {
            m.ResultBanner = banner;
            m.numberDisc = disc;
            m.numberText = number;
            m.captionText = caption;
            m.amountText = amount;
            m.spotLights = [.. lights];
            m.spotNumbers = [.. numbers];
        });
    }


    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
