/*
 * Checks that DeepCopy.Clone gives an object graph independent of its source. One record holds
 * arrays, lists, a dictionary of lists, a struct with a list, and a nested object reached by
 * several paths; the test clones it, changes the original, then reads the copy. Engine objects and
 * delegates are the exception, as they stay shared by reference.
 */
using Velmora.Engine.Data;

namespace Velmora.Engine.Tests.Data;

[Collection(EngineCollection.Name)]
public sealed class DeepCopyTests : IDisposable
{
    public DeepCopyTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    private sealed class BetRecord
    {
        public int[] bet_no = new int[37];
        public List<string> group_bet = [];
        public int total_bet;
        public string msg = "drumel_roulette_timer_bet_confirm";
        public Dictionary<string, List<int>> groups = [];
        public Nested nested = new();
        public Nested? sameNested;
        public GameObject? owner;
        public Action? callback;
        public Spot spot;
    }

    private sealed class Nested
    {
        public List<int> values = [];
        /// <summary>
        /// Lets the object point to itself, so a copier that did not track visited objects would
        /// recurse without end.
        /// </summary>
        public Nested? back;
    }

    /// <summary>
    /// Assigning a struct copies its fields but still shares the chips list, so the copier has to
    /// go inside value types as well.
    /// </summary>
    private struct Spot
    {
        public int amount;
        public List<int> chips;
    }

    [Fact]
    public void A_copy_shares_no_container_with_the_original()
    {
        // Protects replay: the copy taken at sending stays as it was while the table is reset and refilled.
        var owner = new GameObject("owner");
        Action callback = () => { };
        var original = new BetRecord { total_bet = 120, owner = owner, callback = callback, spot = new Spot { amount = 5, chips = [2, 3] } };
        original.bet_no[17] = 100;
        original.group_bet.Add("20:1~2");
        original.groups["1~2"] = [20];
        original.nested.values.Add(4);
        original.nested.back = original.nested;
        original.sameNested = original.nested;

        var copy = DeepCopy.Clone(original);
        original.bet_no[17] = 0;
        original.group_bet.Clear();
        // Changes the list inside the dictionary; a copy that duplicated just the dictionary would
        // then read [20, 99].
        original.groups["1~2"].Add(99);
        original.nested.values.Clear();
        original.spot.chips.Clear();

        Assert.Equal(100, copy.bet_no[17]);
        Assert.Equal(["20:1~2"], copy.group_bet);
        Assert.Equal([20], copy.groups["1~2"]);
        Assert.Equal([4], copy.nested.values);
        Assert.Equal([2, 3], copy.spot.chips);
        Assert.Equal(120, copy.total_bet);
        Assert.Equal("drumel_roulette_timer_bet_confirm", copy.msg);
        Assert.NotSame(original.nested, copy.nested);
        // References inside the graph lead to the copied object, and both paths to it give one
        // copy, not two.
        Assert.Same(copy.nested, copy.nested.back);
        Assert.Same(copy.nested, copy.sameNested);
        Assert.Same(owner, copy.owner);
        Assert.Same(callback, copy.callback);
        Assert.Null(DeepCopy.Clone<BetRecord?>(null));
    }
}
