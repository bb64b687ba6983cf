namespace Velmora.Engine.Animation;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes (value per unit of
/// time) the curve leaves the key with and arrives at it with. An infinite slope holds the value
/// until the next key (a step).
/// </summary>
public readonly record struct Keyframe(
    [field: SerializeField] float time, [field: SerializeField] float value,
    [field: SerializeField] float inTangent = 0f, [field: SerializeField] float outTangent = 0f);
