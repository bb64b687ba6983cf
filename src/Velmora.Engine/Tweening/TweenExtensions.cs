using Velmora.Engine.Animation;

namespace Velmora.Engine.Tweening;

/// <summary>Settings of a tween, set in a chain when it is made: <c>Tween.Move(t, p, 0.5f).SetEase(Ease.OutCubic).OnComplete(...)</c>.</summary>
public static class TweenExtensions
{
    /// <summary>The shape of the tween's progress; out-quad unless set (linear for a sequence).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseType = ease;
        tween.EaseCurve = null;
        return tween;
    }

    /// <summary>Shapes the progress with a curve from (0, 0) to (1, 1).</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween
    {
        tween.EaseCurve = curve;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> of game time before starting.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.delay = Math.Max(0f, seconds);
        return tween;
    }

    /// <summary>Stops the tween quietly when <paramref name="gameObject"/> is destroyed.</summary>
    public static T SetLink<T>(this T tween, GameObject gameObject) where T : Tween
    {
        tween.Link = gameObject;
        return tween;
    }

    /// <summary>Called once when the tween reaches its end.</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.Completed += callback;
        return tween;
    }

    /// <summary>Called once when the tween is killed: after completing, by <see cref="Tween.Kill"/>, or when its target is destroyed.</summary>
    public static T OnKill<T>(this T tween, Action callback) where T : Tween
    {
        tween.Killed += callback;
        return tween;
    }

    /// <summary>Called each frame the tween sets its value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.Updated += callback;
        return tween;
    }
}
