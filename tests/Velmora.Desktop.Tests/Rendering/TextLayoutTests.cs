using Velmora.Desktop.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests.Rendering;

public sealed class TextLayoutTests
{
    // Every character is as wide as a tenth of its size: "abc" at 20 is 6 wide.
    private static float Measure(string s, int size, bool bold) => s.Length * size / 10f;

    private static List<TextLine> Lay(string text, float width, bool wrap = true, TextAnchor align = TextAnchor.UpperLeft, int size = 20, float height = 100) =>
        TextLayout.Lay(RichText.Parse(text, size), width, height, wrap, align, Measure);

    private static string[] Texts(List<TextLine> lines) => lines.ConvertAll(l => string.Concat(l.Pieces.Select(p => p.Text))).ToArray();

    [Theory]
    // Fits on one line.
    [InlineData("one two", 100f, new[] { "one two" })]
    // Breaks between words; the space at the break is dropped.
    [InlineData("one two three", 18f, new[] { "one two", "three" })]
    // A word longer than the width keeps a line of its own.
    [InlineData("a verylongword b", 10f, new[] { "a", "verylongword", "b" })]
    // Explicit breaks are kept, including an empty line.
    [InlineData("top\n\nbottom", 100f, new[] { "top", "", "bottom" })]
    public void Wraps_at_the_width(string text, float width, string[] expected)
    {
        // Protects word wrapping: what a label shows on each line.
        Assert.Equal(expected, Texts(Lay(text, width)));
    }

    [Fact]
    public void Without_wrap_a_line_overflows()
    {
        // Protects unwrapped labels (amounts, names): they never break.
        Assert.Equal(["one two three"], Texts(Lay("one two three", 10f, wrap: false)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 47f, 38f)]
    [InlineData(TextAnchor.LowerRight, 94f, 76f)]
    public void Places_the_line_by_alignment(TextAnchor align, float x, float y)
    {
        // Protects alignment: "abc" at 20 (6 wide, 24 high) in a 100×100 rectangle.
        var line = Assert.Single(Lay("abc", 100f, align: align));
        Assert.Equal(x, line.X, 3);
        Assert.Equal(y, line.Y, 3);
        Assert.Equal(6f, line.Width, 3);
    }

    [Fact]
    public void Size_tag_makes_its_own_piece_and_sets_the_line_height()
    {
        // Protects the rich-text size tag of the update screen: a bigger run on the same line.
        var line = Assert.Single(Lay("Size <size=40>12</size> MB", 200f));
        Assert.Equal(["Size ", "12", " MB"], line.Pieces.Select(p => p.Text));
        Assert.Equal([20, 40, 20], line.Pieces.Select(p => p.Size));
        Assert.Equal(40 * TextLayout.LineSpacing, line.Height, 3);
        Assert.Equal(10f, line.Pieces[1].X, 3);
    }

    [Theory]
    // A roomy box: the whole scale (20 → 30).
    [InlineData("abc", 100f, 100f, false, 30)]
    // "abcdefghij" at 20 is 20 wide; a box 26 wide lets it grow to 26, not to 30.
    [InlineData("abcdefghij", 26f, 100f, false, 26)]
    // Too wide already at its own size: it stays at it.
    [InlineData("abcdefghij", 15f, 100f, false, 20)]
    // Wrapped text grows while its lines still fit the height: two lines of 25 × 1.2 fit 60, of 26 × 1.2 do not.
    [InlineData("abcde abcde", 14f, 60f, true, 25)]
    // A caption on one line at its own size keeps one line: "2 to 1" grows to 24 (14.4 wide), not to 30 in two lines.
    [InlineData("2 to 1", 14f, 100f, true, 24)]
    public void Scaled_text_grows_only_as_far_as_its_box_allows(string text, float width, float height, bool wrap, int size)
    {
        // Protects the text scale setting: larger text never spills over its neighbours.
        var lines = TextLayout.LayScaled(RichText.Parse(text, 20), width, height, wrap, TextAnchor.UpperLeft, Measure, 1.5f);
        Assert.All(lines.SelectMany(l => l.Pieces), p => Assert.Equal(size, p.Size));
    }
}
