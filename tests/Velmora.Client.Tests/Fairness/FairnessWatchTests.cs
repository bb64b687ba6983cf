using System.Globalization;
using System.Text;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Fairness;
using Velmora.Games.Roulette.Drumel;
using Velmora.Scenes;
using Velmora.Scenes.Drumel;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Client.Tests.Fairness;

/// <summary>
/// The draw check at the Drumel table against a peer on a loopback socket that scripts the
/// commitments, results and proofs, right and wrong.
/// </summary>
[Collection(ClientCollection.Name)]
public sealed class FairnessWatchTests : IDisposable
{
    private const string SessionKey = "sk-F1";
    private const string Seed = "a3f1c2e4b5d6978812345678deadbeefcafebabe0011223344556677889900aa";
    private const string Hash = "dae7e0bb157741604b2c7843bf58a11be1092e39738cc91015bc327a3310ef0b";
    private const long Round = 41;

    private ScriptedPeer? _peer;
    private ClientRig? _rig;

    public FairnessWatchTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        _peer?.Dispose();
    }

    private static FairnessWatch Watch => EngineObject.FindObjectOfType<FairnessWatch>()!;

    private static string TextOf(string name) => GameObject.Find(name)?.GetComponent<Text>()?.text ?? "";

    private static bool Released =>
        EngineObject.FindObjectOfType<DrumelBetManager>()!.SpiButton!.interactable && GameObject.Find("OverallBlock") is null;

    private static int NotVerifiedLines => Debug.Memory.Lines.Count(l => l.StartsWith("Draw NOT VERIFIED", StringComparison.Ordinal));

    // Every way a draw can fail its check shows "NOT VERIFIED" in red with one warning line, and the
    // table still takes the result's balance: the check never changes money.
    [Theory]
    [InlineData("valid", FairnessWatch.Verified, null)]
    [InlineData("hash mismatch", FairnessWatch.NotVerified, "hash is not the commitment")]
    [InlineData("number mismatch", FairnessWatch.NotVerified, "the seed gives")]            // the result and the proof agree, the seed does not
    [InlineData("result mismatch", FairnessWatch.NotVerified, "the result")]                 // the proof names another number than the result
    [InlineData("wrong round", FairnessWatch.NotVerified, "the commitment for round 41")]
    [InlineData("late commitment", FairnessWatch.NotVerified, "only after the bet")]
    [InlineData("missing proof", FairnessWatch.NotVerified, "no proof came")]
    [InlineData("short seed", FairnessWatch.NotVerified, "not 64 hex digits")]
    [InlineData("seed not hex", FairnessWatch.NotVerified, "not 64 hex digits")]
    [InlineData("other client seed", FairnessWatch.NotVerified, "client seed is not the one in force")]
    public void A_draw_is_verified_only_when_its_proof_holds(string fault, string status, string? reason)
    {
        Open();
        var clientSeed = Watch.ClientSeed;
        Assert.True(FairDraw.IsValidClientSeed(clientSeed));
        var number = FairDraw.Number(Convert.FromHexString(Seed), clientSeed, 1);
        if (fault != "late commitment")
            Deliver(Commitment(fault == "hash mismatch" ? new string('0', 64) : Hash));
        Assert.True(_rig!.RunUntil(() => TextOf("FairnessHash") == (fault == "late commitment" ? "" : (fault == "hash mismatch" ? "000000000000" : Hash[..12]))));

        Spin();
        if (fault == "late commitment")
            Deliver(Commitment(Hash));
        var shown = fault == "result mismatch" ? (number + 1) % 37 : fault == "number mismatch" ? (number + 1) % 37 : number;
        var proofNumber = fault == "number mismatch" ? shown : number;
        Deliver(Result(shown, total: 9_990));
        if (fault != "missing proof")
        {
            var seed = fault switch
            {
                "short seed" => Seed[..62],
                "seed not hex" => "z" + Seed[1..],
                _ => Seed,
            };
            Deliver(Proof(fault == "wrong round" ? Round + 1 : Round, seed, fault == "other client seed" ? "chosen-later" : clientSeed, 1, proofNumber));
        }

        Assert.True(_rig.RunUntil(() => TextOf("FairnessStatus") != "", maxFrames: 60 * 10));
        Assert.Equal(status, TextOf("FairnessStatus"));
        var colour = GameObject.Find("FairnessStatus")!.GetComponent<Text>()!.color;
        if (reason is null)
        {
            Assert.Equal(0, NotVerifiedLines);
            Assert.True(colour.g > colour.r);
        }
        else
        {
            Assert.Single(Debug.Memory.Lines, l => l.StartsWith("Draw NOT VERIFIED", StringComparison.Ordinal));
            Assert.Contains(Debug.Memory.Lines, l => l.StartsWith("Draw NOT VERIFIED", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
            Assert.True(colour.r > 0.9f && colour.g < 0.4f);
        }

        // The wheel stops on the number the server sent and the balance is the server's, verified or not.
        Assert.True(_rig.RunUntil(() => TextOf("totalAmountText") == "9990.00", maxFrames: 60 * 15));
    }

    // Commitments and proofs that are not JSON, lack fields, carry the wrong types, a 1 MB seed, or
    // are for a table not open are logged once and change nothing: the committed hash stays and the
    // draw still verifies.
    [Theory]
    [InlineData("{\"msg\":\"round_commitment\",\"game_type\":\"DRUMEL_roulette_normal\",\"round_id\":7 oops}")]
    [InlineData("{\"msg\":\"round_commitment\",\"game_type\":\"DRUMEL_roulette_normal\",\"round_id\":7}")]
    [InlineData("{\"msg\":\"round_commitment\",\"game_type\":\"DRUMEL_roulette_normal\",\"round_id\":\"7\",\"server_seed_hash\":\"" + Hash + "\"}")]
    [InlineData("{\"msg\":\"round_commitment\",\"game_type\":\"DRUMEL_roulette_normal\",\"round_id\":7,\"server_seed_hash\":\"DAE7E0BB157741604B2C7843BF58A11BE1092E39738CC91015BC327A3310EF0B\"}")]
    [InlineData("{\"msg\":\"round_commitment\",\"game_type\":\"TAMZEL_roulette_timer\",\"round_id\":7,\"server_seed_hash\":\"" + Hash + "\"}")]
    [InlineData("{\"msg\":\"round_proof\",\"game_type\":\"DRUMEL_roulette_normal\",\"round_id\":41,\"server_seed\":\"" + Seed + "\"}")]
    [InlineData("{\"msg\":\"round_proof\",\"game_type\":\"DRUMEL_roulette_normal\",\"round_id\":41,\"server_seed\":5,\"client_seed\":\"x\",\"nonce\":1,\"winning_no\":3}")]
    [InlineData("BIG")]
    public void A_broken_commitment_or_proof_is_logged_once_and_changes_nothing(string text)
    {
        Open();
        Deliver(Commitment(Hash));
        Assert.True(_rig!.RunUntil(() => TextOf("FairnessHash") == Hash[..12]));
        var lines = Debug.Memory.Lines.Count;

        var bad = text == "BIG"
            ? "{\"msg\":\"round_proof\",\"game_type\":\"DRUMEL_roulette_normal\",\"round_id\":41,\"server_seed\":\"" + new string('a', 1 << 20) + "\",\"client_seed\":\"x\",\"nonce\":1,\"winning_no\":3}"
            : text;
        // Each ends in a newline, as the server's messages do.
        _peer!.SendBytes(Encoding.ASCII.GetBytes(bad + "\n"));
        Assert.True(_rig.RunUntil(() => Debug.Memory.Lines.Count > lines, maxFrames: 600));
        for (var i = 0; i < 30; i++)
            _rig.Host.Step();
        var added = Debug.Memory.Entries.Skip(lines).Where(e => e.Level != LogLevel.Information).ToList();
        Assert.Single(added);
        Assert.Equal(Hash[..12], TextOf("FairnessHash"));
        Assert.Equal("", TextOf("FairnessStatus"));

        var number = FairDraw.Number(Convert.FromHexString(Seed), Watch.ClientSeed, 1);
        Spin();
        Deliver(Result(number, total: 9_990));
        Deliver(Proof(Round, Seed, Watch.ClientSeed, 1, number));
        Assert.True(_rig.RunUntil(() => TextOf("FairnessStatus") != "", maxFrames: 600));
        Assert.Equal(FairnessWatch.Verified, TextOf("FairnessStatus"));
    }

    // A flood of broken proofs costs one log line, and the draw after it still verifies.
    [Fact]
    public void A_flood_of_broken_proofs_is_one_log_line()
    {
        Open();
        Deliver(Commitment(Hash));
        var before = Debug.Memory.Lines.Count(l => l.StartsWith("Draw proof refused", StringComparison.Ordinal));
        var flood = new StringBuilder();
        for (var i = 0; i < 500; i++)
            flood.Append("{\"msg\":\"round_proof\",\"game_type\":\"DRUMEL_roulette_normal\",\"round_id\":\"41\"}\n");
        _peer!.SendBytes(Encoding.ASCII.GetBytes(flood.ToString()));
        Assert.True(_rig!.RunUntil(() => Globe.jsonMessage.IsEmpty && Debug.Memory.Lines.Count(l => l.StartsWith("Server Msg : {\"msg\":\"round_proof\"", StringComparison.Ordinal)) >= 500,
            maxFrames: 2000, realSeconds: 20));
        Assert.Equal(1, Debug.Memory.Lines.Count(l => l.StartsWith("Draw proof refused", StringComparison.Ordinal)) - before);

        var number = FairDraw.Number(Convert.FromHexString(Seed), Watch.ClientSeed, 1);
        Spin();
        Deliver(Result(number, total: 9_990));
        Deliver(Proof(Round, Seed, Watch.ClientSeed, 1, number));
        Assert.True(_rig.RunUntil(() => TextOf("FairnessStatus") == FairnessWatch.Verified, maxFrames: 600));
    }

    // The panel shows the last draw as computed here and sets the client seed only while bets are
    // open: the seed is sent to the server and in force from the next commitment on.
    [Fact]
    public void The_panel_shows_the_last_draw_and_sets_the_seed_for_the_next_commitment()
    {
        Open();
        var joinSeed = Watch.ClientSeed;
        Assert.Contains(_peer!.Received, l => l.Contains("\"msg\":\"set_client_seed\"", StringComparison.Ordinal) && l.Contains(joinSeed, StringComparison.Ordinal));
        Deliver(Commitment(Hash));
        Assert.True(_rig!.RunUntil(() => TextOf("FairnessHash") == Hash[..12]));

        _rig.Host.Click(nameof(FairnessWatch.FairnessPanelON));
        Assert.NotNull(GameObject.Find("fairnessPanel"));
        _rig.Host.Type("clientSeedField", "bad\"seed", clear: true);
        _rig.Host.Click(nameof(FairnessWatch.SetClientSeed));
        Assert.Contains("without", TextOf("clientSeedNotice"), StringComparison.Ordinal);
        Assert.DoesNotContain(_peer.Received, l => l.Contains("bad", StringComparison.Ordinal));
        _rig.Host.Type("clientSeedField", "my own 7", clear: true);
        _rig.Host.Click(nameof(FairnessWatch.SetClientSeed));
        Assert.True(SpinWait.SpinUntil(() => _peer.Received.Any(l => l.Contains("\"client_seed\":\"my own 7\"", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));
        _rig.Host.Click("CloseFairnessPanel");

        // The commitment in hand was made with the join seed; the proof names it and holds.
        var number = FairDraw.Number(Convert.FromHexString(Seed), joinSeed, 1);
        Spin();
        Deliver(Result(number, total: 9_990));
        Deliver(Proof(Round, Seed, joinSeed, 1, number));
        Assert.True(_rig.RunUntil(() => TextOf("FairnessStatus") == FairnessWatch.Verified, maxFrames: 600));
        _rig.Host.Click(nameof(FairnessWatch.FairnessPanelON));
        Assert.Equal(Seed, TextOf(nameof(FairnessWatch.fairnessSeedText)));
        Assert.Equal(joinSeed, TextOf(nameof(FairnessWatch.fairnessClientSeedText)));
        Assert.Equal(number.ToString(CultureInfo.InvariantCulture), TextOf(nameof(FairnessWatch.fairnessNumberText)));
        Assert.Equal(Hash, TextOf(nameof(FairnessWatch.fairnessHashText)));
        Assert.Equal(FairnessWatch.Verified, TextOf(nameof(FairnessWatch.fairnessVerdictText)));
        _rig.Host.Click("CloseFairnessPanel");

        // The next commitment is in the new seed's name: a proof with the join seed does not hold.
        Deliver(Commitment(Hash, Round + 1));
        Assert.True(_rig.RunUntil(() => TextOf("FairnessHash") == Hash[..12], maxFrames: 600));
        Assert.True(_rig.RunUntil(() => Released, maxFrames: 60 * 20));
        Spin();
        Deliver(Result(number, total: 9_980));
        Deliver(Proof(Round + 1, Seed, joinSeed, 2, number));
        Assert.True(_rig.RunUntil(() => TextOf("FairnessStatus") == FairnessWatch.NotVerified, maxFrames: 600));
    }

    private void Open()
    {
        _peer = new ScriptedPeer();
        SceneManager.Register(DrumelScene.Name, DrumelScene.Build);
        _rig = new ClientRig(_peer.Port, boot =>
        {
            boot.Add<DataHandler>(d => d.userDetails = new UserDetails { user_name = "ana", coin_balance = 10_000 });
            new GameObject("EventSystem").Add<EventSystem>();
        });
        Assert.True(_peer.WaitForConnections(1));
        Assert.True(_rig.RunUntil(() => Globe.socketConnection is { Connected: true }));
        Globe.SessionKey = SessionKey;
        SceneManager.LoadScene(DrumelScene.Name, LoadSceneMode.Additive);
        Assert.True(_rig.RunUntil(() => _peer.Received.Any(l => l.Contains("drumel_roulette_normal_history", StringComparison.Ordinal))));
        // The client seed goes before the table's first request, so that the first commitment takes it.
        var first = _peer.Received.ToList().FindIndex(l => l.Contains("set_client_seed", StringComparison.Ordinal));
        var history = _peer.Received.ToList().FindIndex(l => l.Contains("drumel_roulette_normal_history", StringComparison.Ordinal));
        Assert.InRange(first, 0, history - 1);
        Deliver("{\"msg\":\"drumel_rou_normal_history\",\"winning_money\":0,\"session_id\":\"s\",\"winning_no\":0,\"total_money\":10000,"
            + "\"history\":[37,37,37,37,37,37,37,37,37,37,37,37],\"hand_id\":\"\",\"bonus_amount\":0}");
        Assert.True(_rig.RunUntil(() => DrumelBetManager.isUserAlreadyBet, maxFrames: 600));
    }

    /// <summary>Fifty on red and the spin button; waits until the bet has reached the peer.</summary>
    private void Spin()
    {
        var bets = _peer!.Received.Count(l => l.Contains("drumel_roulette_normal_bet", StringComparison.Ordinal));
        _rig!.Host.Click("SetCoinValue:50");
        _rig.Host.Click("GetOtherBetData:red_bet");
        _rig.Host.Click("SendBetDataToServer");
        Assert.True(SpinWait.SpinUntil(() => _peer.Received.Count(l => l.Contains("drumel_roulette_normal_bet", StringComparison.Ordinal)) > bets, TimeSpan.FromSeconds(10)),
            string.Join("\n", Debug.Memory.Lines.TakeLast(15)));
    }

    /// <summary>Sends a message from the peer and waits, in real time, until the link has handed it over, then routes it.</summary>
    private void Deliver(string text)
    {
        _peer!.Send(text);
        Assert.True(SpinWait.SpinUntil(() => !Globe.jsonMessage.IsEmpty, TimeSpan.FromSeconds(10)), "The message did not arrive. " + string.Join("\n", Debug.Memory.Lines.TakeLast(8)));
        _rig!.Host.Step();
    }

    private static string Commitment(string hash, long round = Round) =>
        "{\"msg\":\"round_commitment\",\"game_type\":\"DRUMEL_roulette_normal\",\"round_id\":" + round.ToString(CultureInfo.InvariantCulture) + ",\"server_seed_hash\":\"" + hash + "\"}";

    private static string Result(int number, double total) =>
        "{\"winning_money\":0,\"session_id\":\"s\",\"winning_no\":" + number.ToString(CultureInfo.InvariantCulture)
        + ",\"msg\":\"drumel_roulette_normal_result\",\"history\":[37,37,37,37,37,37,37,37,37,37,37," + number.ToString(CultureInfo.InvariantCulture)
        + "],\"total_money\":" + total.ToString(CultureInfo.InvariantCulture) + ",\"hand_id\":\"DR-1\",\"bonus_amount\":0}";

    private static string Proof(long round, string seed, string clientSeed, long nonce, int number) =>
        "{\"msg\":\"round_proof\",\"game_type\":\"DRUMEL_roulette_normal\",\"round_id\":" + round.ToString(CultureInfo.InvariantCulture)
        + ",\"server_seed\":\"" + seed + "\",\"client_seed\":\"" + clientSeed + "\",\"nonce\":" + nonce.ToString(CultureInfo.InvariantCulture)
        + ",\"winning_no\":" + number.ToString(CultureInfo.InvariantCulture) + "}";
}
