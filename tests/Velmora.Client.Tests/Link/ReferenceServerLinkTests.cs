using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Json;
using Velmora.Scenes.Tamzel;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Link;

[Collection(ClientCollection.Name)]
public sealed class ReferenceServerLinkTests : IAsyncLifetime
{
    private ServerRig _rig = null!;

    public async Task InitializeAsync()
    {
        ProcessState.Reset();
        _rig = await ServerRig.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _rig.DisposeAsync();
        ProcessState.Reset();
    }

    [Fact]
    public void Login_against_the_reference_server_stores_the_user_and_never_logs_the_password()
    {
        // Protects the login path end to end: session key, login record, acceptance, user record.
        Assert.True(_rig.Login());

        var user = DataHandler.Instance!.userDetails;
        Assert.Equal(ServerRig.User, user.user_name);
        Assert.Equal(10_000, user.coin_balance);
        Assert.Contains("Tamzel", user.ROULETTE_GAMES.Split('~'));
        Assert.DoesNotContain(Debug.Memory.Lines, l => l.Contains(ServerRig.Password, StringComparison.Ordinal));
    }

    [Fact]
    public void A_wrong_password_is_answered_with_its_failure_name()
    {
        // Protects the failure path: the login screen gets the server's name for the refusal.
        var failures = new List<string>();
        EventDispatcher.Instance.Subscribe(EventsConstants.AUTH_LOGIN_FAILED, (string name) => failures.Add(name));

        Assert.False(_rig.Login(password: "wrong"));

        Assert.Equal(["incorrect_password"], failures);
        Assert.Equal("LoginFailed", Receiver.ServerMsg);
    }

    [Fact]
    public void A_whole_tamzel_round_arrives_on_the_game_clock()
    {
        // Protects the shared helper: the server's round and the client's frames keep one time.
        Assert.True(_rig.Login());
        var seen = new List<(string Msg, double At, int Timer)>();
        void Record(string text)
        {
            var data = JsonUtility.FromJson<TamzelData>(text)!;
            seen.Add((data.msg, Time.time, data.running_timer));
        }
        foreach (var name in new[] { EventsConstants.TAMZEL_CURRENT_TIME, EventsConstants.TAMZEL_12TH_TIMER_UPDATE, EventsConstants.TAMZEL_RESULT })
            EventDispatcher.Instance.Subscribe(name, Record);

        SendServerMsg.SendMsg(TamzelScene.Table.Profile.JoinMessage());
        Assert.True(_rig.RunUntil(() => seen.Exists(s => s.Msg == "TAMZEL_roulette_timer_result"), maxFrames: 80 * 60));

        Assert.Equal(["TAMZEL_roulette_current_time", "TAMZEL_roulette_timer_update", "TAMZEL_roulette_timer_result"], seen.ConvertAll(s => s.Msg));
        var (_, joinedAt, secondsLeft) = seen[0];
        var frame = _rig.Host.FrameSeconds;
        Assert.InRange(seen[1].At - joinedAt, secondsLeft - 12 - 1 - (2 * frame), secondsLeft - 12 + (2 * frame));
        Assert.InRange(seen[2].At - joinedAt, secondsLeft - 1 - (2 * frame), secondsLeft + (2 * frame));
    }
}
