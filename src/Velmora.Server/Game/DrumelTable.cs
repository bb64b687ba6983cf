using System.Text.Json;
using Velmora.Fairness;
using Velmora.Server.Data;
using Velmora.Server.Net;

namespace Velmora.Server.Game;

/// <summary>
/// The single-player table: every bet is one instant spin, booked and settled at once. The client has
/// no way to handle a refusal here, so a refused bet is answered with a result in which nothing is booked.
/// The spin's money moves through <see cref="ISpinWallet"/> under a key its caller names, so a spin
/// asked for again after a lost answer books nothing more and answers as it did then.
/// </summary>
internal sealed class DrumelTable
{
    public const string Game = "drumel";
    private const int HistoryLength = 12;

    private readonly ICasinoStore _books;
    private readonly ISpinWallet _wallet;

    /// <param name="books">The rounds and hands.</param>
    /// <param name="wallet">Where the balance is read and a spin booked: the books, or on a cluster node the account's grain.</param>
    public DrumelTable(ICasinoStore books, ISpinWallet wallet)
    {
        _books = books;
        _wallet = wallet;
    }

    /// <summary>The <c>game_type</c> of this table's draw proofs.</summary>
    public const string GameType = "DRUMEL_roulette_normal";

    /// <summary>
    /// The commitment of the player's next spin, sent after the history reply and after every result:
    /// the one already made while it has not been played.
    /// </summary>
    public async Task<byte[]> CommitmentAsync(long accountId, DrumelSeat seat)
    {
        var draw = await CommittedAsync(accountId, seat).ConfigureAwait(false);
        return FairnessWire.Commitment(GameType, draw.RoundId, draw.Hash);
    }

    /// <summary>
    /// Why the player's client seed is refused, or null with the seed (1 to 64 printable ASCII
    /// characters without a quotation mark or backslash, from a player who may be at this table). The
    /// client sends it as it opens the table, before the table's first request, so the server cannot
    /// tell that from the lobby: a session at neither timed table is taken to be at this one (the seed
    /// serves no other table), one at Tamzel or Vessik is refused.
    /// </summary>
    public static string? ClientSeedRefusal(AccountRecord account, bool atTimedTable, JsonElement root, out string seed)
    {
        seed = root.TryGetProperty("client_seed", out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
        if (atTimedTable || !account.Games.Split('~').Contains("DrumelNormal"))
        {
            return "the session is not at the Drumel table";
        }

        return FairDraw.IsValidClientSeed(seed) ? null : "client_seed is not 1 to 64 printable ASCII characters without \" or \\";
    }

    /// <summary>
    /// Reads a bet record that may not be valid: the slip to play, or why it is refused (then the slip
    /// is null). <paramref name="refusal"/> is a refusal found before the record was read.
    /// </summary>
    public static (BetSlip? Slip, string? Refusal) Read(JsonElement root, string? refusal)
    {
        if (refusal is not null)
        {
            return (null, refusal);
        }

        refusal = BetParser.TryParse(root, timed: false, out var parsed, out var reason) ? new RoundStakes().Check(parsed) : reason;
        return refusal is null ? (parsed, null) : (null, refusal);
    }

    private async Task<DrawSeed> CommittedAsync(long accountId, DrumelSeat seat)
    {
        if (seat.Committed is null)
        {
            var roundId = await _books.NewRoundAsync(Game, accountId).ConfigureAwait(false);
            seat.Committed = new DrawSeed(roundId, seat.ClientSeed, await _books.NextNonceAsync(accountId, Game).ConfigureAwait(false));
        }

        return seat.Committed;
    }

    /// <summary>The player's last numbers here and the balance.</summary>
    public async Task<byte[]> HistoryAsync(long accountId, string sessionKey)
    {
        var numbers = (await _books.RecentHandsAsync(accountId, Game, HistoryLength).ConfigureAwait(false)).Select(h => h.WinningNo);
        var balance = await _wallet.BalanceAsync(accountId).ConfigureAwait(false);
        return Wire.Message("drumel_rou_normal_history", w =>
        {
            w.WriteNumber("winning_money", 0);
            w.WriteString("session_id", sessionKey);
            w.WriteNumber("winning_no", 0);
            w.WriteNumber("total_money", Wire.Coins(balance));
            w.WriteNumbers("history", Padded(numbers));
            w.WriteString("hand_id", "");
            w.WriteNumber("bonus_amount", 0);
        });
    }

    /// <summary>
    /// Plays one spin: the replies are the result, then the spin's proof and the commitment of the next
    /// spin. The spin's number is the committed draw's. A <paramref name="slip"/> of null plays a spin
    /// that books nothing, for <paramref name="refusal"/>; a slip the balance does not cover likewise.
    /// </summary>
    /// <param name="accountId">The player.</param>
    /// <param name="sessionKey">The session's key, which the result carries.</param>
    /// <param name="slip">The bet, read and checked; null when refused.</param>
    /// <param name="refusal">Why the bet is refused, or null.</param>
    /// <param name="seat">The player's draws at this table.</param>
    /// <param name="spinId">
    /// Names the spin for ever: asked again with the same id (its answer was lost), the spin booked
    /// then is answered again, with its own number and proof, and nothing more is booked.
    /// </param>
    public async Task<DrumelSpin> PlayAsync(long accountId, string sessionKey, BetSlip? slip, string? refusal, DrumelSeat seat, string spinId)
    {
        long won = 0;
        var handId = "";
        long balance;

        // A client that bets without asking for the history first had no commitment: the proof still comes.
        var draw = await CommittedAsync(accountId, seat).ConfigureAwait(false);
        seat.Committed = null;
        var winning = draw.Draw();
        var roundId = draw.RoundId;
        var proof = draw.Reveal();
        IReadOnlyList<HandRecord>? hands = null;

        if (slip is not null)
        {
            SpinOutcome? spin;
            try
            {
                spin = slip.Total == 0 ? null : await _wallet.SpinAsync(accountId, Game, slip.StakeCents, slip.ReturnCents(winning), winning, "spin " + spinId, draw.RoundId, proof).ConfigureAwait(false);
            }
            catch
            {
                // Not known to be booked: the same draw is played when the spin is asked for again.
                seat.Committed = draw;
                throw;
            }

            if (slip.Total == 0)
            {
                balance = await _wallet.BalanceAsync(accountId).ConfigureAwait(false);
            }
            else if (spin is null)
            {
                refusal = "balance too low";
                balance = await _wallet.BalanceAsync(accountId).ConfigureAwait(false);
            }
            else
            {
                won = slip.ReturnCents(winning);
                handId = spin.Value.HandId;
                balance = spin.Value.BalanceCents;
                hands = await _books.RecentHandsAsync(accountId, Game, HistoryLength).ConfigureAwait(false);
                if (hands.FirstOrDefault(h => h.HandId == spin.Value.HandId) is { RoundId: > 0 } booked && booked.RoundId != draw.RoundId
                    && await _books.FindRoundAsync(booked.RoundId).ConfigureAwait(false) is { Proof: { } bookedProof })
                {
                    // The spin was booked before, on an earlier draw whose answer was lost: that one is
                    // answered again, and this draw, not played, stays the commitment.
                    seat.Committed = draw;
                    (winning, won, roundId, proof) = (booked.WinningNo, booked.WinningCents, booked.RoundId, bookedProof);
                }
            }
        }
        else
        {
            balance = await _wallet.BalanceAsync(accountId).ConfigureAwait(false);
        }

        if (handId.Length == 0)
        {
            // Nothing was booked; the draw is kept on record all the same, so its proof can be checked.
            await _books.SettleRoundAsync(draw.RoundId, winning, proof).ConfigureAwait(false);
        }

        var history = (hands ?? await _books.RecentHandsAsync(accountId, Game, HistoryLength).ConfigureAwait(false)).Select(h => h.WinningNo).ToList();
        if (handId.Length == 0)
        {
            // Nothing was booked, so the spin is not in the stored history; it still ends the list shown.
            history.Add(winning);
        }

        var result = Wire.Message("drumel_roulette_normal_result", w =>
        {
            w.WriteNumber("winning_money", Wire.Coins(won));
            w.WriteString("session_id", sessionKey);
            w.WriteNumber("winning_no", winning);
            w.WriteNumbers("history", Padded(history));
            w.WriteNumber("total_money", Wire.Coins(balance));
            w.WriteString("hand_id", handId);
            w.WriteNumber("bonus_amount", 0);
        });
        return new DrumelSpin([result, FairnessWire.Proof(GameType, roundId, proof, winning), await CommitmentAsync(accountId, seat).ConfigureAwait(false)], refusal);
    }

    // Oldest first, newest last, filled up at the front with 37 (which the client skips).
    private static List<int> Padded(IEnumerable<int> numbers)
    {
        var list = numbers.TakeLast(HistoryLength).ToList();
        list.InsertRange(0, Enumerable.Repeat(37, HistoryLength - list.Count));
        return list;
    }
}

/// <summary>A spin played: the replies for the player, and why its bet was refused (null when it was booked or empty).</summary>
internal readonly record struct DrumelSpin(byte[][] Replies, string? Refusal);
