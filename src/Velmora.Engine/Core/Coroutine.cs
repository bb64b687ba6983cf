using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// A timed routine owned by a component. It runs on the main thread across frames, resuming after
/// each wait it yields, and ends when its owner is disabled or destroyed. A wait that is not
/// <see cref="WaitForEndOfFrame"/> is tested from the next frame on, so <c>yield return null</c> always
/// lets one whole frame pass.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private int _yieldFrame;
    private double _deadline;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>The component that owns the routine.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsFinished { get; private set; }

    internal override bool KeepWaiting => !IsFinished;

    internal void Stop()
    {
        IsFinished = true;
        _stack.Clear();
        _waitingOn = null;
    }

    /// <summary>Tests the current wait and steps the routine when it is over.</summary>
    internal void Tick(bool endOfFrame)
    {
        if (IsFinished)
            return;
        if (_waitingOn is WaitForEndOfFrame)
        {
            if (endOfFrame)
                Advance();
            return;
        }
        // A routine that yielded during this frame's earlier phases waits for the next frame.
        if (endOfFrame || Time.frameCount <= _yieldFrame)
            return;
        var keepWaiting = _waitingOn switch
        {
            // Seconds are kept here rather than in the instruction, so one cached instance may be
            // yielded by several routines at once.
            WaitForSeconds => Time.timeAsDouble < _deadline,
            WaitForSecondsRealtime => Time.unscaledTimeAsDouble < _deadline,
            YieldInstruction wait => wait.KeepWaiting,
            _ => false,
        };
        if (!keepWaiting)
            Advance();
    }

    /// <summary>Runs the routine until its next wait. Exceptions end the routine and are logged.</summary>
    internal void Advance()
    {
        _waitingOn = null;
        while (!IsFinished && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Debug.LogError($"Exception in routine of {Owner.GetType().Name} on '{Owner.SafeName}': {ex}");
                Stop();
                return;
            }
            if (IsFinished)
                return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            _yieldFrame = Time.frameCount;
            switch (current)
            {
                case WaitForSeconds seconds:
                    _deadline = Time.timeAsDouble + seconds.Seconds;
                    break;
                case WaitForSecondsRealtime seconds:
                    _deadline = Time.unscaledTimeAsDouble + seconds.Seconds;
                    break;
                case YieldInstruction instruction:
                    instruction.Begin();
                    break;
            }
            _waitingOn = current;
            return;
        }
        if (_stack.Count == 0)
            IsFinished = true;
    }
}
