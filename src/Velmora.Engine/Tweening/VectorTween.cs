using System.Numerics;

namespace Velmora.Engine.Tweening;

/// <summary>Tweens a 2D value of a target (a position) from its value at the start to an end value.</summary>
internal sealed class VectorTween(object target, Func<object?, Vector2> get, Action<object?, Vector2> set, Vector2 endValue, float seconds)
    : Tween(target)
{
    private Vector2 _start;

    public override float duration { get; } = Math.Max(0f, seconds);

    private protected override void OnStart() => _start = get(target);

    private protected override void Apply(float local) => set(target, Vector2.Lerp(_start, endValue, EasedProgress(local)));
}
