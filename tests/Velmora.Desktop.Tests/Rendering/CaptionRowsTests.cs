using System.Numerics;
using Velmora.Desktop.Rendering;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests.Rendering;

public sealed class CaptionRowsTests
{
    // Every character is as wide as a tenth of its size: "SAVED BETS" at 20 is 20 wide.
    private static float Measure(string s, int size, bool bold) => s.Length * size / 10f;

    private static Text Caption(Transform parent, string text, float y)
    {
        var button = new GameObject("Button " + text, parent);
        button.transform.localPosition = new Vector2(0, y);
        button.Add<Button>();
        var label = new GameObject(text + " Label", button.transform);
        label.transform.size = new Vector2(26, 40);
        return label.Add<Text>(t =>
        {
            t.text = text;
            t.fontSize = 20;
        });
    }

    private static float Fit(Text t) =>
        TextLayout.FitScale(RichText.Parse(t.text, t.fontSize), t.transform.size.X, t.transform.size.Y, t.wrap, t.alignment, Measure, 1.5f);

    [Fact]
    public void A_row_of_captions_grows_by_the_least_any_of_them_fits()
    {
        // Protects grown text: a row of buttons reads even, and its longest caption still fits its button.
        var root = new GameObject("Tray");
        var undo = Caption(root.transform, "UNDO", 800);
        var saved = Caption(root.transform, "SAVED BETS", 800);
        var below = Caption(root.transform, "LIMITS", 860);
        var plain = new GameObject("Balance", root.transform).Add<Text>(t => t.text = "10000.00");
        var scales = new Dictionary<Text, float>();

        CaptionRows.Share([undo, saved, below, plain], Fit, scales);

        Assert.True(Fit(undo) > Fit(saved));
        Assert.Equal(Fit(saved), scales[undo]);
        Assert.Equal(Fit(saved), scales[saved]);
        Assert.Equal(Fit(below), scales[below]);
        Assert.False(scales.ContainsKey(plain));
        var lines = TextLayout.LayAt(RichText.Parse(saved.text, 20), 26, 40, true, saved.alignment, Measure, scales[saved]);
        Assert.Single(lines);
        Assert.True(lines[0].Width <= 26.5f);
    }
}
