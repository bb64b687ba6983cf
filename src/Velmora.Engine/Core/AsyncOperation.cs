namespace Velmora.Engine;

/// <summary>
/// Work that completes over frames (a scene load, a web request). A routine can yield it to wait
/// until <see cref="isDone"/>.
/// </summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    /// <summary>Progress from 0 to 1.</summary>
    public float progress { get; protected internal set; }

    /// <summary>True once the work has finished, successfully or not.</summary>
    public bool isDone { get; private set; }

    /// <summary>Raised on the main thread when the operation finishes; at once if it already has.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="completed"/>. Main thread only.</summary>
    protected internal void Complete()
    {
        if (isDone)
            return;
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    internal override bool KeepWaiting => !isDone;
}
