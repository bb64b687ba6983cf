using System.Numerics;
using Velmora.Engine.Animation;

namespace Velmora.Engine.Tweening;

/// <summary>
/// A change of a value over a duration in seconds of game time, advanced once per frame by the engine
/// in the routine phase. A tween made during a frame starts moving on the next frame. It captures its
/// start value when it starts (after its delay, or when its place in a sequence is reached), completes
/// at its end (<see cref="TweenExtensions.OnComplete{T}"/>) and is then killed
/// (<see cref="TweenExtensions.OnKill{T}"/>). A tween whose target object (or linked object) has been
/// destroyed stops quietly: it is killed without completing and without an error.
/// </summary>
public abstract class Tween
{
    private readonly int _createdFrame;
    private float _position;
    private bool _started;

    private protected Tween(object? target)
    {
        this.target = target;
        _createdFrame = Time.frameCount;
        TweenEngine.Add(this);
    }

    /// <summary>What the tween changes (a transform), or null.</summary>
    public object? target { get; }

    /// <summary>Seconds from start to end, without the delay.</summary>
    public abstract float duration { get; }

    /// <summary>Seconds played so far, from 0 to <see cref="duration"/>.</summary>
    public float elapsed { get; private set; }

    /// <summary>Seconds before the tween starts.</summary>
    public float delay { get; internal set; }

    /// <summary>False once the tween is killed (which it is after completing).</summary>
    public bool isActive => !IsKilled;

    /// <summary>True once the tween reached its end.</summary>
    public bool isComplete { get; private set; }

    internal Ease EaseType { get; set; } = Ease.OutQuad;

    internal AnimationCurve? EaseCurve { get; set; }

    internal Action? Completed { get; set; }

    internal Action? Killed { get; set; }

    internal Action? Updated { get; set; }

    internal GameObject? Link { get; set; }

    internal bool IsKilled { get; private set; }

    /// <summary>Set when the tween plays as a part of a sequence, which then drives it.</summary>
    internal Sequence? Parent { get; set; }

    /// <summary>Moves a transform's world position to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween Move(Transform transform, Vector2 endValue, float duration) =>
        new VectorTween(transform, static t => ((Transform)t!).position, static (t, v) => ((Transform)t!).position = v, endValue, duration);

    /// <summary>Moves a transform's local position to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween MoveLocal(Transform transform, Vector2 endValue, float duration) =>
        new VectorTween(transform, static t => ((Transform)t!).localPosition, static (t, v) => ((Transform)t!).localPosition = v, endValue, duration);

    /// <summary>Changes any float from its value at the start to <paramref name="endValue"/>; link it to an object to stop it with the object.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new FloatTween(getter, setter, endValue, duration);

    /// <summary>A new, empty sequence: tweens appended to it play one after the other.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Kills every running tween of a target (a transform, or a game object for the tweens of its transform); returns how many.</summary>
    public static int KillTweensOf(object target, bool complete = false) => TweenEngine.KillTweensOf(target, complete);

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
            return;
        if (complete && !isComplete)
            GoTo(delay + duration);
        MarkKilled(notify: true);
    }

    /// <summary>Jumps to the end and completes (then the tween is killed).</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>True when the target or the linked object has been destroyed.</summary>
    internal virtual bool TargetGone =>
        Link is not null && !Link || target is EngineObject o && !o || target is Transform t && !t.gameObject;

    /// <summary>True when the tween changes <paramref name="value"/>: its transform, or that transform's game object.</summary>
    internal virtual bool Targets(object value) =>
        ReferenceEquals(target, value) || target is Transform t && ReferenceEquals(t.gameObject, value);

    /// <summary>Advances a tween that plays on its own; called by the engine once per frame.</summary>
    internal void Tick(float deltaTime)
    {
        if (IsKilled || Time.frameCount == _createdFrame)
            return;
        _position += deltaTime;
        GoTo(_position);
    }

    /// <summary>Plays the tween up to <paramref name="position"/> seconds from its start, delay included.</summary>
    internal void GoTo(float position)
    {
        if (IsKilled || isComplete)
            return;
        if (TargetGone)
        {
            (Parent ?? this).MarkKilled(notify: true);
            return;
        }
        _position = position;
        if (position < delay)
            return;
        var local = Math.Min(position - delay, duration);
        if (!_started)
        {
            _started = true;
            OnStart();
        }
        elapsed = local;
        Apply(local);
        Invoke(Updated);
        if (local < duration || IsKilled)
            return;
        isComplete = true;
        Invoke(Completed);
        if (Parent is null)
            MarkKilled(notify: true);
    }

    /// <summary>Eased progress 0-1 at <paramref name="local"/> seconds into the tween.</summary>
    private protected float EasedProgress(float local)
    {
        var t = duration > 0f ? local / duration : 1f;
        return EaseCurve is { } curve ? curve.Evaluate(t) : Easing.Evaluate(EaseType, t);
    }

    /// <summary>Takes the start value; called once, when the tween starts.</summary>
    private protected abstract void OnStart();

    /// <summary>Sets the value for <paramref name="local"/> seconds into the tween.</summary>
    private protected abstract void Apply(float local);

    internal void MarkKilled(bool notify)
    {
        if (IsKilled)
            return;
        IsKilled = true;
        OnKilled();
        if (notify)
            Invoke(Killed);
    }

    /// <summary>Called once when the tween is killed, before its kill callback.</summary>
    private protected virtual void OnKilled()
    {
    }

    private static void Invoke(Action? callback)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Debug.LogError($"Exception in a tween callback: {ex}");
        }
    }
}
