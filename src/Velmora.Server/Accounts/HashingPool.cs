using System.Diagnostics;
using System.Net;

namespace Velmora.Server.Accounts;

/// <summary>
/// A few threads of their own for password hashing. A flood of logins queues here, and never in the
/// shared thread pool that runs the round timers and every other player's requests. Work comes in
/// three lanes (<see cref="HashingPriority"/>), each served address by address in turn, so that a
/// flood from a few addresses delays a login from another address by one check per flooding
/// address at most. A login from an address its account used before goes first; the checks of
/// accounts and addresses that failed lately wait behind the rest and get every fourth turn while
/// both wait, so that guesses from any number of addresses delay a returning player by little
/// more than the checks already running, and a new one by the guesses' first tries only.
/// </summary>
internal sealed class HashingPool : IDisposable
{
    /// <summary>While both lanes wait, one turn in this many goes to the suspect lane.</summary>
    private const int SuspectShare = 4;

    private readonly Lock _gate = new();
    private readonly Lane _own = new();
    private readonly Lane _clean = new();
    private readonly Lane _suspect = new();
    private readonly SemaphoreSlim _ready = new(0);
    private readonly Thread[] _threads;
    private bool _stopped;
    private long _lastTicks;
    private long _done;
    private long _submitted;
    private long _turn;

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

    /// <summary>Pieces of work done since the start.</summary>
    public long Done => Interlocked.Read(ref _done);

    /// <summary>Hashings waiting for a thread or running now.</summary>
    public long Pending => Interlocked.Read(ref _submitted) - Interlocked.Read(ref _done);

    /// <summary>The default size: a quarter of the processors, at least one.</summary>
    public static int DefaultThreads => Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Runs <paramref name="work"/> for a peer at <paramref name="from"/> on a hashing thread; the continuation runs elsewhere.</summary>
    /// <param name="from">The peer's address, whose turn the work waits for.</param>
    /// <param name="work">The hashing.</param>
    /// <param name="priority">The lane the work waits in.</param>
    public Task<T> RunAsync<T>(IPAddress from, Func<T> work, HashingPriority priority = HashingPriority.Clean)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Item()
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
            Interlocked.Increment(ref _done);
        }

        Interlocked.Increment(ref _submitted);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stopped, this);
            (priority switch
            {
                HashingPriority.Own => _own,
                HashingPriority.Suspect => _suspect,
                _ => _clean,
            }).Add(from, Item);
        }

        _ready.Release();
        return done.Task;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
        }

        _ready.Release(_threads.Length);
        foreach (var thread in _threads)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>The next piece of work: the first waiting of the address whose turn it is; null when stopping.</summary>
    private Action? Next()
    {
        lock (_gate)
        {
            if (_stopped)
            {
                return null;
            }

            if (_own.Waiting)
            {
                return _own.Take();
            }

            var suspectsTurn = _suspect.Waiting && (!_clean.Waiting || ++_turn % SuspectShare == 0);
            return (suspectsTurn ? _suspect : _clean).Take();
        }
    }

    /// <summary>Work waiting by address, served address by address in turn; guarded by the pool's lock.</summary>
    private sealed class Lane
    {
        private readonly Dictionary<IPAddress, Queue<Action>> _byAddress = [];
        private readonly Queue<IPAddress> _turns = new();

        public bool Waiting => _turns.Count > 0;

        public void Add(IPAddress from, Action item)
        {
            if (!_byAddress.TryGetValue(from, out var queue))
            {
                queue = new Queue<Action>();
                _byAddress[from] = queue;
                _turns.Enqueue(from);
            }

            queue.Enqueue(item);
        }

        /// <summary>The first waiting of the address whose turn it is.</summary>
        public Action Take()
        {
            var address = _turns.Dequeue();
            var queue = _byAddress[address];
            var item = queue.Dequeue();
            if (queue.Count > 0)
            {
                _turns.Enqueue(address);
            }
            else
            {
                _byAddress.Remove(address);
            }

            return item;
        }
    }

    private void Work()
    {
        while (true)
        {
            _ready.Wait();
            if (Next() is not { } item)
            {
                return;
            }

            item();
        }
    }
}
