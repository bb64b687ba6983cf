using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Games;
using Velmora.Games.Roulette.Shared;
using Velmora.Games.Roulette.Timed;

namespace Velmora.Client.Tests.Tamzel.Bet;

public sealed partial class BetTableTests
{
    [Theory]
    // Five 2 chips merge into one 10.
    [InlineData("N17", "2,2,2,2,2", "10")]
    // Two 5 chips merge into one 10.
    [InlineData("N17", "5,5", "10")]
    // The second 5 makes a 10, which completes five 10s: one 50.
    [InlineData("N17", "10,10,10,10,5,5", "50")]
    // Three 1000s become a 3000; 3000s never merge (on an outside spot, whose limit allows five).
    [InlineData("N17", "1000,1000,1000", "3000")]
    [InlineData("red_bet", "3000,3000,3000,3000,3000", "3000,3000,3000,3000,3000")]
    // Mixed chips are drawn largest first.
    [InlineData("N17", "2,10,5,100", "100,10,5,2")]
    // A group spot stacks the same way.
    [InlineData("1~2", "10,2,2,2,2,2", "10,10")]
    public void Chips_on_a_spot_merge_and_are_redrawn_largest_first(string spot, string chips, string expected)
    {
        // A spot's chips merge as they land and its parent shows exactly the merged stack, bottom up.
        Open(balance: 20_000);
        foreach (var value in Ints(chips))
        {
            Chip(value);
            Click(Spot(spot));
        }
        Host.Step();

        var (list, place) = spot switch
        {
            "N17" => (Bets.NumberChipsValues[17], Bets.NumberBetPlace[17]!),
            "red_bet" => (Bets.OtherChipsValues[4], Bets.OtherBetPlace[4]!),
            _ => (Bets.GroupBetChipsValues[spot], Bets.GroupBetPlace[spot]),
        };
        Assert.Equal(Ints(expected), list);
        Assert.Equal(Ints(expected), ChildTemplates(place));
        var heights = Enumerable.Range(0, place.childCount).Select(i => place.GetChild(i).localPosition.Y).ToList();
        Assert.Equal(heights.OrderByDescending(y => y), heights);
        Assert.Equal(heights.Count, heights.Distinct().Count());
        Assert.Equal(Ints(chips).Sum(), Bets.totalBetAmout);
        Assert.Equal(20_000 - Ints(chips).Sum(), Bets.totalAmount);
    }

    [Theory]
    // Three 2s doubled: six 2s, of which five merge; 12 stays as 10 and 2.
    [InlineData("2,2,2", "10,2")]
    // Two 1000s doubled: four 1000s give a 3000 and a 1000.
    [InlineData("1000,1000", "3000,1000")]
    // 5, 2, 2 doubled: the two 5s merge, the four 2s stay (18 in all).
    [InlineData("5,2,2", "10,2,2,2,2")]
    public void Double_up_doubles_each_stack_with_the_at_least_merge(string chips, string expected)
    {
        // Doubling copies every chip and merges groups of at least the merge count.
        Open();
        foreach (var value in Ints(chips))
        {
            Chip(value);
            Click("GetNumberBetData:8");
        }
        Bets.DoubleBetButton!.SetActive(true);
        Click("DoubleUp");
        Host.Step();

        Assert.Equal(Ints(expected), Bets.NumberChipsValues[8]);
        Assert.Equal(Ints(expected), ChildTemplates(Bets.NumberBetPlace[8]!));
        Assert.Equal(2 * Ints(chips).Sum(), Bets.betDetails.bet_no[8]);
        Assert.Equal(10_000 - 2 * Ints(chips).Sum(), Bets.totalAmount);
    }

    [Theory]
    // A short stack is drawn chip for chip, its total above it; a single chip says its value itself.
    [InlineData("10,2", "10,2", "12")]
    [InlineData("100", "100", null)]
    [InlineData("5,2,2,2,2", "5,2,2,2,2", "13")]
    // Too many chips: the fewest chips that make the total.
    [InlineData("500,500,500,500,500,500,500,500,500,500", "3000,1000,1000", "5000")]
    [InlineData("2,2,2,2,2,2,2,2,2,2,2", "10,10,2", "22")]
    [InlineData("5,2,2,2,2,2,2,2,2,2,2,2,2", "10,10,5,2,2", "29")]
    // Even the fewest are too many: the largest of them, the text says the rest.
    [InlineData("3000,3000,3000,3000,3000,3000,3000,3000,3000", "3000,3000,3000,3000,3000,3000,3000,3000", "27000")]
    public void A_stack_draws_a_bounded_number_of_chips_and_its_total(string chips, string drawn, string? total)
    {
        // Protects the drawing bound: whatever a stack holds, it costs at most a fixed number of chip objects, and the total reads right.
        Open();
        var parent = StackerWith([.. Ints(chips)]);
        Host.Step();

        Assert.Equal(Ints(drawn), ChildTemplates(parent));
        Assert.Equal(total, TotalLabel(parent));
    }

    [Fact]
    public void A_rejoined_spot_of_the_largest_amount_draws_a_few_chips()
    {
        // Protects the client against a server's absurd amount: 2147483647 on one spot is a list of 715828 chips, drawn as eight.
        Open();
        var parent = StackerWith(TimedBetTable.ChipsFor(int.MaxValue));
        Host.Step();

        Assert.Equal(ChipStacker.MaxShownChips, ChildTemplates(parent).Count);
        Assert.Equal("2147483647", TotalLabel(parent));
        Assert.Equal(ChipStacker.MaxShownChips + 1, parent.childCount);
    }

    private Transform StackerWith(List<int> chips)
    {
        var t = Bets;
        var parent = new GameObject("StackerSpot").transform;
        var stacker = new GameObject("Stacker").Add<ChipStacker>(s =>
        {
            (s.chip2Template, s.chip5Template, s.chip10Template, s.chip50Template) = (t.chip2Template, t.chip5Template, t.chip10Template, t.chip50Template);
            (s.chip100Template, s.chip500Template, s.chip1kTemplate, s.chip3kTemplate) = (t.chip100Template, t.chip500Template, t.chip1kTemplate, t.chip3kTemplate);
            s.betStackParent = parent;
            s.chipValues = chips;
        });
        stacker.CoinArranged();
        return parent;
    }

    private static string? TotalLabel(Transform parent) =>
        Enumerable.Range(0, parent.childCount).Select(parent.GetChild).SingleOrDefault(c => c.name == ChipStacker.TotalLabelName)?.GetComponent<Velmora.Engine.UI.Text>()?.text;

    [Fact]
    public void Chip_stacker_merges_and_redraws_one_spot_on_its_own()
    {
        // The stand-alone stack follows the same rules under its own parent.
        Open();
        var templates = Bets;
        var parent = new GameObject("StackerSpot").transform;
        var stacker = new GameObject("Stacker").Add<ChipStacker>(s =>
        {
            s.chip5Template = templates.chip5Template;
            s.chip10Template = templates.chip10Template;
            s.chip50Template = templates.chip50Template;
            s.betStackParent = parent;
        });
        foreach (var value in (int[])[10, 10, 10, 10])
            stacker.AddChip(value);
        stacker.SetCoinValue(5);
        stacker.AddChip();
        stacker.AddChip();
        Host.Step();

        Assert.Equal([50], stacker.chipValues);
        Assert.Equal([50], ChildTemplates(parent));
    }

    [Fact]
    public void Every_spot_of_the_layout_is_there_once_and_takes_its_click()
    {
        // End-to-end scripts press spots by name: each standard spot exists once and its click lands on it.
        Open();
        var names = new List<string>();
        Collect(HeadlessHost.FindPath("Tamzel/TamzelRoot")!.transform, names);
        Assert.Empty(names.GroupBy(n => n, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.Equal(108, RouletteGroupSpots.All.Count);
        Assert.Equal(60, RouletteGroupSpots.All.Count(s => s.Key.Split('~').Length == 2));
        foreach (var n in Enumerable.Range(0, 37))
            Assert.Contains("GetNumberBetData:" + Text(n), names);

        // A 10 on every group spot lands on that spot and nowhere else.
        Chip(10);
        foreach (var (key, _, _) in RouletteGroupSpots.All)
            Click(key);
        Assert.Equal(RouletteGroupSpots.All.Select(s => s.Key).Order(StringComparer.Ordinal), Bets.groupBetDetails.Keys.Order(StringComparer.Ordinal));
        Assert.All(Bets.groupBetDetails.Values, a => Assert.Equal(10, a));
        Assert.Equal(1080, Bets.totalBetAmout);
    }

    private static void Collect(Transform t, List<string> names)
    {
        names.Add(t.name);
        for (var i = 0; i < t.childCount; i++)
            Collect(t.GetChild(i), names);
    }
}
