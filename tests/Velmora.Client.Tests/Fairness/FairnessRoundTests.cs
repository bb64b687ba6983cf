using System.Globalization;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Fairness;
using Velmora.Games.Roulette.Drumel;
using Velmora.Games.Roulette.Tamzel;
using Velmora.Games.Roulette.Vessik;
using Velmora.Info;
using Velmora.Scenes;
using Velmora.Scenes.Drumel;
using Velmora.Scenes.Tamzel;
using Velmora.Scenes.Vessik;
using Velmora.SocketConnection;

namespace Velmora.Client.Tests.Fairness;

/// <summary>A whole round at each table against the reference server, checked by the client itself.</summary>
[Collection(ClientCollection.Name)]
public sealed class FairnessRoundTests : IAsyncLifetime
{
    private readonly List<string> _results = [];
    private ServerRig _rig = null!;

    public async Task InitializeAsync()
    {
        ProcessState.Reset();
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        SceneManager.Register(VessikScene.Name, VessikScene.Build);
        SceneManager.Register(DrumelScene.Name, DrumelScene.Build);
        SceneManager.Register(LobbyBuilder.Name, LobbyBuilder.Build);
        _rig = await ServerRig.StartAsync(boot: root => root.Add<EventSystem>());
    }

    public async Task DisposeAsync()
    {
        await _rig.DisposeAsync();
        ProcessState.Reset();
    }

    private static string TextOf(string name) => GameObject.Find(name)?.GetComponent<Text>()?.text ?? "";

    // Protects the scheme end to end at the timed tables: the short hash shows while bets are open,
    // the round is verified against the server's real proof, the panel computes the number shown,
    // and the history panel marks the hand as verified.
    [Theory]
    [InlineData("Tamzel", EventsConstants.TAMZEL_RESULT)]
    [InlineData("Vessik", EventsConstants.VESSIK_RESULT)]
    public void A_timed_round_against_the_reference_server_is_verified(string scene, string resultEvent)
    {
        Assert.True(_rig.Login());
        EventDispatcher.Instance.Subscribe(resultEvent, (string text) => _results.Add(text));
        MainController.Instance!.LoadScene(scene, LoadSceneMode.Additive);
        bool Open() => scene == "Tamzel" ? TamzelBetManager.isUserAlreadyBet : VessikBetManager.isUserAlreadyBet;
        Assert.True(_rig.RunUntil(Open, maxFrames: 80 * 60));
        Assert.Matches("^[0-9a-f]{12}$", TextOf("FairnessHash"));
        _rig.Host.Click("SetCoinValue:10");
        _rig.Host.Click("GetNumberBetData:17");

        Assert.True(_rig.RunUntil(() => _results.Count == 1, maxFrames: 80 * 60));
        Assert.True(_rig.RunUntil(() => TextOf("FairnessStatus") != "", maxFrames: 10 * 60));
        Assert.Equal(FairnessWatch.Verified, TextOf("FairnessStatus"));
        using var result = System.Text.Json.JsonDocument.Parse(_results[0]);
        var winning = result.RootElement.GetProperty("winning_no").GetInt32();
        var total = result.RootElement.GetProperty("total_money").GetDouble();

        // The next window: the panel shows the draw as computed here, and the history marks the hand.
        Assert.True(_rig.RunUntil(Open, maxFrames: 80 * 60));
        _rig.Host.Click(nameof(FairnessWatch.FairnessPanelON));
        Assert.Equal(winning.ToString(CultureInfo.InvariantCulture), TextOf(nameof(FairnessWatch.fairnessNumberText)));
        Assert.Matches("^[0-9a-f]{64}$", TextOf(nameof(FairnessWatch.fairnessSeedText)));
        Assert.Equal(TextOf(nameof(FairnessWatch.fairnessRoundText)), TextOf(nameof(FairnessWatch.fairnessClientSeedText)));
        _rig.Host.Click("CloseFairnessPanel");
        _rig.Host.Click(nameof(HistoryReceiver.RequestHistory));
        Assert.True(_rig.RunUntil(() => GameObject.Find(HistoryReceiver.VerifiedMarkName) is not null, maxFrames: 600, realSeconds: 20));
        Assert.Equal((long)Math.Round(total * 100), _rig.Server.BalanceCents(ServerRig.User));
    }

    // Protects the Drumel draws end to end: the client's own seed, sent at join, is in the proof,
    // and the spin is verified.
    [Fact]
    public void A_drumel_spin_against_the_reference_server_is_verified_with_the_players_seed()
    {
        Assert.True(_rig.Login());
        MainController.Instance!.LoadScene(DrumelScene.Name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => DrumelBetManager.isUserAlreadyBet && TextOf("FairnessHash") != "", maxFrames: 600));
        var seed = EngineObject.FindObjectOfType<FairnessWatch>()!.ClientSeed;
        _rig.Host.Click("SetCoinValue:50");
        _rig.Host.Click("GetOtherBetData:red_bet");
        _rig.Host.Click("SendBetDataToServer");
        Assert.True(_rig.RunUntil(() => TextOf("FairnessStatus") != "", maxFrames: 20 * 60));
        Assert.Equal(FairnessWatch.Verified, TextOf("FairnessStatus"));
        _rig.Host.Click(nameof(FairnessWatch.FairnessPanelON));
        Assert.Equal(seed, TextOf(nameof(FairnessWatch.fairnessClientSeedText)));
        Assert.Equal("1", TextOf(nameof(FairnessWatch.fairnessNonceText)));
    }

    // Protects a return to the table: the spin committed before the player left comes again, bound to
    // the seed of its time, and still verifies; the new visit's own seed seeds the spin after it.
    [Fact]
    public void A_spin_committed_before_leaving_the_drumel_table_verifies_after_coming_back()
    {
        Assert.True(_rig.Login());
        MainController.Instance!.LoadScene(DrumelScene.Name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => DrumelBetManager.isUserAlreadyBet && TextOf("FairnessHash") != "", maxFrames: 600));
        var firstSeed = EngineObject.FindObjectOfType<FairnessWatch>()!.ClientSeed;
        var hash = TextOf("FairnessHash");
        _rig.Host.Click(nameof(DrumelManager.LeavePanelON));
        _rig.Host.Click(nameof(DrumelManager.GoToLobby));
        Assert.True(_rig.RunUntil(() => EngineObject.FindObjectOfType<DrumelManager>() is null && SocketController.ActiveGame == LobbyBuilder.Name, maxFrames: 600));

        MainController.Instance!.LoadScene(DrumelScene.Name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => DrumelBetManager.isUserAlreadyBet && TextOf("FairnessHash") != "", maxFrames: 600));
        Assert.Equal(hash, TextOf("FairnessHash"));
        var secondSeed = EngineObject.FindObjectOfType<FairnessWatch>()!.ClientSeed;
        Assert.NotEqual(firstSeed, secondSeed);
        foreach (var expected in (string[])[firstSeed, secondSeed])
        {
            Assert.True(_rig.RunUntil(() => DrumelBetManager.isUserAlreadyBet && EngineObject.FindObjectOfType<DrumelBetManager>()!.SpiButton!.interactable
                && GameObject.Find("OverallBlock") is null, maxFrames: 20 * 60));
            _rig.Host.Click("SetCoinValue:50");
            _rig.Host.Click("GetOtherBetData:red_bet");
            _rig.Host.Click("SendBetDataToServer");
            Assert.True(_rig.RunUntil(() => Debug.Memory.Lines.Any(l => l.StartsWith("Server Msg : {\"msg\":\"round_proof\"", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal)),
                maxFrames: 20 * 60));
            Assert.True(_rig.RunUntil(() => TextOf("FairnessStatus") != "", maxFrames: 60));
            Assert.Equal(FairnessWatch.Verified, TextOf("FairnessStatus"));
        }
    }
}
