namespace Velmora.Engine.Tweening;

/// <summary>
/// Tweens on one timeline: <see cref="Append"/> places a tween after everything so far, <see cref="Join"/>
/// beside the last one appended, <see cref="Insert"/> at a time of its own. A tween placed in a sequence
/// no longer plays on its own; it starts (and takes its start value) when the sequence reaches it, so
/// moves appended one after another chain from each end point to the next. The sequence's own ease
/// (linear unless set) shapes its timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> _items = [];
    private float _duration;
    private float _lastStart;

    internal Sequence()
        : base(null) => EaseType = Ease.Linear;

    public override float duration => _duration;

    /// <summary>Plays <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tween tween) => Insert(_duration, tween);

    /// <summary>Plays <paramref name="tween"/> at the same time as the tween appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>Plays <paramref name="tween"/> from <paramref name="atPosition"/> seconds into the sequence.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        if (tween.Parent is not null || tween == this || tween.IsKilled)
        {
            Debug.LogWarning("A tween can be placed in one sequence only, once, and not after it was killed.");
            return this;
        }
        tween.Parent = this;
        TweenEngine.Remove(tween);
        var start = Math.Max(0f, atPosition);
        _items.Add((start, tween));
        _lastStart = start;
        _duration = Math.Max(_duration, start + tween.delay + tween.duration);
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> after everything placed so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence gets past everything placed so far.</summary>
    public Sequence AppendCallback(Action callback) => Append(Tween.To(static () => 0f, static _ => { }, 0f, 0f).OnComplete(callback));

    internal override bool TargetGone
    {
        get
        {
            if (base.TargetGone)
                return true;
            foreach (var (_, tween) in _items)
            {
                if (!tween.isComplete && tween.TargetGone)
                    return true;
            }
            return false;
        }
    }

    internal override bool Targets(object value)
    {
        foreach (var (_, tween) in _items)
        {
            if (tween.Targets(value))
                return true;
        }
        return false;
    }

    private protected override void OnKilled()
    {
        foreach (var (_, tween) in _items)
            tween.MarkKilled(notify: true);
    }

    private protected override void OnStart()
    {
    }

    private protected override void Apply(float local)
    {
        var position = duration > 0f ? EasedProgress(local) * duration : local;
        // Items in the order they were placed: a move that ends here completes before the next one starts.
        foreach (var (start, tween) in _items)
        {
            if (IsKilled)
                return;
            if (position >= start || local >= duration)
                tween.GoTo(local >= duration ? tween.delay + tween.duration : position - start);
        }
    }
}
