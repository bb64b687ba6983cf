namespace Velmora.PlayerAids;

/// <summary>
/// The taps of one betting window, for taking them back one at a time. Each tap runs through
/// <see cref="Tap"/>: the table's state is captured before it, and kept when the tap changed the
/// table. A tap that runs inside another (the placements of a replay) belongs to the outer one, so a
/// replay or a double-up is one tap. At most <see cref="Capacity"/> taps are kept; older ones drop.
/// </summary>
public sealed class TapJournal<TState>
    where TState : class
{
    public const int Capacity = 200;

    private readonly LinkedList<TState> _taps = new();
    private readonly Func<TState> _capture;
    private readonly Func<TState, bool> _changedSince;
    private int _depth;
    private bool _recordedLast;

    /// <param name="capture">Copies the table's state.</param>
    /// <param name="changedSince">True when the table differs from a captured state.</param>
    public TapJournal(Func<TState> capture, Func<TState, bool> changedSince)
    {
        _capture = capture;
        _changedSince = changedSince;
    }

    /// <summary>Taps that can be taken back.</summary>
    public int Count => _taps.Count;

    /// <summary>True while a tap runs.</summary>
    public bool InTap => _depth > 0;

    /// <summary>Runs one tap; true when it changed the table and was recorded.</summary>
    public bool Tap(Action tap)
    {
        var scope = Begin();
        try
        {
            tap();
        }
        finally
        {
            scope.Dispose();
        }
        return scope.Outer && _recordedLast;
    }

    /// <summary>
    /// Opens a tap around a placement operation (<c>using var tap = journal.Begin();</c>); the
    /// outermost one captures the table's state and, when it ends, records it if the table changed.
    /// </summary>
    public Scope Begin()
    {
        var outer = _depth == 0;
        _depth++;
        return new Scope(this, outer ? _capture() : null);
    }

    private void End(TState? before)
    {
        _depth--;
        _recordedLast = false;
        if (before is null || !_changedSince(before))
            return;
        _taps.AddLast(before);
        if (_taps.Count > Capacity)
            _taps.RemoveFirst();
        _recordedLast = true;
    }

    /// <summary>One open tap; ending it twice does nothing.</summary>
    public sealed class Scope : IDisposable
    {
        private TapJournal<TState>? _journal;

        internal Scope(TapJournal<TState> journal, TState? before)
        {
            _journal = journal;
            Before = before;
        }

        internal TState? Before { get; }

        internal bool Outer => Before is not null;

        public void Dispose()
        {
            var journal = _journal;
            _journal = null;
            journal?.End(Before);
        }
    }

    /// <summary>Takes the state from before the last tap off the journal; false when there is none.</summary>
    public bool TryTakeLast(out TState before)
    {
        if (_taps.Last is not { } last)
        {
            before = null!;
            return false;
        }
        before = last.Value;
        _taps.RemoveLast();
        return true;
    }

    /// <summary>While betting is open, puts the table back as it stood before the last tap; false when nothing was taken back.</summary>
    public bool TryUndo(bool bettingOpen, Action<TState> restore)
    {
        if (!bettingOpen || !TryTakeLast(out var before))
            return false;
        restore(before);
        return true;
    }

    /// <summary>Forgets every tap: the window closed or the table was reset.</summary>
    public void Clear() => _taps.Clear();
}
