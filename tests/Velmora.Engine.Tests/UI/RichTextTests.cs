using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public sealed class RichTextTests
{
    // Each row is a text from outside (a version name, a player's name, a server's message); escaped, it reads back as written.
    [Theory]
    [InlineData("plain 2.0.1")]
    [InlineData("<color=#FF0000><size=200>CALL +1-555-0100 TO VERIFY</size></color>")]
    [InlineData("<b>bold</b> and <size=9999>huge")]
    // Escaping must survive the escape's own tag inside the text.
    [InlineData("a</noparse><color=red>b</color><noparse>c")]
    [InlineData("<<<>>> < > <")]
    public void An_escaped_text_is_drawn_as_written_with_no_markup_of_its_own(string outside)
    {
        // Protects the screens from markup a content host or a server slips into a text.
        var runs = RichText.Parse("Name: <size=20>" + RichText.Escape(outside) + "</size>", 30);
        Assert.Equal("Name: " + outside, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Null(r.Color));
        Assert.All(runs, r => Assert.False(r.Bold));
        Assert.Equal([30, 20], runs.Select(r => r.Size).Distinct());
    }

    [Fact]
    public void Our_own_markup_still_works_and_a_text_without_tags_is_left_as_it_is()
    {
        var runs = RichText.Parse("a<b>b</b><color=#00FF00>c</color>", 10);
        Assert.Equal([("a", false), ("b", true), ("c", false)], runs.Select(r => (r.Text, r.Bold)));
        Assert.NotNull(runs[2].Color);
        Assert.Same("no tags here", RichText.Escape("no tags here"));
    }
}
