using System.Globalization;
using System.Text;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Link;

[Collection(ClientCollection.Name)]
public sealed class FloodTests : IDisposable
{
    private readonly ScriptedPeer _peer;
    private readonly ClientRig _rig;
    private readonly List<int> _routed = [];

    public FloodTests()
    {
        ProcessState.Reset();
        _peer = new ScriptedPeer("""{"msg":"user_session_key","session_key":"K1"}""" + "\n");
        _rig = new ClientRig(_peer.Port);
        Assert.True(_rig.RunUntil(() => Globe.SessionKey == "K1"), "no session key");
        EventDispatcher.Instance.Subscribe(EventsConstants.TAMZEL_12TH_TIMER_UPDATE,
            (string text) => _routed.Add(JsonUtilityRead(text)));
    }

    public void Dispose()
    {
        ProcessState.Reset();
        _peer.Dispose();
    }

    private static int JsonUtilityRead(string text) => Engine.Json.JsonUtility.FromJson<TamzelData>(text)!.running_timer;

    private static Thread Writer(Action write)
    {
        var thread = new Thread(() => write()) { IsBackground = true };
        thread.Start();
        return thread;
    }

    private static string Lines(int from, int count, int padding = 0)
    {
        var sb = new StringBuilder();
        for (var i = from; i < from + count; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $$"""{"msg":"TAMZEL_roulette_timer_update","running_timer":{{i}}""");
            if (padding > 0)
                sb.Append(",\"pad\":\"").Append('x', padding).Append('"');
            sb.Append("}\n");
        }
        return sb.ToString();
    }

    [Fact]
    public void A_flood_of_100000_messages_is_routed_in_order_many_a_frame_with_the_mailbox_bounded()
    {
        // Protects the drain of a backlog: a message a frame left a flood of 100,000 half an hour behind.
        const int Count = 100_000;
        var writer = Writer(() =>
        {
            for (var i = 0; i < Count; i += 1000)
                _peer.Send(Lines(i, 1000));
        });
        // All of them arrive before a frame runs: the backlog a busy or paused client meets.
        Assert.True(SpinWait.SpinUntil(() => Globe.jsonMessage.Count == Count, TimeSpan.FromSeconds(30)), $"{Globe.jsonMessage.Count} of {Count} read");
        var largest = Globe.jsonMessage.Characters;
        var routingFrames = 0;

        var done = _rig.Host.RunUntil(() =>
        {
            if (_routed.Count >= Count)
                return true;
            routingFrames++;
            return false;
        }, maxFrames: Count, realTimeout: TimeSpan.FromSeconds(60));

        Assert.True(done, $"{_routed.Count} of {Count} routed");
        Assert.True(writer.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(Enumerable.Range(0, Count), _routed);
        // Each frame routes what waits within its budget: a small share of the frames one a frame needed.
        Assert.True(routingFrames < Count / 4, $"{routingFrames} frames routed {Count} messages");
        Assert.InRange(largest, 0, Globe.jsonMessage.Capacity);
        Assert.Equal(1, _peer.Connections);
    }

    [Fact]
    public void A_mailbox_past_its_bound_resets_the_link_and_the_client_reconnects()
    {
        // Protects memory against a server that floods faster than the frames drain: bounded, one line, a fresh link.
        SocketController.ActiveGame = "Lobby";
        var mark = ClientRig.LogMark();
        var writer = Writer(() =>
        {
            try
            {
                // About 9 MiB of 1 KiB messages, while no frame runs to take them.
                for (var i = 0; i < 9000; i += 500)
                    _peer.Send(Lines(i, 500, padding: 980));
            }
            catch (IOException)
            {
                // The client reset the link mid-write.
            }
        });

        Assert.True(SpinWait.SpinUntil(() => Debug.Memory.Contains("mailbox is full", LogLevel.Error), TimeSpan.FromSeconds(20)), "no overflow line");
        Assert.True(writer.Join(TimeSpan.FromSeconds(20)));

        Assert.True(Globe.jsonMessage.IsEmpty);
        Assert.True(_rig.RunUntil(() => _peer.Connections == 2 && ClientRig.IsLoaded("MainMenu")), "no reconnect");
        var lines = ClientRig.LinesSince(mark);
        Assert.Single(lines, l => l.Contains("mailbox is full", StringComparison.Ordinal));
        Assert.Contains("Conection Closed Update ", lines);
        Assert.Empty(_routed);
    }
}
