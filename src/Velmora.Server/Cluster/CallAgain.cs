using Microsoft.Extensions.Logging;

namespace Velmora.Server.Cluster;

/// <summary>
/// A grain call made again while it fails, for as long as the cluster takes to find a node gone and
/// start the grain elsewhere: the calls so made are those that may run twice (a spin keeps its id, a
/// claim its key; a count of failures counts once more at worst).
/// </summary>
internal static class CallAgain
{
    /// <summary>How long a call is made again after failures: longer than the cluster takes to declare a node dead.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(500);

    // While a node is being replaced many calls fail at once: one line for them every few seconds.
    private static readonly Net.LogThrottle Lines = new(TimeSpan.FromSeconds(5));

    /// <summary>Runs <paramref name="call"/> until it answers or <see cref="Patience"/> is over; a failure is a log line naming <paramref name="what"/>, within the lines' budget.</summary>
    public static async Task<T> RunAsync<T>(ILogger log, string what, Func<Task<T>> call)
    {
        var until = DateTime.UtcNow + Patience;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await call().ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException && DateTime.UtcNow + Pause < until)
            {
                if (attempt == 1 && Lines.TryPass(out var held))
                {
                    log.LogWarning("{What} does not answer ({Error}); asked again for up to {Seconds} s; {Held} more calls since the last line", what, e.Message, Patience.TotalSeconds, held);
                }

                await Task.Delay(Pause).ConfigureAwait(false);
            }
        }
    }

    public static Task RunAsync(ILogger log, string what, Func<Task> call) => RunAsync(log, what, async () =>
    {
        await call().ConfigureAwait(false);
        return true;
    });
}
