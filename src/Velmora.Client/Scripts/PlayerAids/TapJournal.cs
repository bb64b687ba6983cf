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
        if (_depth > 0)
        {
            tap();
            return false;
        }
        var before = _capture();
        _depth++;
        try
        {
            tap();
        }
        finally
        {
            _depth--;
        }
        if (!_changedSince(before))
            return false;
        _taps.AddLast(before);
        if (_taps.Count > Capacity)
            _taps.RemoveFirst();
        return true;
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

    /// <summary>Forgets every tap: the window closed or the table was reset.</summary>
    public void Clear() => _taps.Clear();
}
