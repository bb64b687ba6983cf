using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Fairness;
using Velmora.Server.Data;
using Velmora.Server.Net;

namespace Velmora.Server.Game;

/// <summary>
/// The single-player table: every bet is one instant spin, booked and settled at once. The client has
/// no way to handle a refusal here, so a refused bet is answered with a result in which nothing is booked.
/// </summary>
internal sealed class DrumelTable
{
    public const string Game = "drumel";
    private const int HistoryLength = 12;

    private readonly ICasinoStore _books;
    private readonly ILogger _log;

    public DrumelTable(ICasinoStore books, ILogger log)
    {
        _books = books;
        _log = log;
    }

    /// <summary>The <c>game_type</c> of this table's draw proofs.</summary>
    public const string GameType = "DRUMEL_roulette_normal";

    /// <summary>
    /// The commitment of the player's next spin, sent after the history reply and after every result:
    /// the one already made while it has not been played.
    /// </summary>
    public async Task<byte[]> CommitmentAsync(AccountRecord account, DrumelSeat seat)
    {
        var draw = await CommittedAsync(account, seat).ConfigureAwait(false);
        return FairnessWire.Commitment(GameType, draw.RoundId, draw.Hash);
    }

    /// <summary>
    /// Takes the player's client seed for the next commitment: null when taken, else why it is refused
    /// (1 to 64 printable ASCII characters without a quotation mark or backslash, from a player who may
    /// be at this table). The client sends it as it opens the table, before the table's first request,
    /// so the server cannot tell that from the lobby: a session at neither timed table is taken to be
    /// at this one (the seed serves no other table), one at Tamzel or Vessik is refused.
    /// </summary>
    public static string? SetClientSeed(AccountRecord account, DrumelSeat seat, bool atTimedTable, JsonElement root)
    {
        var seed = root.TryGetProperty("client_seed", out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        if (atTimedTable || !account.Games.Split('~').Contains("DrumelNormal"))
        {
            return "the session is not at the Drumel table";
        }

        if (!FairDraw.IsValidClientSeed(seed))
        {
            return "client_seed is not 1 to 64 printable ASCII characters without \" or \\";
        }

        seat.ClientSeed = seed!;
        return null;
    }

    private async Task<DrawSeed> CommittedAsync(AccountRecord account, DrumelSeat seat)
    {
        if (seat.Committed is null)
        {
            var roundId = await _books.NewRoundAsync(Game, account.Id).ConfigureAwait(false);
            seat.Committed = new DrawSeed(roundId, seat.ClientSeed, await _books.NextNonceAsync(account.Id, Game).ConfigureAwait(false));
        }

        return seat.Committed;
    }

    /// <summary>The player's last numbers here and the balance.</summary>
    public async Task<byte[]> HistoryAsync(AccountRecord account, string sessionKey)
    {
        var numbers = (await _books.RecentHandsAsync(account.Id, Game, HistoryLength).ConfigureAwait(false)).Select(h => h.WinningNo);
        var balance = await _books.BalanceAsync(account.Id).ConfigureAwait(false);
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
    /// Plays one spin for a bet record that may not be valid: the reply is the result either way, then
    /// the spin's proof and the commitment of the next spin. The spin's number is the committed draw's.
    /// </summary>
    /// <param name="account">The player.</param>
    /// <param name="sessionKey">The session's key, which the result carries.</param>
    /// <param name="root">The bet record.</param>
    /// <param name="refusal">Why the bet is refused before it is read, or null.</param>
    /// <param name="mayLogRefusal">Counts a refusal; true when a line about it may be written now.</param>
    /// <param name="refuse">
    /// The player's own limits and the least cycle for a valid bet's stake in cents: the reason when it is
    /// turned down (the refusal answered the player itself and the spin returns null), else null.
    /// </param>
    /// <param name="seat">The session's draws at this table.</param>
    public async Task<byte[][]?> SpinAsync(AccountRecord account, string sessionKey, JsonElement root, string? refusal, Func<bool> mayLogRefusal, Func<long, Task<string?>> refuse, DrumelSeat seat)
    {
        long won = 0;
        var handId = "";
        long balance;

        BetSlip? slip = null;
        if (refusal is null)
        {
            refusal = BetParser.TryParse(root, timed: false, out var parsed, out var reason) ? new RoundStakes().Check(parsed) : reason;
            slip = refusal is null ? parsed : null;
            if (slip is not null && await refuse(slip.StakeCents).ConfigureAwait(false) is not null)
            {
                return null;
            }
        }

        // A client that bets without asking for the history first had no commitment: the proof still comes.
        var draw = await CommittedAsync(account, seat).ConfigureAwait(false);
        seat.Committed = null;
        var winning = draw.Draw();
        var proof = draw.Reveal();

        if (slip is not null)
        {
            var key = "spin " + Guid.NewGuid().ToString("N");
            var spin = slip.Total == 0 ? null : await _books.SpinAsync(account.Id, Game, slip.StakeCents, slip.ReturnCents(winning), winning, key, draw.RoundId, proof).ConfigureAwait(false);
            if (slip.Total == 0)
            {
                balance = await _books.BalanceAsync(account.Id).ConfigureAwait(false);
            }
            else if (spin is null)
            {
                refusal = "balance too low";
                balance = await _books.BalanceAsync(account.Id).ConfigureAwait(false);
            }
            else
            {
                won = slip.ReturnCents(winning);
                handId = spin.Value.HandId;
                balance = spin.Value.BalanceCents;
            }
        }
        else
        {
            balance = await _books.BalanceAsync(account.Id).ConfigureAwait(false);
        }

        if (handId.Length == 0)
        {
            // Nothing was booked; the draw is kept on record all the same, so its proof can be checked.
            await _books.SettleRoundAsync(draw.RoundId, winning, proof).ConfigureAwait(false);
        }

        var history = (await _books.RecentHandsAsync(account.Id, Game, HistoryLength).ConfigureAwait(false)).Select(h => h.WinningNo).ToList();
        if (handId.Length == 0)
        {
            // Nothing was booked, so the spin is not in the stored history; it still ends the list shown.
            history.Add(winning);
        }

        if (refusal is not null && mayLogRefusal())
        {
            _log.LogWarning("Refused Drumel bet from {User}: {Reason}; answered with a spin that books nothing", account.UserName, refusal);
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
        return [result, FairnessWire.Proof(GameType, draw.RoundId, proof, winning), await CommitmentAsync(account, seat).ConfigureAwait(false)];
    }

    // Oldest first, newest last, filled up at the front with 37 (which the client skips).
    private static List<int> Padded(IEnumerable<int> numbers)
    {
        var list = numbers.TakeLast(HistoryLength).ToList();
        list.InsertRange(0, Enumerable.Repeat(37, HistoryLength - list.Count));
        return list;
    }
}
