using Microsoft.Extensions.Logging;

namespace Velmora.Server.Cluster;

/// <summary>
/// A node's bets for one table, sent as batches: what the node's sessions bet while a call is out
/// waits and goes in the next call, up to <see cref="InFlight"/> calls at once, so that a round's
/// bets cost the table a call per batch of a node, not per player. Each bet gets its own answer.
/// </summary>
internal sealed class BetSender(string table, Func<BetRequest[], Task<BetAnswer[]>> send, ILogger log)
{
    /// <summary>Batches a node has out at once; the table books each batch's bets in its lanes.</summary>
    public const int InFlight = 4;
    private const int MaxBatch = 2_000;

    private readonly Lock _gate = new();
    private readonly List<(BetRequest Bet, TaskCompletionSource<BetAnswer> Answer)> _waiting = [];
    private int _calls;

    public Task<BetAnswer> BetAsync(long player, string slip)
    {
        var answer = new TaskCompletionSource<BetAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _waiting.Add((new BetRequest(player, slip), answer));
            if (_calls >= InFlight)
            {
                return answer.Task;
            }

            _calls++;
        }

        _ = Task.Run(SendAsync);
        return answer.Task;
    }

    private async Task SendAsync()
    {
        while (true)
        {
            (BetRequest Bet, TaskCompletionSource<BetAnswer> Answer)[] batch;
            lock (_gate)
            {
                if (_waiting.Count == 0)
                {
                    _calls--;
                    return;
                }

                var count = Math.Min(MaxBatch, _waiting.Count);
                batch = [.. _waiting.Take(count)];
                _waiting.RemoveRange(0, count);
            }

            try
            {
                var answers = await send([.. batch.Select(b => b.Bet)]).ConfigureAwait(false);
                for (var i = 0; i < batch.Length; i++)
                {
                    batch[i].Answer.TrySetResult(answers[i]);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.LogWarning("{Table}: {Count} bets were refused, the table could not be reached ({Error})", table, batch.Length, e.Message);
                foreach (var (_, answer) in batch)
                {
                    answer.TrySetException(e);
                }
            }
        }
    }
}
