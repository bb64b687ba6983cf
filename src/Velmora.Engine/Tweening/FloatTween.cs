namespace Velmora.Engine.Tweening;

/// <summary>Tweens a float, read and written through delegates, from its value at the start to an end value.</summary>
internal sealed class FloatTween(Func<float> getter, Action<float> setter, float endValue, float seconds) : Tween(null)
{
    private float _start;

    public override float duration { get; } = Math.Max(0f, seconds);

    private protected override void OnStart() => _start = getter();

    private protected override void Apply(float local) => setter(_start + (endValue - _start) * EasedProgress(local));
}
