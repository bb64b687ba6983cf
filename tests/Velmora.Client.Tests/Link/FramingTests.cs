using System.Globalization;
using System.Text;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Link;

[Collection(ClientCollection.Name)]
public sealed class FramingTests : IDisposable
{
    private readonly ScriptedPeer _peer;
    private readonly ClientRig _rig;
    private readonly List<(long Frame, string Text)> _routed = [];

    public FramingTests()
    {
        ProcessState.Reset();
        _peer = new ScriptedPeer("""{"msg":"user_session_key","session_key":"K1"}""");
        _rig = new ClientRig(_peer.Port);
        Assert.True(_rig.RunUntil(() => Globe.SessionKey == "K1"), "no session key");
        EventDispatcher.Instance.Subscribe(EventsConstants.TAMZEL_12TH_TIMER_UPDATE, (string text) => _routed.Add((_rig.Host.Frames, text)));
    }

    public void Dispose()
    {
        ProcessState.Reset();
        _peer.Dispose();
    }

    private static string Message(int i, int padding = 0) => string.Create(CultureInfo.InvariantCulture,
        $$"""{"msg":"TAMZEL_roulette_timer_update","running_timer":{{i}},"hand_id":"h{{i}} {\"}","pad":"{{new string('x', padding)}}"}""");

    /// <summary>
    /// Writes each piece only once the listener has read the one before, so no read of the client
    /// holds bytes of two pieces: the pieces are cut as given, however busy the machine.
    /// </summary>
    private void SendInPieces(params string[] pieces)
    {
        foreach (var piece in pieces)
        {
            var read = SocketController.BytesRead + piece.Length;
            _peer.Send(piece);
            Assert.True(SpinWait.SpinUntil(() => SocketController.BytesRead >= read, TimeSpan.FromSeconds(10)), "the listener never read the piece");
        }
    }

    private List<string> RouteAll(int count)
    {
        Assert.True(_rig.RunUntil(() => _routed.Count >= count), $"{_routed.Count} of {count} routed");
        _rig.Host.Step();
        return _routed.ConvertAll(r => r.Text);
    }

    [Theory]
    // Three messages cut in two at every byte offset (the cut may fall inside a string, an escape or between messages).
    [InlineData("split at every offset")]
    // Ten messages in one write, some with a newline between them and some with nothing.
    [InlineData("ten in one write")]
    // A 3 KiB message in seven pieces: more than one read must be put back together.
    [InlineData("3 KiB in pieces")]
    // Bytes that cannot start a message are skipped with an error line; the message after them is routed.
    [InlineData("garbage before a message")]
    // A message over 64 KiB is dropped with an error line and the next one is routed.
    [InlineData("oversized message")]
    // A burst of 100: every one routed, in order.
    [InlineData("100 in a burst")]
    // A stray brace and a line break, then good messages.
    [InlineData("stray brace")]
    // A truncated message followed by 2,000 good ones: none of them lost.
    [InlineData("truncated then 2000")]
    // A megabyte of random bytes, then good messages.
    [InlineData("random megabyte")]
    public void The_listener_hands_over_every_complete_message_in_order(string script)
    {
        // Protects the messages that arrive together or in pieces, which a read-per-message link loses.
        var mark = ClientRig.LogMark();
        var expected = new List<string>();
        switch (script)
        {
            case "split at every offset":
                var three = Message(1) + "\n" + Message(2) + Message(3);
                for (var cut = 1; cut < three.Length; cut++)
                {
                    SendInPieces(three[..cut], three[cut..]);
                    expected.AddRange([Message(1), Message(2), Message(3)]);
                    Assert.True(_rig.RunUntil(() => _routed.Count == expected.Count), $"cut at {cut}");
                }
                break;
            case "ten in one write":
                var ten = new StringBuilder();
                for (var i = 0; i < 10; i++)
                {
                    ten.Append(Message(i)).Append(i % 2 == 0 ? "\n" : "");
                    expected.Add(Message(i));
                }
                _peer.Send(ten.ToString());
                break;
            case "3 KiB in pieces":
                var big = Message(7, padding: 3 * 1024);
                var size = (big.Length / 7) + 1;
                SendInPieces([.. big.Chunk(size).Select(c => new string(c))]);
                expected.Add(big);
                break;
            case "garbage before a message":
                SendInPieces("}]garbage\n", Message(1));
                expected.Add(Message(1));
                break;
            case "oversized message":
                _peer.Send(Message(1, padding: (64 * 1024) + 1) + Message(2));
                expected.Add(Message(2));
                break;
            case "stray brace":
                _peer.Send("{\n" + Message(1) + "\n" + Message(2) + "\n");
                expected.AddRange([Message(1), Message(2)]);
                break;
            case "truncated then 2000":
                var lines = new StringBuilder(Message(0)[..40]).Append('\n');
                for (var i = 1; i <= 2000; i++)
                {
                    lines.Append(Message(i)).Append('\n');
                    expected.Add(Message(i));
                }
                _peer.Send(lines.ToString());
                break;
            case "random megabyte":
                var noise = new byte[1024 * 1024];
                new Random(7).NextBytes(noise);
                _peer.SendBytes(noise);
                _peer.Send("\n" + Message(1) + "\n");
                expected.Add(Message(1));
                break;
            case "100 in a burst":
                for (var i = 0; i < 100; i++)
                {
                    _peer.Send(Message(i) + "\n");
                    expected.Add(Message(i));
                }
                break;
        }

        Assert.Equal(expected, RouteAll(expected.Count));
        var errors = Debug.Memory.Since(mark).FindAll(e => e.Level == LogLevel.Error).ConvertAll(e => e.Message);
        switch (script)
        {
            case "garbage before a message":
                Assert.Equal(["Skipped 9 bytes that do not start a server message."], errors);
                break;
            case "oversized message":
                Assert.Equal(["Dropped a server message longer than 65536 bytes."], errors);
                break;
            case "stray brace":
                Assert.Equal(["Dropped a broken server message of 2 bytes."], errors);
                break;
            case "truncated then 2000":
                Assert.Equal(["Dropped a broken server message of 41 bytes."], errors);
                break;
            case "random megabyte":
                // A few lines for the whole megabyte (the router adds one for any scrap of noise that parses), never one per read.
                Assert.InRange(errors.Count, 1, 64);
                break;
            default:
                Assert.Empty(errors);
                break;
        }
    }

    [Fact]
    public void Messages_waiting_together_are_routed_in_one_frame()
    {
        // Protects the drain of a backlog: what waits when the frame begins is routed in that frame, in order.
        for (var i = 0; i < 20; i++)
            _peer.Send(Message(i));
        Assert.True(SpinWait.SpinUntil(() => Globe.jsonMessage.Count == 20, TimeSpan.FromSeconds(10)));

        _rig.Host.Step();

        Assert.Equal(Enumerable.Range(0, 20).Select(i => Message(i)), _routed.ConvertAll(r => r.Text));
        Assert.Single(_routed.ConvertAll(r => r.Frame).Distinct());
    }
}
