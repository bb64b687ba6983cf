using System.Net;
using System.Net.Sockets;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Link;

[Collection(ClientCollection.Name)]
public sealed class DisconnectTests : IDisposable
{
    private const string SessionKey = """{"msg":"user_session_key","session_key":"K1"}""";

    public DisconnectTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    private static int IndexOf(List<string> lines, string line, int from = 0)
    {
        var i = lines.FindIndex(from, l => l == line);
        Assert.True(i >= 0, $"'{line}' not logged after line {from}");
        return i;
    }

    [Fact]
    public void A_server_that_closes_after_messages_sends_the_player_to_the_login_scene_and_is_reconnected()
    {
        // Protects the drop check: the game in front goes, the login scene comes, a new connection opens.
        using var peer = new ScriptedPeer(SessionKey);
        var rig = new ClientRig(peer.Port);
        SceneManager.LoadScene("Tamzel", LoadSceneMode.Additive);
        SocketController.ActiveGame = "Tamzel";
        Assert.True(rig.RunUntil(() => Globe.SessionKey == "K1" && ClientRig.IsLoaded("Tamzel")));
        var mark = ClientRig.LogMark();

        peer.CloseClient();

        Assert.True(rig.RunUntil(() => peer.Connections == 2 && ClientRig.IsLoaded("MainMenu") && !ClientRig.IsLoaded("Tamzel")));
        var lines = ClientRig.LinesSince(mark);
        var disconnected = IndexOf(lines, "Disconnected");
        var closed = IndexOf(lines, "finally  ", disconnected);
        var dropped = IndexOf(lines, "Conection Closed Update ", closed);
        IndexOf(lines, "Uload Scene : Tamzel", dropped);
        Assert.True(rig.RunUntil(() => Globe.socketConnection is { Connected: true }));
    }

    [Fact]
    public void A_server_that_closes_before_any_message_is_not_reconnected()
    {
        // Protects the arming of the drop check: a connection that never spoke is not treated as dropped.
        using var peer = new ScriptedPeer();
        var rig = new ClientRig(peer.Port);
        Assert.True(peer.WaitForConnections(1));
        peer.CloseClient();

        Assert.True(rig.RunUntil(() => Debug.Memory.Contains("finally  ")));
        // Give a wrongful reconnect real time to show.
        Assert.False(rig.RunUntil(() => peer.Connections > 1 || Debug.Memory.Contains("Conection Closed Update "), maxFrames: 300));

        Assert.True(Debug.Memory.Contains("Disconnected"));
        Assert.False(Debug.Memory.Contains("Conection Closed Update "));
        Assert.Equal(1, peer.Connections);
    }

    [Fact]
    public void Logout_closes_the_link_then_the_lobby_goes_the_login_scene_comes_and_a_new_connection_opens()
    {
        // Protects "SOCKET_RESET": the listener has ended before the screen change, which precedes the new connection.
        using var peer = new ScriptedPeer(SessionKey);
        var rig = new ClientRig(peer.Port);
        SceneManager.LoadScene("Lobby", LoadSceneMode.Additive);
        SocketController.ActiveGame = "Lobby";
        Assert.True(rig.RunUntil(() => Globe.SessionKey == "K1" && ClientRig.IsLoaded("Lobby")));
        var mark = ClientRig.LogMark();

        EventDispatcher.Instance.Dispatch(EventsConstants.SOCKET_RESET);

        var afterReset = ClientRig.LinesSince(mark);
        Assert.Equal("stream.DataAvailable False", afterReset[0]);
        Assert.Contains("finally  ", afterReset);
        Assert.Equal(1, peer.Connections);
        rig.Host.Step();
        rig.Host.Step();
        Assert.False(ClientRig.IsLoaded("Lobby"));
        Assert.True(ClientRig.IsLoaded("MainMenu"));
        Assert.True(peer.WaitForConnections(2));
        var lines = ClientRig.LinesSince(mark);
        IndexOf(lines, "Uload Scene : Lobby", IndexOf(lines, "Conection Closed Update "));
    }

    [Fact]
    public void A_connect_that_fails_is_tried_again_until_the_server_is_up()
    {
        // Protects a client started before its server: it connects once the server listens.
        using var port = new ClosedPort();
        var rig = new ClientRig(port.Port);
        Assert.True(rig.RunUntil(() => Debug.Memory.Contains("Game server not reached; trying again in 2 s")));
        Assert.True(Debug.Memory.Contains("Listen error: ", LogLevel.Error));

        var server = port.Listen();
        // The retry waits 2 s of real time while the idle frames cost next to none: the real-time bound is the one that counts.
        Assert.True(rig.RunUntil(() => server.Poll(0, SelectMode.SelectRead), maxFrames: int.MaxValue), "the client never came back");
        using var accepted = server.Accept();
        Assert.True(rig.RunUntil(() => Globe.socketConnection is { Connected: true }));
    }

    [Fact]
    public void With_a_list_of_servers_a_refused_connect_goes_on_at_once_and_a_lost_link_reconnects_to_the_next()
    {
        // Protects the players of a cluster node that went down: they reach another node without waiting out a back-off.
        using var down = new ClosedPort();
        var first = new ScriptedPeer(SessionKey);
        using var second = new ScriptedPeer(SessionKey);
        ClientSettings.GameServers = [("127.0.0.1", down.Port), ("127.0.0.1", first.Port), ("127.0.0.1", second.Port)];
        var rig = new ClientRig(down.Port);
        SceneManager.LoadScene("Tamzel", LoadSceneMode.Additive);
        SocketController.ActiveGame = "Tamzel";
        Assert.True(rig.RunUntil(() => Globe.SessionKey == "K1" && first.Connections == 1));
        Assert.False(Debug.Memory.Contains("Game server not reached; trying again in 2 s"));

        first.CloseClient();
        first.Dispose();

        Assert.True(rig.RunUntil(() => second.Connections == 1 && Globe.socketConnection is { Connected: true }), "the next server was never reached");
        Assert.Equal(1, first.Connections);
        Assert.Equal(second.Port, ClientSettings.GameServerPort);
    }

    [Fact]
    public void Sending_without_a_connection_logs_the_text_and_sends_nothing()
    {
        // Protects callers from a missing link: no error, only the outgoing line.
        _ = new ClientRig(serverPort: null);
        var mark = ClientRig.LogMark();

        SendServerMsg.SendMsg("""{"msg":"logout_me"}""");

        Assert.Equal(["Send to Server :{\"msg\":\"logout_me\"}"], ClientRig.LinesSince(mark));
    }
}
