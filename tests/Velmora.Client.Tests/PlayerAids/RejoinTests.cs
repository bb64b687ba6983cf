using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Tamzel;
using Velmora.Scenes;
using Velmora.Scenes.Tamzel;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.PlayerAids;

/// <summary>A dropped link in the middle of a round, against the reference server.</summary>
[Collection(ClientCollection.Name)]
public sealed class RejoinTests : IAsyncLifetime
{
    private ServerRig _rig = null!;

    public async Task InitializeAsync()
    {
        ProcessState.Reset();
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        _rig = await ServerRig.StartAsync(boot: root => root.Add<EventSystem>());
    }

    public async Task DisposeAsync()
    {
        await _rig.DisposeAsync();
        ProcessState.Reset();
    }

    private static TamzelBetManager Table => EngineObject.FindObjectOfType<TamzelBetManager>()!;

    private double Ledger => _rig.Server.BalanceCents(ServerRig.User)!.Value / 100.0;

    private void EnterTable()
    {
        MainController.Instance!.LoadScene(TamzelScene.Name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => Table != null && EngineObject.FindObjectOfType<TamzelManager>()!.isTimerRunning, maxFrames: 600));
    }

    private void Click(string name) => _rig.Host.Click(name);

    // Protects the rejoin: a bet accepted before the link drops is shown again after a new login in
    // the same round, once, as accepted chips, with the ledger's balance; nothing is sent or charged
    // again, and the round settles it as usual.
    [Fact]
    public void A_bet_accepted_before_the_link_dropped_is_back_after_a_new_login()
    {
        Assert.True(_rig.Login());
        EnterTable();
        Assert.True(_rig.RunUntil(() => TamzelBetManager.isUserAlreadyBet && GameObject.Find("OverallBlack") is null, maxFrames: 80 * 60));
        _rig.Host.RunFor(5);
        Click("SetCoinValue:100");
        Click("GetNumberBetData:17");
        Click("SetCoinValue:10");
        Click("1~2");
        Click("1~2");
        Click("BetConfirm");
        Assert.True(_rig.RunUntil(() => Receiver.ServerMsg == "TAMZEL_BET_ACCEPTED", maxFrames: 600));
        Assert.Equal(10_000 - 120, Ledger);

        // The link drops mid-window: the client goes back to the login screen and connects again.
        var oldKey = Globe.SessionKey;
        Globe.socketConnection!.Close();
        // The new connection's key comes at the network's pace, so the wait gives the socket real time between frames.
        Assert.True(_rig.Client.RunUntil(() => ClientRig.IsLoaded("MainMenu") && !ClientRig.IsLoaded(TamzelScene.Name) && Globe.SessionKey != oldKey,
            maxFrames: 5000, realSeconds: 20));
        // The server lets the player in again once it has seen the old connection close.
        Assert.True(SpinWait.SpinUntil(() => _rig.Server.Tamzel.JoinedCount == 0, TimeSpan.FromSeconds(10)));
        var again = false;
        for (var attempt = 0; attempt < 5 && !again; attempt++)
            again = _rig.Login();
        Assert.True(again);

        var mark = ClientRig.LogMark();
        EnterTable();
        Assert.True(_rig.RunUntil(() => Table.totalBetAmout != 0, maxFrames: 600));
        Assert.Equal("17=100 1~2=20", string.Join(' ', Table.SpotsOnTable().Select(s => s.Spot.Key + "=" + s.Amount)));
        Assert.Equal([100], Table.NumberChipsValues[17]);
        Assert.Equal([10, 10], Table.GroupBetChipsValues["1~2"]);
        Assert.Equal(Ledger, Table.totalAmount);
        Assert.True(Table.isBetConfirmClicked);
        Assert.False(TamzelBetManager.isUserAlreadyBet);
        Assert.NotNull(GameObject.Find("overAllBlock"));

        // The round ends: nothing is sent again, and the result settles the accepted bet.
        Assert.True(_rig.RunUntil(() => Receiver.ServerMsg == "TamzelResult", maxFrames: 80 * 60));
        Assert.True(_rig.RunUntil(() => Table.totalBetAmout == 0, maxFrames: 20 * 60));
        Assert.DoesNotContain(ClientRig.LinesSince(mark), l => l.Contains("tamzel_roulette_timer_bet", StringComparison.Ordinal));
        Assert.Single(ClientRig.LinesSince(mark), l => l.Contains("\"msg\":\"rejoin_round_bet\"", StringComparison.Ordinal) && l.StartsWith("Send to Server", StringComparison.Ordinal));
        Assert.Equal(Ledger, Table.totalAmount);
    }
}
