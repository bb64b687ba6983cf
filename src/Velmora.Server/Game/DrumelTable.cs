using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmora.Fairness;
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

    private readonly Casino _casino;

    public DrumelTable(Casino casino) => _casino = casino;

    /// <summary>The table's history reply, then the commitment of the player's next spin.</summary>
    public async Task HistoryAsync(GameSession session)
    {
        session.Send(await HistoryReplyAsync(session).ConfigureAwait(false));
        session.Send(await CommitmentAsync(session).ConfigureAwait(false));
    }

    /// <summary>
    /// Takes the player's client seed for the next commitment; refused, with one log line, unless it is
    /// 1 to 64 printable ASCII characters without a quotation mark or backslash from a player who may
    /// be at this table. The client sends it as it opens the table, before the table's first request,
    /// so the server cannot tell that from the lobby: a session at neither timed table is taken to be
    /// at this one (the seed serves no other table), one at Tamzel or Vessik is refused.
    /// </summary>
    public void SetClientSeed(GameSession session, JsonElement root, bool atTimedTable)
    {
        var seed = root.TryGetProperty("client_seed", out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        var refusal = atTimedTable || !session.Account!.Games.Split('~').Contains("DrumelNormal") ? "the session is not at the Drumel table"
            : !FairDraw.IsValidClientSeed(seed) ? "client_seed is not 1 to 64 printable ASCII characters without \" or \\"
            : null;
        if (refusal is not null)
        {
            if (session.MayLogRefusal())
            {
                _casino.Log.LogWarning("Refused set_client_seed from {Who}: {Reason}", session.Who, refusal);
            }

            return;
        }

        session.Drumel.ClientSeed = seed!;
    }

    /// <summary>The commitment of the player's next spin; the one already made when it has not been played yet.</summary>
    private async Task<byte[]> CommitmentAsync(GameSession session)
    {
        var draw = await CommittedAsync(session).ConfigureAwait(false);
        return FairnessWire.Commitment(FairnessWire.DrumelGameType, draw.RoundId, draw.Hash);
    }

    private async Task<DrawSeed> CommittedAsync(GameSession session)
    {
        var seat = session.Drumel;
        if (seat.Committed is null)
        {
            var accountId = session.Account!.Id;
            var roundId = await _casino.Db.NewRoundAsync(Game, accountId).ConfigureAwait(false);
            seat.Committed = new DrawSeed(roundId, seat.ClientSeed, await _casino.Db.NextNonceAsync(accountId, Game).ConfigureAwait(false));
        }

        return seat.Committed;
    }

    private async Task<byte[]> HistoryReplyAsync(GameSession session)
    {
        var account = session.Account!;
        var numbers = (await _casino.Db.RecentHandsAsync(account.Id, Game, HistoryLength).ConfigureAwait(false)).Select(h => h.WinningNo);
        var balance = await _casino.Db.BalanceAsync(account.Id).ConfigureAwait(false);
        return Wire.Message("drumel_rou_normal_history", w =>
        {
            w.WriteNumber("winning_money", 0);
            w.WriteString("session_id", session.Key);
            w.WriteNumber("winning_no", 0);
            w.WriteNumber("total_money", Wire.Coins(balance));
            w.WriteNumbers("history", Padded(numbers));
            w.WriteString("hand_id", "");
            w.WriteNumber("bonus_amount", 0);
        });
    }

    /// <summary>
    /// Plays one spin for a bet record that may not be valid: the result is the reply either way, then
    /// the spin's proof and the commitment of the next spin.
    /// </summary>
    public async Task SpinAsync(GameSession session, JsonElement root, string? refusal)
    {
        var account = session.Account!;
        // A client that bets without asking for the history first had no commitment: the proof still comes.
        var draw = await CommittedAsync(session).ConfigureAwait(false);
        session.Drumel.Committed = null;
        var winning = draw.Draw();
        var proof = draw.Reveal();
        long won = 0;
        var handId = "";
        long balance;

        BetSlip? slip = null;
        if (refusal is null)
        {
            refusal = BetParser.TryParse(root, timed: false, out var parsed, out var reason) ? new RoundStakes().Check(parsed) : reason;
            slip = refusal is null ? parsed : null;
        }

        if (slip is not null)
        {
            var key = "spin " + Guid.NewGuid().ToString("N");
            var spin = slip.Total == 0 ? null : await _casino.Db.SpinAsync(account.Id, Game, slip.StakeCents, slip.ReturnCents(winning), winning, key, draw.RoundId, proof).ConfigureAwait(false);
            if (slip.Total == 0)
            {
                balance = await _casino.Db.BalanceAsync(account.Id).ConfigureAwait(false);
            }
            else if (spin is null)
            {
                refusal = "balance too low";
                balance = await _casino.Db.BalanceAsync(account.Id).ConfigureAwait(false);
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
            balance = await _casino.Db.BalanceAsync(account.Id).ConfigureAwait(false);
        }

        if (handId.Length == 0)
        {
            // Nothing was booked; the draw is kept on record all the same, so its proof can be checked.
            await _casino.Db.SettleRoundAsync(draw.RoundId, winning, proof).ConfigureAwait(false);
        }

        var history = (await _casino.Db.RecentHandsAsync(account.Id, Game, HistoryLength).ConfigureAwait(false)).Select(h => h.WinningNo).ToList();
        if (handId.Length == 0)
        {
            // Nothing was booked, so the spin is not in the stored history; it still ends the list shown.
            history.Add(winning);
        }

        if (refusal is not null && session.MayLogRefusal())
        {
            _casino.Log.LogWarning("Refused Drumel bet from {User}: {Reason}; answered with a spin that books nothing", account.UserName, refusal);
        }

        session.Send(Wire.Message("drumel_roulette_normal_result", w =>
        {
            w.WriteNumber("winning_money", Wire.Coins(won));
            w.WriteString("session_id", session.Key);
            w.WriteNumber("winning_no", winning);
            w.WriteNumbers("history", Padded(history));
            w.WriteNumber("total_money", Wire.Coins(balance));
            w.WriteString("hand_id", handId);
            w.WriteNumber("bonus_amount", 0);
        }));
        session.Send(FairnessWire.Proof(FairnessWire.DrumelGameType, draw.RoundId, proof, winning));
        session.Send(await CommitmentAsync(session).ConfigureAwait(false));
    }

    // Oldest first, newest last, filled up at the front with 37 (which the client skips).
    private static List<int> Padded(IEnumerable<int> numbers)
    {
        var list = numbers.TakeLast(HistoryLength).ToList();
        list.InsertRange(0, Enumerable.Repeat(37, HistoryLength - list.Count));
        return list;
    }
}
