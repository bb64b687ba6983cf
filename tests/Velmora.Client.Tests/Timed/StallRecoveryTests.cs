using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Tamzel;
using Velmora.PlayerAids;
using Velmora.Scenes;
using Velmora.Scenes.Tamzel;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Timed;

/// <summary>
/// A timed table against the reference server when the server stalls as a paused process does: its
/// clock stops, no byte crosses, and on resume its late timers run at once and the held bytes flow.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class StallRecoveryTests : IAsyncLifetime
{
    private StallRelay _relay = null!;
    private ServerRig _rig = null!;
    private int _windows;

    public async Task InitializeAsync()
    {
        ProcessState.Reset();
        _relay = new StallRelay();
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        _rig = await ServerRig.StartThroughRelayAsync(_relay);
    }

    public async Task DisposeAsync()
    {
        await _rig.DisposeAsync();
        _relay.Dispose();
        ProcessState.Reset();
    }

    private static TamzelManager Manager => EngineObject.FindObjectOfType<TamzelManager>()!;

    private static bool Shown(GameObject? panel) => panel != null && panel.activeInHierarchy;

    [Theory]
    // Over before the round ends: nothing shows.
    [InlineData(8)]
    // Past the result's time: the reconnect panel shows, and goes when the server answers.
    [InlineData(30)]
    // Past the give-up: the poor-connection panel shows and the table told the server it left; it joins again.
    [InlineData(60)]
    public void After_a_stall_with_the_link_alive_the_table_recovers_by_itself(int seconds)
    {
        // Protects quiet recovery: whatever the stall showed goes by itself once the server is heard,
        // the meter is live again, no empty bet ever leaves, and the player stays at the table and bets
        // in the next window without being sent to the login screen.
        Assert.True(_rig.Login());
        EventDispatcher.Instance.Subscribe(EventsConstants.TAMZEL_OFF_TROPHY_EVENT, () => _windows++);
        MainController.Instance!.LoadScene(TamzelScene.Name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => _windows == 1, maxFrames: 80 * 60));
        Assert.True(_rig.RunUntil(() => Manager.currentTime <= 20, maxFrames: 45 * 60));

        _rig.PauseServerClock();
        _relay.Hold();
        var sawReconnect = false;
        var sawPoor = false;
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            _rig.Host.Step();
            sawReconnect |= Shown(Manager.ReconnectPanel);
            sawPoor |= Shown(Manager.PoorInterNetConnection);
        }
        Assert.Equal(seconds >= 30, sawReconnect);
        Assert.Equal(seconds >= 60, sawPoor);
        _relay.Release();
        _rig.ResumeServerClock();

        // The next window after the stall opens with nothing left of it.
        var before = _windows;
        Assert.True(_rig.RunUntil(() => _windows > before, maxFrames: 90 * 60));
        _rig.Host.RunFor(1);
        Assert.False(Shown(Manager.ReconnectPanel));
        Assert.False(Shown(Manager.PoorInterNetConnection));
        Assert.Equal(MeterState.Live, EngineObject.FindObjectOfType<TableAids>()!.Meter);
        Assert.NotNull(SceneManager.GetSceneByName(TamzelScene.Name));
        Assert.False(UserAuthController._isBetReject);
        Assert.DoesNotContain("\"total_bet\":0,", _relay.ToServer, StringComparison.Ordinal);

        // The table plays on: a bet in this window is accepted.
        _rig.Host.Click("SetCoinValue:10");
        _rig.Host.Click("GetNumberBetData:17");
        _rig.Host.Click("BetConfirm");
        Assert.True(_rig.RunUntil(() => Receiver.ServerMsg == "TAMZEL_BET_ACCEPTED", maxFrames: 600));
    }
}
