using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Scenes;
using Velmora.Scenes.Tamzel;
using Velmora.SocketConnection;
using Velmora.Utils;

namespace Velmora.Client.Tests.Tamzel.RoundHighlight;

[Collection(ClientCollection.Name)]
public sealed class HighlightNumbersTests : IDisposable
{
    public HighlightNumbersTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    private static readonly Sprite Lit = Sprite.Get("lit");
    private static readonly Sprite Plain = Sprite.Get("plain");

    /// <summary>A highlighter over separate cells: 37 numbers, 3 further areas, 18 + 18 colour cells.</summary>
    private static HighlightNumbers Standalone()
    {
        static Image[] Cells(string prefix, int count) =>
            [.. Enumerable.Range(0, count).Select(i => SceneKit.Picture(null, prefix + i, at: new(0, 0, 10, 10), sprite: "plain", color: Color.clear))];
        return new GameObject("Highlighter").Add<HighlightNumbers>(h =>
        {
            h.Numbers = Cells("n", 37);
            h.normals = [.. Enumerable.Repeat(Plain, 37)];
            h.highlights = [.. Enumerable.Repeat(Lit, 37)];
            h.miscBet = Cells("m", 3);
            h.miscNormal = [.. Enumerable.Repeat(Plain, 3)];
            h.miscHighlight = [.. Enumerable.Repeat(Lit, 3)];
            h.greenNumbers = Cells("g", 18);
            h.greennormals = [.. Enumerable.Repeat(Plain, 18)];
            h.greenhighlights = [.. Enumerable.Repeat(Lit, 18)];
            h.redNumbers = Cells("r", 18);
            h.rednormals = [.. Enumerable.Repeat(Plain, 18)];
            h.redhighlights = [.. Enumerable.Repeat(Lit, 18)];
            h.alphaZero = Color.clear;
            h.alphaOne = Color.white;
        });
    }

    private static string LitCells(HighlightNumbers h)
    {
        static IEnumerable<string> Of(string prefix, Image[] cells) =>
            cells.Select((c, i) => (c, i)).Where(x => x.c.sprite == Lit && x.c.color == Color.white).Select(x => prefix + x.i);
        return string.Join(' ', Of("n", h.Numbers).Concat(Of("m", h.miscBet)).Concat(Of("g", h.greenNumbers)).Concat(Of("r", h.redNumbers)));
    }

    [Theory]
    // the operations in order, the cells lit afterwards
    [InlineData("TwotoOneHighlight 2", "n2 n5 n8 n11 n14 n17 n20 n23 n26 n29 n32 n35")] // a column, nothing else
    [InlineData("TwotoOneHighlight 2;TwotoOneNormal 2", "")] // restores exactly those
    [InlineData("FirstSecondThrid_12Highlight 13", "n13 n14 n15 n16 n17 n18 n19 n20 n21 n22 n23 n24")] // the second dozen
    [InlineData("OddOrEvenHighlight 2;NumberNormal 4", "n2 n6 n8 n10 n12 n14 n16 n18 n20 n22 n24 n26 n28 n30 n32 n34 n36")] // even, one put back
    [InlineData("NineteenToThirtySixHighlight 1;NineteenToThirtySixHighlight 19;NineteenToThirtySixNormal 19",
        "n1 n2 n3 n4 n5 n6 n7 n8 n9 n10 n11 n12 n13 n14 n15 n16 n17 n18")] // 19-36 restored, 1-18 kept
    [InlineData("NumberHighlight 0;MiscHighlight 2", "n0 m2")] // single cells
    [InlineData("GreenHighlight;RedHighlight;TwotoOneHighlight 1;MiscHighlight 0;OverAllNormal",
        "g0 g1 g2 g3 g4 g5 g6 g7 g8 g9 g10 g11 g12 g13 g14 g15 g16 g17 r0 r1 r2 r3 r4 r5 r6 r7 r8 r9 r10 r11 r12 r13 r14 r15 r16 r17")] // the colour groups keep theirs
    public void Operations_light_and_restore_exactly_their_cells(string operations, string lit)
    {
        // Protects each range's start, count and step, and what OverAllNormal leaves alone.
        var h = Standalone();
        foreach (var op in operations.Split(';'))
        {
            var parts = op.Split(' ');
            var method = typeof(HighlightNumbers).GetMethod(parts[0])!;
            method.Invoke(h, parts.Length > 1 ? [int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)] : []);
        }
        Assert.Equal(lit, LitCells(h));
    }

    [Theory]
    // the outside spot, the numbers it covers
    [InlineData("c1_bet", new[] { 1, 4, 7, 10, 13, 16, 19, 22, 25, 28, 31, 34 })] // the bottom row
    [InlineData("c3_bet", new[] { 3, 6, 9, 12, 15, 18, 21, 24, 27, 30, 33, 36 })] // the top row
    [InlineData("third_12", new[] { 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36 })] // a dozen
    [InlineData("bet_19_36", new[] { 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36 })] // a half
    [InlineData("odd_bet", new[] { 1, 3, 5, 7, 9, 11, 13, 15, 17, 19, 21, 23, 25, 27, 29, 31, 33, 35 })] // odd
    [InlineData("red_bet", new[] { 1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36 })] // the red numbers
    [InlineData("black_bet", new[] { 2, 4, 6, 8, 10, 11, 13, 15, 17, 20, 22, 24, 26, 28, 29, 31, 33, 35 })] // the others
    public void Hovering_an_outside_spot_lights_the_numbers_it_covers_until_the_pointer_leaves(string key, int[] covered)
    {
        // Protects the scene's bindings: each outside spot calls its operation with the right argument, and leaving restores.
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        var rig = new ClientRig(serverPort: null, root =>
        {
            root.Add<DataHandler>();
            root.Add<EventSystem>();
        });
        MainController.Instance!.LoadScene(TamzelScene.Name, LoadSceneMode.Additive);
        rig.Host.Step();
        rig.Host.Step();
        // Open betting, so the cover over the layout goes.
        Globe.jsonMessage.Enqueue("{\"msg\":\"TAMZEL_roulette_current_time\",\"running_timer\":40,\"winning_history\":[]}");
        rig.Host.Step();
        var h = HighlightNumbers.Instance!;
        var glow = Sprite.Get(SpriteNames.CellHighlight);
        int[] Lit() => [.. Enumerable.Range(0, 37).Where(n => h.Numbers[n].sprite == glow && h.Numbers[n].color == h.alphaOne)];

        rig.Host.Hover("GetOtherBetData:" + key);
        Assert.Equal(covered, Lit());
        var spot = Array.IndexOf(["c1_bet", "c2_bet", "c3_bet", "black_bet", "red_bet", "odd_bet", "even_bet", "bet_1_18", "bet_19_36", "first_12", "second_12", "third_12"], key);
        Assert.Equal(glow, h.miscBet[spot].sprite);

        rig.Host.Hover("TableName");
        Assert.Empty(Lit());
        Assert.Equal(h.alphaZero, h.miscBet[spot].color);
        // The overlays take no clicks: the number under one still takes the bet.
        Assert.False(h.Numbers[covered[0]].raycastTarget);
    }
}
