using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// A timed routine owned by a component. It runs on the main thread across frames, resuming after
/// each wait it yields, and ends when its owner is disabled or destroyed.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>The component that owns the routine.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsFinished { get; private set; }

    internal bool WaitsForEndOfFrame => _waitingOn is WaitForEndOfFrame;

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
        switch (_waitingOn)
        {
            case WaitForEndOfFrame:
                if (!endOfFrame)
                    return;
                break;
            case YieldInstruction wait:
                if (endOfFrame || wait.KeepWaiting)
                    return;
                break;
            default:
                if (endOfFrame)
                    return;
                break;
        }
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
            if (current is YieldInstruction instruction)
            {
                instruction.Begin();
                _waitingOn = instruction;
            }
            else
            {
                _waitingOn = null;
            }
            return;
        }
        if (_stack.Count == 0)
            IsFinished = true;
    }
}
