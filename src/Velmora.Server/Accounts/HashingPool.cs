using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velmora.Server.Accounts;

/// <summary>
/// A few threads of their own for password hashing. A flood of logins queues here, and never in the
/// shared thread pool that runs the round timers and every other player's requests.
/// </summary>
internal sealed class HashingPool : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread[] _threads;
    private long _lastTicks;

    /// <param name="threads">Number of hashing threads, at least 1.</param>
    public HashingPool(int threads)
    {
        _threads = new Thread[Math.Max(1, threads)];
        for (var i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = "Password hashing " + i };
            _threads[i].Start();
        }
    }

    /// <summary>Threads of the pool.</summary>
    public int Threads => _threads.Length;

    /// <summary>How long the last piece of work took; a throttled login is answered after as long.</summary>
    public TimeSpan LastDuration => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _lastTicks));

    /// <summary>The default size: a quarter of the processors, at least one.</summary>
    public static int DefaultThreads => Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Runs <paramref name="work"/> on a hashing thread; the continuation runs elsewhere.</summary>
    public Task<T> RunAsync<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                done.TrySetResult(work());
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }

            Interlocked.Exchange(ref _lastTicks, Stopwatch.GetTimestamp() - started);
        });
        return done.Task;
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        foreach (var thread in _threads)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }

        _work.Dispose();
    }

    private void Work()
    {
        foreach (var item in _work.GetConsumingEnumerable())
        {
            item();
        }
    }
}
