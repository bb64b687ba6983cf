using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Drumel;
using Velmora.Scenes.Tables;
using Velmora.SocketConnection;
using Velmora.UserAuthentications;

namespace Velmora.Fairness;

/// <summary>
/// Checks every draw of the open table for itself. The server sends a commitment (the hash of a
/// secret seed) before the draw's bets and the seed after the result; this component shows the short
/// hash while bets are open, then recomputes the number from the seed and shows "Verified" or, in
/// red with one warning line, "NOT VERIFIED". It never touches money or the result shown: the check
/// only reports. At Drumel it also sends the player's client seed (a random one at table join).
/// </summary>
public sealed class FairnessWatch : Component
{
    /// <summary>Seconds of game time a proof may trail its result before the draw counts as not verified.</summary>
    public const float ProofWaitSeconds = 6f;

    /// <summary>Longest field text taken from a commitment or proof; anything longer is refused whole.</summary>
    private const int MaxFieldLength = 80;

    /// <summary>How many verified rounds the history panel can mark.</summary>
    private const int RememberedRounds = 500;

    public const string Verified = "Verified";
    public const string NotVerified = "NOT VERIFIED";

    private static readonly Color Good = Color.Hex("#7CD992");
    private static readonly Color Bad = Color.Hex("#FF3B30");

    // The client seed in force for each Drumel commitment seen: a commitment not played before the
    // player left the table comes again on return, bound to the seed of its first arrival.
    private static readonly Dictionary<long, string> s_commitmentSeeds = [];
    private static readonly Queue<long> s_commitmentOrder = new();

    // Rounds this client verified, with their commitment, oldest first; the history panel marks them.
    private static readonly Dictionary<long, string> s_verified = [];
    private static readonly Queue<long> s_verifiedOrder = new();

    /// <summary>The watch of the table in front; null in the lobby and the login screen.</summary>
    public static FairnessWatch? Active { get; private set; }

    /// <summary>The table's <c>game_type</c>: "TAMZEL_roulette_timer", "VESSIK_roulette_timer" or "DRUMEL_roulette_normal".</summary>
    public string gameType = "";

    /// <summary>The event the router raises with this table's result text, whose number the proof must give.</summary>
    public string resultEvent = "";

    /// <summary>Outgoing request names that carry this table's bet.</summary>
    public string[] betMsgs = [];

    public Text? FairnessHash;
    public Text? FairnessStatus;
    public GameObject? fairnessPanel;
    public Text? fairnessRoundText;
    public Text? fairnessHashText;
    public Text? fairnessSeedText;
    public Text? fairnessClientSeedText;
    public Text? fairnessNonceText;
    public Text? fairnessNumberText;
    public Text? fairnessVerdictText;
    public InputField? clientSeedField;
    public Text? clientSeedNotice;

    private Commitment? _commitment;
    // The commitment's round held when this draw's bet left; NoCommitment when a bet left without one.
    private long? _betRound;
    private int? _resultNumber;
    private float _proofWait;
    private string _clientSeed = "";

    private const long NoCommitment = -1;

    private bool IsDrumel => gameType == "DRUMEL_roulette_normal";

    /// <summary>The client seed this table sends at join and checks the proofs against (Drumel).</summary>
    public string ClientSeed => _clientSeed;

    /// <summary>The short hash shown during betting: the first 12 characters of the commitment.</summary>
    public static string Short(string hash) => hash.Length <= 12 ? hash : hash[..12];

    protected override void OnEnable()
    {
        Active = this;
        SendServerMsg.Sent += OnSent;
        EventDispatcher.Instance.Subscribe(resultEvent, GameTables.ResultReader(resultEvent), OnResult);
        if (IsDrumel)
        {
            // Sent before the table's first request, so the first commitment already takes it.
            SendClientSeed(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)));
        }
    }

    protected override void OnDisable()
    {
        SendServerMsg.Sent -= OnSent;
        EventDispatcher.Instance.Unsubscribe<IRoundResult>(resultEvent, OnResult);
        if (Active == this)
            Active = null;
    }

    protected override void Update()
    {
        if (_resultNumber is null)
            return;
        _proofWait -= Time.deltaTime;
        if (_proofWait <= 0)
            Conclude(null, "no proof came after the result");
    }

    /// <summary>The router's step for "round_commitment": the open table's watch takes it; with none open it is logged and dropped.</summary>
    public static void ReceiveCommitment(GetSessionKey header, string text)
    {
        var watch = Active;
        if (watch != null)
            watch.OnCommitment(text);
        else
            Debug.LogWarning("Draw commitment ignored: no table is open.");
    }

    /// <summary>The router's step for "round_proof".</summary>
    public static void ReceiveProof(GetSessionKey header, string text)
    {
        var watch = Active;
        if (watch != null)
            watch.OnProof(text);
        else
            Debug.LogWarning("Draw proof ignored: no table is open.");
    }

    /// <summary>The table's result arrived: its proof is due now.</summary>
    private void OnResult(IMessageRead<IRoundResult> message)
    {
        if (_resultNumber is not null)
            Conclude(null, "no proof came before the next result");
        if (message.Record is not { } result)
            return;
        _resultNumber = result.WinningNumber;
        _proofWait = ProofWaitSeconds;
    }

    /// <summary>
    /// The player's client seed from the panel: sent when it is 1 to 64 printable ASCII characters
    /// without a quotation mark or backslash and betting is open; it seeds the draws from the next commitment.
    /// </summary>
    public void SetClientSeed()
    {
        var seed = clientSeedField?.text ?? "";
        if (!FairDraw.IsValidClientSeed(seed))
        {
            Notice("1 to 64 letters, digits or signs, without \" or \\.");
            return;
        }
        // Only at Drumel, while bets are open: a seed sent then is in force from the next commitment.
        if (!IsDrumel || !DrumelBetManager.isUserAlreadyBet)
        {
            Notice("The seed can be changed while bets are open.");
            return;
        }
        SendClientSeed(seed);
        Notice("From the next spin on, your seed is " + seed + ".");
        ShowLast();
    }

    public void FairnessPanelON()
    {
        if (clientSeedField != null)
            clientSeedField.text = _clientSeed;
        if (clientSeedNotice != null)
            clientSeedNotice.text = "";
        fairnessPanel?.SetActive(true);
    }

    public void CloseFairnessPanel() => fairnessPanel?.SetActive(false);

    /// <summary>True when this client verified the round and <paramref name="revealedSeed"/> is the seed it verified.</summary>
    public static bool WasVerified(long roundId, string revealedSeed) =>
        s_verified.TryGetValue(roundId, out var hash) && FairDraw.TryParseSeed(revealedSeed, out var seed) && FairDraw.Hash(seed) == hash;

    static FairnessWatch() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics()
    {
        s_verified.Clear();
        s_verifiedOrder.Clear();
        s_commitmentSeeds.Clear();
        s_commitmentOrder.Clear();
        Active = null;
    }

    private void SendClientSeed(string seed)
    {
        _clientSeed = seed;
        SendServerMsg.SendMsg("{\"msg\":\"set_client_seed\",\"session_key\":\"" + Engine.Json.JsonUtility.Escape(Globe.SessionKey)
            + "\",\"client_seed\":\"" + Engine.Json.JsonUtility.Escape(seed) + "\"}");
    }

    private void OnSent(string text)
    {
        if (betMsgs.Length == 0 || !TryRead(text, out var root) || !TryText(root, "msg", out var msg) || Array.IndexOf(betMsgs, msg) < 0)
            return;
        _betRound = _commitment?.RoundId ?? NoCommitment;
    }

    private void OnCommitment(string text)
    {
        if (!TryRead(text, out var root) || !TryText(root, "game_type", out var type) || !TryLong(root, "round_id", out var round) || round <= 0
            || !TryText(root, "server_seed_hash", out var hash) || !FairDraw.IsHash(hash))
        {
            Refused("Draw commitment refused: not a commitment with game_type, a positive round_id and a 64-digit lowercase hex server_seed_hash.");
            return;
        }
        if (type != gameType)
        {
            Refused("Draw commitment refused: it is for " + type + ", not the table open.");
            return;
        }
        if (_resultNumber is not null)
            Conclude(null, "no proof came before the next commitment");
        // At Drumel the seed in force is the one sent before the request this commitment answers:
        // the panel changes it only while bets are open, after the last commitment came.
        var seedInForce = _clientSeed;
        if (IsDrumel)
        {
            if (s_commitmentSeeds.TryGetValue(round, out var known))
            {
                seedInForce = known;
            }
            else
            {
                s_commitmentSeeds[round] = seedInForce;
                s_commitmentOrder.Enqueue(round);
                while (s_commitmentOrder.Count > RememberedRounds)
                    s_commitmentSeeds.Remove(s_commitmentOrder.Dequeue());
            }
        }
        _commitment = new Commitment(round, hash, seedInForce);
        if (FairnessHash != null)
            FairnessHash.text = Short(hash);
    }

    private void OnProof(string text)
    {
        if (!TryRead(text, out var root) || !TryText(root, "game_type", out var type) || !TryLong(root, "round_id", out var round)
            || !TryText(root, "server_seed", out var seed) || !TryText(root, "client_seed", out var client)
            || !TryLong(root, "nonce", out var nonce) || !TryInt(root, "winning_no", out var number))
        {
            Refused("Draw proof refused: not a proof with game_type, round_id, server_seed, client_seed, nonce and winning_no.");
            return;
        }
        if (type != gameType)
        {
            Refused("Draw proof refused: it is for " + type + ", not the table open.");
            return;
        }
        if (_resultNumber is null)
        {
            Refused("Draw proof refused: no result of this table is waiting for one.");
            return;
        }
        var proof = new Proof(round, seed, client, nonce, number);
        Conclude(proof, Fault(proof));
    }

    /// <summary>Why the proof does not hold against the commitment, the bet and the result; null when it holds.</summary>
    private string? Fault(Proof proof)
    {
        if (_betRound == NoCommitment)
            return "the commitment came only after the bet was sent";
        if (_commitment is not { } c)
            return "no commitment came before the draw";
        if (proof.RoundId != c.RoundId)
            return string.Create(CultureInfo.InvariantCulture, $"the proof is for round {proof.RoundId}, the commitment for round {c.RoundId}");
        if (_betRound is { } bet && bet != proof.RoundId)
            return string.Create(CultureInfo.InvariantCulture, $"the bet was for round {bet}, the proof for round {proof.RoundId}");
        if (proof.WinningNo != _resultNumber)
            return string.Create(CultureInfo.InvariantCulture, $"the proof names {proof.WinningNo}, the result {_resultNumber}");
        var expectedClient = IsDrumel ? c.ClientSeed : c.RoundId.ToString(CultureInfo.InvariantCulture);
        if (proof.ClientSeed != expectedClient)
            return "the client seed is not the one in force at the commitment";
        if (IsDrumel ? proof.Nonce < 1 : proof.Nonce != 0)
            return string.Create(CultureInfo.InvariantCulture, $"the nonce {proof.Nonce} is not this table's");
        return FairDraw.Check(c.Hash, proof.ServerSeed, proof.ClientSeed, proof.Nonce, proof.WinningNo);
    }

    private void Conclude(Proof? proof, string? fault)
    {
        var commitment = _commitment;
        _resultNumber = null;
        _betRound = null;
        _commitment = null;
        _last = new Last(commitment, proof, fault);
        if (fault is null && commitment is { } c)
            Remember(c.RoundId, c.Hash);
        else
            Debug.LogWarning("Draw NOT VERIFIED at " + gameType + (commitment is { } k ? " round " + k.RoundId.ToString(CultureInfo.InvariantCulture) : "") + ": " + fault + ".");
        if (FairnessStatus != null)
        {
            FairnessStatus.text = fault is null ? Verified : NotVerified;
            FairnessStatus.color = fault is null ? Good : Bad;
        }
        if (FairnessHash != null)
            FairnessHash.text = "";
        ShowLast();
    }

    private Last? _last;

    /// <summary>The panel's account of the last draw checked, the number as computed here.</summary>
    private void ShowLast()
    {
        if (_last is not { } last)
            return;
        var (c, p) = (last.Commitment, last.Proof);
        Set(fairnessRoundText, c is not null ? c.RoundId.ToString(CultureInfo.InvariantCulture) : p?.RoundId.ToString(CultureInfo.InvariantCulture) ?? "-");
        Set(fairnessHashText, c?.Hash ?? "none came");
        Set(fairnessSeedText, p?.ServerSeed is { Length: > 0 } s ? Clip(s) : "none came");
        Set(fairnessClientSeedText, p?.ClientSeed is { } cs ? Clip(cs) : "-");
        Set(fairnessNonceText, p?.Nonce.ToString(CultureInfo.InvariantCulture) ?? "-");
        var computed = p is not null && FairDraw.TryParseSeed(p.ServerSeed, out var seed) && FairDraw.IsValidClientSeed(p.ClientSeed)
            ? FairDraw.Number(seed, p.ClientSeed, p.Nonce).ToString(CultureInfo.InvariantCulture)
            : "cannot be computed";
        Set(fairnessNumberText, computed);
        if (fairnessVerdictText != null)
        {
            fairnessVerdictText.text = last.Fault is null ? Verified : NotVerified + ": " + last.Fault + ".";
            fairnessVerdictText.color = last.Fault is null ? Good : Bad;
        }
    }

    // A server that floods broken commitments or proofs costs one line per interval and a count.
    private const float RefusalInterval = 10f;
    private float _lastRefusal = float.NegativeInfinity;
    private int _heldRefusals;

    private void Refused(string line)
    {
        if (Time.unscaledTime - _lastRefusal < RefusalInterval)
        {
            _heldRefusals++;
            return;
        }
        _lastRefusal = Time.unscaledTime;
        var held = _heldRefusals;
        _heldRefusals = 0;
        Debug.LogWarning(held > 0 ? line + string.Create(CultureInfo.InvariantCulture, $" ({held} more were refused before it and not logged)") : line);
    }

    private void Notice(string text)
    {
        if (clientSeedNotice != null)
            clientSeedNotice.text = text;
    }

    private static void Remember(long round, string hash)
    {
        if (s_verified.TryAdd(round, hash))
            s_verifiedOrder.Enqueue(round);
        while (s_verifiedOrder.Count > RememberedRounds)
            s_verified.Remove(s_verifiedOrder.Dequeue());
    }

    private static void Set(Text? text, string value)
    {
        if (text != null)
            text.text = value;
    }

    private static string Clip(string text) => text.Length <= 64 ? text : text[..64] + "…";

    private static bool TryRead(string text, out JsonElement root)
    {
        root = default;
        try
        {
            using var doc = JsonDocument.Parse(text);
            root = doc.RootElement.Clone();
            return root.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryText(JsonElement root, string name, out string value)
    {
        value = "";
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
            return false;
        value = v.GetString() ?? "";
        return value.Length <= MaxFieldLength;
    }

    private static bool TryLong(JsonElement root, string name, out long value)
    {
        value = 0;
        return root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out value);
    }

    private static bool TryInt(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    private sealed record Commitment(long RoundId, string Hash, string ClientSeed);

    private sealed record Proof(long RoundId, string ServerSeed, string ClientSeed, long Nonce, int WinningNo);

    private sealed record Last(Commitment? Commitment, Proof? Proof, string? Fault);
}
