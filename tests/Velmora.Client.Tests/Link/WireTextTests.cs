using System.Text;
using System.Text.Json;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Scenes.Tamzel;
using Velmora.Scenes.Vessik;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Link;

[Collection(ClientCollection.Name)]
public sealed class WireTextTests : IDisposable
{
    private readonly ScriptedPeer _peer;
    private readonly ClientRig _rig;

    public WireTextTests()
    {
        ProcessState.Reset();
        ClientSettings.Device = "pc-7";
        ClientSettings.Software = "velmora-test";
        _peer = new ScriptedPeer(greeting: """{"msg":"user_session_key","session_key":"K1"}""");
        _rig = new ClientRig(_peer.Port);
        Assert.True(_rig.RunUntil(() => Globe.SessionKey == "K1"), "no session key");
    }

    public void Dispose()
    {
        ProcessState.Reset();
        _peer.Dispose();
    }

    private string SendAndReceive(string text)
    {
        var before = _peer.Received.Count;
        SendServerMsg.SendMsg(text);
        Assert.True(_peer.WaitForReceived(before + 1), "nothing arrived");
        return _peer.Received[before];
    }

    public static TheoryData<string, string> HandBuilt => new()
    {
        { "lobby logout", """{"msg":"logout_me","session_key":"K1","CONNECTIVITY_DEVICE":"pc-7", "soft":"velmora-test"}""" },
        { "table logout", """{"msg":"logout_me","session_key":"K1","soft":"velmora-test","CONNECTIVITY_DEVICE":"pc-7"}""" },
        { "change password", """{"msg":"change_my_password","session_key":"K1","CONNECTIVITY_DEVICE":"pc-7", "soft":"velmora-test" ,"old_password":"old1","new_password":"new2"}""" },
        { "join tamzel", """{"msg":"add_me_in_tamzel_roulette_timer","session_key":"K1", "soft":"velmora-test"}""" },
        { "join vessik", """{"msg":"add_me_in_vessik_roulette_timer","session_key":"K1", "soft":"velmora-test"}""" },
        { "leave tamzel", """{"msg":"leave_me_from_tamzel_roulette_timer","session_key":"K1","CONNECTIVITY_DEVICE":"pc-7", "soft":"velmora-test"}""" },
        { "leave drumel", """{"msg":"leave_me_from_tamzel_roulette_timer","session_key":"K1","CONNECTIVITY_DEVICE":"pc-7" , "soft":"velmora-test"}""" },
        { "leave vessik", """{"msg":"leave_me_from_vessik_roulette_timer","session_key":"K1","CONNECTIVITY_DEVICE":"pc-7", "soft":"velmora-test"}""" },
        { "drumel history", """{"msg":"drumel_roulette_normal_history","session_key":"K1","CONNECTIVITY_DEVICE":"pc-7" , "soft":"velmora-test" }""" },
    };

    [Theory]
    [MemberData(nameof(HandBuilt))]
    public void Hand_built_requests_reach_the_server_byte_for_byte(string request, string expected)
    {
        // Protects the texts the server parses as they are, blanks and key order included.
        var text = request switch
        {
            "lobby logout" => OutgoingMessages.LobbyLogout(),
            "table logout" => OutgoingMessages.TableLogout(),
            "change password" => OutgoingMessages.ChangePassword("old1", "new2"),
            "join tamzel" => TamzelScene.Table.Profile.JoinMessage(),
            "join vessik" => VessikScene.Table.Profile.JoinMessage(),
            "leave tamzel" => TamzelScene.Table.Profile.LeaveMessage(),
            "leave drumel" => OutgoingMessages.LeaveDrumel(),
            "leave vessik" => VessikScene.Table.Profile.LeaveMessage(),
            "drumel history" => OutgoingMessages.DrumelHistory(),
            _ => throw new ArgumentException(request),
        };

        Assert.Equal(expected, SendAndReceive(text));
    }

    [Fact]
    public void The_login_record_is_written_compact_in_field_order_with_the_empty_mac_address()
    {
        // Protects the login request as the server reads it.
        var login = new UserClass
        {
            msg = "login",
            session_key = Globe.SessionKey,
            user_name = "ann",
            password = "s3cret",
            CONNECTIVITY_DEVICE = Receiver.connectDevice,
            version = Receiver.Version,
            soft = Receiver.Software,
        };

        var received = SendAndReceive(JsonUtility.ToJson(login));

        Assert.Equal(
            "{\"msg\":\"login\",\"user_name\":\"ann\",\"password\":\"s3cret\",\"mac_add\":\"\",\"session_key\":\"K1\","
            + "\"CONNECTIVITY_DEVICE\":\"pc-7\",\"version\":\"" + Application.version + "\",\"soft\":\"velmora-test\"}",
            received);
    }

    [Fact]
    public void Passwords_with_a_quotation_mark_and_a_backslash_stay_inside_their_strings()
    {
        // Protects the change of password against values that would end their string early.
        var received = SendAndReceive(OutgoingMessages.ChangePassword("a\"b\\c", "x\\\"y"));

        Assert.Equal(
            """{"msg":"change_my_password","session_key":"K1","CONNECTIVITY_DEVICE":"pc-7", "soft":"velmora-test" ,"old_password":"a\"b\\c","new_password":"x\\\"y"}""",
            received);
        using var doc = JsonDocument.Parse(received);
        Assert.Equal("a\"b\\c", doc.RootElement.GetProperty("old_password").GetString());
        Assert.Equal("x\\\"y", doc.RootElement.GetProperty("new_password").GetString());
    }

    [Fact]
    public void Text_outside_ascii_travels_as_question_marks_both_ways()
    {
        // Protects the 7-bit link: one "?" per character the link cannot carry.
        Assert.Equal("""{"v":"caf?"}""", SendAndReceive("""{"v":"café"}"""));

        _peer.SendBytes(Encoding.UTF8.GetBytes("""{"msg":"user_session_key","session_key":"Kä"}"""));
        Assert.True(_rig.RunUntil(() => Globe.SessionKey != "K1"));
        Assert.Equal("K??", Globe.SessionKey);
    }

    [Fact]
    public void No_log_line_shows_a_password_in_either_direction()
    {
        // Protects the players' passwords from the log file: sent login, change of password, incoming acceptance.
        var login = new UserClass { user_name = "ann", password = "Pw-login-1" };
        SendAndReceive(JsonUtility.ToJson(login));
        SendAndReceive(OutgoingMessages.ChangePassword("Pw-old-2", "Pw-new-3"));
        _peer.Send("""{"msg":"user_login_accepted","user_name":"ann","password" : "Pw-echo-4","coin_balance":5}""");
        Assert.True(_rig.RunUntil(() => Receiver.ServerMsg == "LoginAccepted"));

        var lines = Debug.Memory.Lines;
        Assert.DoesNotContain(lines, l => l.Contains("Pw-", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Send to Server :", StringComparison.Ordinal) && l.Contains("\"user_name\":\"ann\",\"password\":\"***\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Send to Server :", StringComparison.Ordinal) && l.Contains("\"old_password\":\"***\",\"new_password\":\"***\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Server Msg : ", StringComparison.Ordinal) && l.Contains("\"password\" : \"***\"", StringComparison.Ordinal));
        Assert.Contains(_peer.Received, l => l.Contains("Pw-old-2", StringComparison.Ordinal));
    }

    [Fact]
    public void No_log_line_shows_a_session_key_in_full()
    {
        // Protects live sessions: anyone holding a key from the log could read that player's hands.
        const string Key = "SK-7f3a9c0e21b44d55";
        _peer.Send("{\"msg\":\"user_session_key\",\"session_key\":\"" + Key + "\"}\n");
        Assert.True(_rig.RunUntil(() => Globe.SessionKey == Key));
        SendAndReceive(JsonUtility.ToJson(new UserClass { user_name = "ann", password = "pw", session_key = Globe.SessionKey }));
        _peer.Send("{\"msg\":\"drumel_rou_normal_history\",\"session_id\" : \"" + Key + "\",\"history\":[1]}\n");
        Assert.True(_rig.RunUntil(() => Receiver.ServerMsg == "DrumelHistory"));

        var lines = Debug.Memory.Lines;
        Assert.DoesNotContain(lines, l => l.Contains(Key, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Server Msg : ", StringComparison.Ordinal) && l.Contains("\"session_key\":\"SK-7***\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Send to Server :", StringComparison.Ordinal) && l.Contains("\"session_key\":\"SK-7***\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Drumel History : ", StringComparison.Ordinal) && l.Contains("\"session_id\" : \"SK-7***\"", StringComparison.Ordinal));
        Assert.Contains(_peer.Received, l => l.Contains(Key, StringComparison.Ordinal));
    }

    [Theory]
    // A short key is hidden whole; an empty one has nothing to hide.
    [InlineData("""{"session_key":"abcd1234"}""", """{"session_key":"***"}""")]
    [InlineData("""{"session_key":""}""", """{"session_key":""}""")]
    // A value that is not a string, and text that is not JSON at all.
    [InlineData("""{"session_id":123456789012}""", """{"session_id":"1234***"}""")]
    [InlineData("broken \"session_key\":\"abcdefghijkl", "broken \"session_key\":\"abcd***\"")]
    // Both kinds in one line, and a key name that only contains the word.
    [InlineData("""{"password":"p","session_id":"abcdefghij","my_session_key_hint":"x"}""", """{"password":"***","session_id":"abcd***","my_session_key_hint":"x"}""")]
    public void The_log_mask_keeps_four_characters_of_a_session_key(string text, string masked)
    {
        // Protects the forms a hostile or broken message may take on its way to the log.
        Assert.Equal(masked, LogMask.Apply(text));
    }
}
