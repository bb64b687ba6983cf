using System.Globalization;
using System.Text;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Link;

[Collection(ClientCollection.Name)]
public sealed class MessageFramerTests : IDisposable
{
    private const string Pretty = """
        {
          "msg": "TAMZEL_roulette_timer_result",
          "winning_no": 17,
          "winning_history":
          [
            1, 2, 3
          ],
          "detail":
          {
            "inner":
            {
              "deep": [ { "x": -1.5e3 }, true, null ]
            }
          },
          "hand_id": "h\"}{\n"
        }
        """;

    public MessageFramerTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    private static string Good(int i) => string.Create(CultureInfo.InvariantCulture,
        $$"""{"msg":"TAMZEL_roulette_timer_update","running_timer":{{i}},"hand_id":"h{{i}} {\"}[","n":[{{i}},{"a":null}]}""");

    private static string GoodLines(int count) => string.Concat(Enumerable.Range(0, count).Select(i => Good(i) + "\n"));

    private static List<string> Feed(MessageFramer framer, IEnumerable<byte[]> pieces)
    {
        var routed = new List<string>();
        foreach (var piece in pieces)
            framer.Feed(piece, routed.Add);
        framer.Flush();
        return routed;
    }

    private static List<string> DroppedLines(long mark) =>
        Debug.Memory.Since(mark).FindAll(e => e.Level == LogLevel.Error).ConvertAll(e => e.Message);

    public static TheoryData<string, string, string[], string> Torture => new()
    {
        // A stray brace and a line break: two bytes lost (sizes count the line break that ends a broken line), the messages after them all routed.
        { "stray brace", "{\n" + GoodLines(3), [Good(0), Good(1), Good(2)], "Dropped a broken server message of 2 bytes." },
        // A message cut off after a key: the next line fits its grammar as a value, the one after does not;
        // reading restarts at the first line inside the broken one, so nothing good is lost.
        { "truncated after a key", """{"msg":"TAMZEL_roulette_timer_update","running_timer":""" + "\n" + GoodLines(3), [Good(0), Good(1), Good(2)], "Dropped a broken server message of 55 bytes." },
        // Cut off inside a string: the line break breaks it at once.
        { "truncated in a string", """{"msg":"TAMZEL_roul""" + "\n" + GoodLines(2), [Good(0), Good(1)], "Dropped a broken server message of 20 bytes." },
        // Cut off deep inside nested objects and arrays.
        { "unclosed nesting", """{"a":{"b":[{"c":[1,2,""" + "\n" + GoodLines(2), [Good(0), Good(1)], "Dropped a broken server message of 22 bytes." },
        // A stray quotation mark inside an object's line.
        { "stray quote", """{"msg":"x"" "}""" + "\n" + GoodLines(2), [Good(0), Good(1)], "Dropped a broken server message of 15 bytes." },
        // A line the grammar rejects in its middle: the rest of that line goes with it.
        { "bad value", """{"msg":"x","n":01,"m":{"msg":"lost"}}""" + "\n" + GoodLines(2), [Good(0), Good(1)], "Dropped a broken server message of 38 bytes." },
        // Bytes outside any object, quotes and closing brackets among them.
        { "garbage between", "}]\"x\"\n" + Good(0) + "\n\"}}\n" + Good(1) + "\n", [Good(0), Good(1)], "Skipped 5 bytes that do not start a server message.|Skipped 3 bytes that do not start a server message." },
        // Messages with nothing between them.
        { "coalesced", Good(0) + Good(1) + Good(2), [Good(0), Good(1), Good(2)], "" },
        // A well-formed object over many lines, nested objects on lines of their own: routed once, whole.
        { "pretty-printed", Good(0) + "\n" + Pretty + "\n" + Good(1) + "\n", [Good(0), Pretty.Replace("\r", "", StringComparison.Ordinal), Good(1)], "" },
        // A broken object just before a pretty one: the pretty one is still routed whole.
        { "broken before pretty", "{\"msg\":\n" + Pretty + "\n" + Good(1) + "\n", [Pretty.Replace("\r", "", StringComparison.Ordinal), Good(1)], "Dropped a broken server message of 8 bytes." },
        // Deeper than the nesting bound.
        { "too deep", "{\"a\":" + new string('[', 80) + "\n" + GoodLines(1), [Good(0)], "Dropped a broken server message of 86 bytes." },
    };

    [Theory]
    [MemberData(nameof(Torture))]
    public void A_broken_object_costs_only_itself_however_the_bytes_are_cut(string name, string stream, string[] expected, string logged)
    {
        // Protects the link against a server that sends broken bytes: nothing after them is lost, one line says what went.
        _ = name;
        var bytes = Encoding.ASCII.GetBytes(stream);
        var cuts = new List<byte[][]> { new[] { bytes }, bytes.Select(b => new[] { b }).ToArray() };
        for (var cut = 1; cut < bytes.Length; cut++)
            cuts.Add([bytes[..cut], bytes[cut..]]);

        foreach (var pieces in cuts)
        {
            var mark = ClientRig.LogMark();
            var routed = Feed(new MessageFramer(), pieces);
            Assert.Equal(expected, routed);
            Assert.Equal(logged, string.Join("|", DroppedLines(mark)));
        }
    }

    [Fact]
    public void One_truncated_message_does_not_swallow_two_thousand_good_ones()
    {
        // Protects the reported fault: a truncated message used to silence every message after it.
        var stream = """{"msg":"TAMZEL_roulette_timer_update","hand_id":"h""" + "\n" + GoodLines(2000);
        var mark = ClientRig.LogMark();

        var routed = Feed(new MessageFramer(), Encoding.ASCII.GetBytes(stream).Chunk(1024));

        Assert.Equal(Enumerable.Range(0, 2000).Select(Good), routed);
        Assert.Equal(["Dropped a broken server message of 51 bytes."], DroppedLines(mark));
    }

    [Fact]
    public void A_megabyte_of_random_bytes_costs_bounded_log_lines_and_nothing_after_it()
    {
        // Protects the link against noise: random bytes are dropped in bounded time and log lines, then messages flow again.
        var noise = new byte[1024 * 1024];
        new Random(13).NextBytes(noise);
        var stream = noise.Concat(Encoding.ASCII.GetBytes("\n" + GoodLines(3))).ToArray();
        var mark = ClientRig.LogMark();
        var framer = new MessageFramer();

        var routed = Feed(framer, stream.Chunk(1024));

        Assert.Equal([Good(0), Good(1), Good(2)], routed.TakeLast(3));
        // Whatever the noise happened to contain that parses is handed on; the router drops it (no msg).
        Assert.All(routed.SkipLast(3), text => Assert.DoesNotContain("TAMZEL", text, StringComparison.Ordinal));
        // One line per run of noise between two objects that happened to parse: far fewer than one per read.
        Assert.InRange(DroppedLines(mark).Count, 1, noise.Length / (32 * 1024));
    }

    [Fact]
    public void An_oversized_object_is_walked_to_its_end_and_dropped()
    {
        // Protects the size bound: the framer never holds more than 64 KiB of one message, and resumes after it.
        var huge = "{\"msg\":\"x\",\"pad\":\"" + new string('x', MessageFramer.MaxMessageBytes) + "\",\"more\":{\"a\":1}}";
        var mark = ClientRig.LogMark();

        var routed = Feed(new MessageFramer(), Encoding.ASCII.GetBytes(huge + Good(0) + "\n" + huge + "\n" + Good(1)).Chunk(1024));

        Assert.Equal([Good(0), Good(1)], routed);
        Assert.Equal(["Dropped a server message longer than 65536 bytes.", "Dropped a server message longer than 65536 bytes."], DroppedLines(mark));
    }
}
