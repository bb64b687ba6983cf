using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Core;

[Collection(ClientCollection.Name)]
public sealed class EventDispatcherTests : IDisposable
{
    private readonly List<string> _calls = [];

    public EventDispatcherTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    private static List<string> Warnings() =>
        Debug.Memory.Entries.FindAll(e => e.Level == LogLevel.Warning).ConvertAll(e => e.Message);

    private void A() => _calls.Add("A");

    private void B() => _calls.Add("B");

    private void Number(int n) => _calls.Add("n" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void Word(string s) => _calls.Add("s" + s);

    [Fact]
    public void A_dispatch_calls_listeners_in_order_and_warns_as_the_bus_does()
    {
        // Protects the log lines other screens are diagnosed by, and subscription order.
        var bus = EventDispatcher.Instance;
        bus.Dispatch("NOBODY");
        bus.Subscribe("E", A);
        bus.Subscribe("E", B);
        bus.Dispatch("E");
        bus.Subscribe("S", Word);
        bus.Dispatch("S", "x");

        Assert.Equal(["A", "B", "sx"], _calls);
        Assert.Equal(["No listeners found for event: NOBODY", "listeners found for event: E"], Warnings());
    }

    [Fact]
    public void Listener_identity_is_target_and_method_so_a_fresh_delegate_unsubscribes()
    {
        // Components build one delegate to subscribe and another to unsubscribe.
        var bus = EventDispatcher.Instance;
        bus.Subscribe("E", new Action(A));
        bus.Subscribe("E", new Action(A));
        bus.Dispatch("E");
        bus.Unsubscribe("E", new Action(A));
        bus.Dispatch("E");
        bus.Unsubscribe("E", new Action(A));
        bus.Unsubscribe("E", new Action(B));
        bus.Unsubscribe("NEVER", new Action(B));
        bus.Dispatch("E");

        Assert.Equal(["A", "A", "A"], _calls);
        Assert.Equal(0, bus.ListenerCount("E"));
        Assert.Equal("No listeners found for event: E", Warnings()[^1]);
    }

    [Fact]
    public void The_walk_uses_a_copy_of_the_list()
    {
        // A listener removing a later one or adding another during a dispatch does not disturb it.
        var bus = EventDispatcher.Instance;
        void First()
        {
            _calls.Add("first");
            bus.Unsubscribe("E", B);
            bus.Subscribe("E", A);
        }
        bus.Subscribe("E", First);
        bus.Subscribe("E", B);
        bus.Dispatch("E");
        _calls.Add("|");
        bus.Dispatch("E");

        Assert.Equal(["first", "B", "|", "first", "A"], _calls);
    }

    [Theory]
    // An integer raised on a name whose listener takes nothing.
    [InlineData("int-on-plain")]
    // A plain raise on a name whose listener takes an integer.
    [InlineData("plain-on-int")]
    // A string raised on a name whose listener takes an integer.
    [InlineData("string-on-int")]
    // An integer raised on a name whose listener takes a message's record.
    [InlineData("int-on-record")]
    public void A_signature_mismatch_stops_the_dispatch_with_a_type_error(string shape)
    {
        var bus = EventDispatcher.Instance;
        Action raise;
        switch (shape)
        {
            case "int-on-plain":
                bus.Subscribe("E", A);
                raise = () => bus.Dispatch("E", 5);
                break;
            case "plain-on-int":
                bus.Subscribe("E", Number);
                raise = () => bus.Dispatch("E");
                break;
            case "int-on-record":
                bus.Subscribe<IRoundResult>("E", MessageRead<resultClass>.Of, m => _calls.Add("record"));
                raise = () => bus.Dispatch("E", 5);
                break;
            default:
                bus.Subscribe("E", Number);
                raise = () => bus.Dispatch("E", "5");
                break;
        }
        bus.Subscribe("E", B);

        Assert.Throws<InvalidCastException>(raise);
        Assert.Empty(_calls);
        Assert.DoesNotContain("listeners found for event: E", Warnings());
    }

    [Fact]
    public void A_text_is_read_once_for_all_its_record_listeners_and_its_text_listeners_keep_the_text()
    {
        // Protects "each result read once": the controller, the reality check and the table aids share one
        // record of the router's text, the bet table is handed that record, and a listener of the text
        // (as tests and the text-carrying events subscribe) still gets the text.
        var bus = EventDispatcher.Instance;
        var reads = 0;
        Func<string, IMessageRead<TimedRoundRecord>> read = text =>
        {
            reads++;
            return MessageRead<resultClass>.Of(text);
        };
        var got = new List<object?>();
        bus.Subscribe("R", (string text) => got.Add(text));
        bus.Subscribe("R", read, m => got.Add(m));
        bus.Subscribe<IRoundResult>("R", MessageRead<DrumelresultClass>.Of, m => got.Add(m));
        const string Text = """{"msg":"TAMZEL_roulette_timer_result","winning_no":17,"total_money":950.5}""";

        bus.Dispatch("R", Text);

        Assert.Equal(1, reads);
        Assert.Equal(Text, got[0]);
        var reading = Assert.IsAssignableFrom<IMessageRead<TimedRoundRecord>>(got[1]);
        Assert.Same(reading, got[2]);
        Assert.IsType<resultClass>(reading.Record);
        Assert.Equal((17, 950.5), (reading.Record!.winning_no, reading.Record.total_money));

        // Handed on: the same reading, no second read; its text to the text's listener.
        got.Clear();
        bus.Dispatch("R", reading);
        Assert.Equal([Text, reading, reading], got);
        Assert.Equal(1, reads);

        // A text that is no result reaches every listener too, with the reader's reason and no record.
        got.Clear();
        bus.Dispatch("R", """{"winning_no":[1]}""");
        var broken = Assert.IsAssignableFrom<IMessageRead<IRoundResult>>(got[2]);
        Assert.Null(broken.Record);
        Assert.False(string.IsNullOrEmpty(broken.Error));
    }

    [Fact]
    public void A_failing_listener_stops_the_dispatch_and_reaches_the_raiser()
    {
        var bus = EventDispatcher.Instance;
        bus.Subscribe("E", () => throw new InvalidOperationException("boom"));
        bus.Subscribe("E", B);

        Assert.Throws<InvalidOperationException>(() => bus.Dispatch("E"));
        Assert.Empty(_calls);
        Assert.Equal(2, bus.ListenerCount("E"));
    }

    [Fact]
    public void Type_keyed_forms_and_unsubscribe_all()
    {
        var bus = EventDispatcher.Instance;
        bus.Subscribe<int>(Number);
        bus.Dispatch(7);
        bus.Subscribe("X", A);
        bus.Subscribe("Y", Word);
        var other = new List<string>();
        bus.Subscribe("Y", (string s) => other.Add(s));
        bus.UnsubscribeAll(this);
        bus.Dispatch("Y", "!");

        Assert.Equal(["n7"], _calls);
        Assert.Equal(["!"], other);
        Assert.Equal(0, bus.ListenerCount("X"));
        Assert.Equal(0, bus.ListenerCount(typeof(int).FullName!));
    }

    [Fact]
    public void A_destroyed_dispatcher_is_replaced_by_a_new_empty_one()
    {
        var host = new HeadlessHost();
        var first = EventDispatcher.Instance;
        first.Subscribe("E", A);
        EngineObject.Destroy(first.gameObject);
        host.Step();

        var second = EventDispatcher.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(0, second.ListenerCount("E"));
        Assert.Equal("EventDispatcher", second.gameObject.name);
    }

    [Fact]
    public void Every_event_constant_is_its_own_name()
    {
        var fields = typeof(EventsConstants).GetFields();
        Assert.Equal(41, fields.Length);
        Assert.All(fields, f => Assert.Equal(f.Name, f.GetValue(null)));
    }
}
