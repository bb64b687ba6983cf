using Velmora.Engine;
using Velmora.PlayerAids;

namespace Velmora.Client.Tests.PlayerAids;

/// <summary>The clock-driven and input models of the player aids.</summary>
[Collection(ClientCollection.Name)]
public sealed class PlayerModelsTests : IDisposable
{
    public void Dispose() => ProcessState.Reset();

    // Protects the reality check's rhythm: due every interval of play counted from login, a late
    // answer shifts nothing, a long sleep gives one reminder, and an interval of 0 never falls due.
    [Fact]
    public void The_reality_check_falls_due_every_interval_from_login()
    {
        var check = new RealityCheck(3600);
        Assert.False(check.TakeDue(5000));
        check.Login(100, 1000);
        Assert.False(check.TakeDue(3699.9));
        Assert.True(check.TakeDue(3700));
        Assert.False(check.TakeDue(3700.1));
        Assert.True(check.TakeDue(7400)); // answered 100 s late: the next is still at 2 h
        Assert.True(check.TakeDue(7300 + 5 * 3600)); // after a long sleep, once
        Assert.False(check.TakeDue(7300 + 5 * 3600 + 1));
        Assert.Equal("7 h 00 min", RealityCheck.FormatPlayed(check.SinceLogin(7300 + 5 * 3600)));

        var off = new RealityCheck(0);
        off.Login(0, 10);
        Assert.False(off.TakeDue(1e9));
    }

    // Protects the net result: only the server's balances count, top-ups are no winnings, and a new login starts afresh.
    [Fact]
    public void The_net_result_comes_from_the_server_balances_less_top_ups()
    {
        var check = new RealityCheck(3600);
        check.Login(0, 1000);
        check.Balance(940);
        check.TopUp(500);
        check.Balance(1460.5);
        Assert.Equal(-39.5, check.Net, 9);
        Assert.Equal("-39.50", RealityCheck.FormatNet(check.Net));
        check.Login(10, 1460.5);
        Assert.Equal("0.00", RealityCheck.FormatNet(check.Net));
        check.Balance(1500);
        Assert.Equal("+39.50", RealityCheck.FormatNet(check.Net));
    }

    // Protects the meter's states: live while nothing is overdue (with a grace for the link), late,
    // then silent, and "Reconnecting…" whenever the table is asking to be put back.
    [Theory]
    [InlineData(false, null, 50.0, MeterState.Live)] // nothing expected
    [InlineData(false, 50.0, 49.0, MeterState.Live)] // not yet due
    [InlineData(false, 50.0, 51.0, MeterState.Live)] // within the grace
    [InlineData(false, 50.0, 51.5, MeterState.Late)]
    [InlineData(false, 50.0, 54.0, MeterState.Late)]
    [InlineData(false, 50.0, 54.5, MeterState.Silent)]
    [InlineData(true, 50.0, 40.0, MeterState.Reconnecting)]
    public void The_meter_shows_how_late_the_expected_message_is(bool reconnecting, double? expectedAt, double now, MeterState state)
    {
        var meter = new ConnectionMeter();
        meter.Heard(10);
        if (expectedAt is { } at)
            meter.Expect(at);
        Assert.Equal(state, meter.State(now, reconnecting));
    }

    // Protects the meter's reset: a message that arrives clears what was overdue, and of two expectations the earlier holds.
    [Fact]
    public void A_heard_message_clears_the_overdue_expectation()
    {
        var meter = new ConnectionMeter();
        meter.Expect(60);
        meter.Expect(20);
        Assert.Equal(MeterState.Silent, meter.State(30, reconnecting: false));
        meter.Heard(30);
        Assert.Equal((MeterState.Live, 1f), (meter.State(90, reconnecting: false), meter.Fill(90, reconnecting: false)));
    }

    // Protects undo's bookkeeping: taps that change nothing are not kept, a tap inside a tap (the
    // placements of a replay) belongs to the outer one, and undo walks back newest first.
    [Fact]
    public void The_journal_keeps_one_entry_per_changing_tap_newest_first()
    {
        var table = new List<int>();
        var journal = new TapJournal<int[]>(() => [.. table], before => !before.SequenceEqual(table));

        Assert.True(journal.Tap(() => table.Add(1)));
        Assert.False(journal.Tap(() => { })); // refused tap
        Assert.True(journal.Tap(() =>
        {
            // A replay: three placements, one tap.
            foreach (var n in new[] { 2, 3, 4 })
                Assert.False(journal.Tap(() => table.Add(n)));
        }));
        Assert.Equal(2, journal.Count);

        Assert.True(journal.TryTakeLast(out var before));
        Assert.Equal([1], before);
        Assert.True(journal.TryTakeLast(out before));
        Assert.Empty(before);
        Assert.False(journal.TryTakeLast(out _));
    }

    // Protects the journal's bound: a window of endless taps keeps the last Capacity.
    [Fact]
    public void The_journal_keeps_at_most_its_capacity()
    {
        var n = 0;
        var journal = new TapJournal<int[]>(() => [n], before => before[0] != n);
        for (var i = 0; i < TapJournal<int[]>.Capacity + 50; i++)
            journal.Tap(() => n++);
        Assert.Equal(TapJournal<int[]>.Capacity, journal.Count);
        journal.TryTakeLast(out var last);
        Assert.Equal(TapJournal<int[]>.Capacity + 49, last[0]);
    }

    // Protects the key map: each key and the operation it triggers, on both kinds of table.
    [Theory]
    [InlineData(KeyCode.Alpha1, false, false, TableAction.SelectChip, 0)]
    [InlineData(KeyCode.Alpha8, true, false, TableAction.SelectChip, 7)]
    [InlineData(KeyCode.Alpha9, false, false, TableAction.None, -1)] // there is no ninth chip
    [InlineData(KeyCode.Alpha0, false, false, TableAction.None, -1)]
    [InlineData(KeyCode.Space, false, false, TableAction.Confirm, -1)]
    [InlineData(KeyCode.Space, true, false, TableAction.Spin, -1)]
    [InlineData(KeyCode.R, false, false, TableAction.Replay, -1)]
    [InlineData(KeyCode.D, true, false, TableAction.Double, -1)]
    [InlineData(KeyCode.C, false, false, TableAction.Clear, -1)]
    [InlineData(KeyCode.Backspace, false, false, TableAction.Undo, -1)]
    [InlineData(KeyCode.Escape, true, false, TableAction.QuitPanel, -1)]
    [InlineData(KeyCode.Tab, false, false, TableAction.FocusNext, -1)]
    [InlineData(KeyCode.Tab, false, true, TableAction.FocusPrevious, -1)]
    [InlineData(KeyCode.Return, false, false, TableAction.PlaceAtFocus, -1)]
    [InlineData(KeyCode.KeypadEnter, true, false, TableAction.PlaceAtFocus, -1)]
    [InlineData(KeyCode.X, false, false, TableAction.None, -1)]
    public void Each_key_maps_to_its_table_operation(KeyCode key, bool singlePlayer, bool shift, TableAction action, int chip) =>
        Assert.Equal(new TableKey(action, chip), TableKeys.For(key, singlePlayer, shift));

    // Protects the spot names the files and the rejoin reply carry: only spots of a layout pass.
    [Theory]
    [InlineData("Number:0", true)]
    [InlineData("Number:36", true)]
    [InlineData("Number:37", false)]
    [InlineData("Number:07", false)]
    [InlineData("Neighbour:12", true)]
    [InlineData("Other:red_bet", true)]
    [InlineData("Other:Red Bet", false)]
    [InlineData("Group:1~2~4~5", true)]
    [InlineData("Group:2~1", false)] // keys are ascending
    [InlineData("Group:1", false)]
    [InlineData("Group:1~1", false)]
    [InlineData("Chip:5", false)]
    [InlineData("5", false)]
    public void Spot_names_are_read_only_when_well_formed(string text, bool ok)
    {
        Assert.Equal(ok, SpotRef.TryParse(text, out var spot));
        if (ok)
            Assert.Equal(text, spot!.Value.ToString());
    }

    // Protects when the rejoin is asked for: only for an accepted bet of this table, in the same round.
    [Theory]
    [InlineData("TAMZEL_roulette_timer", true, 100.0, 101.0, true)]
    [InlineData("TAMZEL_roulette_timer", true, 100.0, 103.5, false)] // another round
    [InlineData("TAMZEL_roulette_timer", false, 100.0, 100.0, false)] // sent, never accepted
    [InlineData("VESSIK_roulette_timer", true, 100.0, 100.0, false)] // the other table
    public void The_rejoin_is_asked_for_only_for_an_accepted_bet_of_the_round(string askingTable, bool accepted, double endsAt, double roundEndsAt, bool ask)
    {
        ProcessState.Reset();
        RoundRejoin.BetSent("TAMZEL_roulette_timer", 120, endsAt);
        if (accepted)
            RoundRejoin.BetAccepted("TAMZEL_roulette_timer");
        Assert.Equal(ask, RoundRejoin.ShouldAsk(askingTable, roundEndsAt));
        RoundRejoin.Forget("TAMZEL_roulette_timer");
        Assert.False(RoundRejoin.ShouldAsk("TAMZEL_roulette_timer", endsAt));
    }

    // Protects the reading of the rejoin reply: every spot kind comes out in replay order, and group
    // entries the layout has no spot for are left out.
    [Fact]
    public void The_rejoin_reply_reads_into_its_spots_in_replay_order()
    {
        var straight = new int[37];
        straight[17] = 110;
        var neighbours = new int[37];
        neighbours[5] = 20;
        var text = "{\"msg\":\"rejoin_round_bet\",\"game_type\":\"TAMZEL_roulette_timer\",\"running_timer\":30,\"bet_no\":[" + string.Join(',', straight)
            + "],\"neighbour_bet_no\":[" + string.Join(',', neighbours) + "],\"group_bet\":[\"20:1~2\",\"5:1~40\",\"x\"],\"tires\":0,\"voisins\":90,\"red_bet\":50,\"total_bet\":290,\"total_money\":710.5}";

        var reply = RoundRejoinReply(text);
        Assert.Equal(("TAMZEL_roulette_timer", 30, 710.5, 290), (reply.GameType, reply.SecondsLeft, reply.Balance, reply.Bet.total_bet));
        Assert.Equal(
            [new SpotAmount(SpotRef.Number(17), 110), new SpotAmount(SpotRef.Neighbour(5), 20), new SpotAmount(SpotRef.Group("1~2"), 20),
             new SpotAmount(SpotRef.Other("red_bet"), 50), new SpotAmount(SpotRef.Other("voisins"), 90)],
            RejoinRoundBet.SpotsOf(reply.Bet));
    }

    private static RejoinRoundBet RoundRejoinReply(string text) => RejoinRoundBet.Read(text) ?? throw new InvalidDataException(text);
}
