namespace Velmora.Engine.Animation;

/// <summary>
/// A curve through keys of time and value, evaluated with cubic Hermite segments shaped by the keys'
/// tangents: equal to the slope between keys gives straight lines (<see cref="Linear"/>), zero gives
/// a smooth start and stop (<see cref="EaseInOut"/>). Before the first key and after the last the
/// curve keeps their values. Copied by value when its object is instantiated.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    [SerializeField]
    private Keyframe[] _keys;

    /// <summary>A curve without keys.</summary>
    public AnimationCurve()
        : this([])
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = [.. keys];
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
    public Keyframe[] keys
    {
        get => [.. _keys];
        set
        {
            _keys = [.. value];
            Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A smooth S from (timeStart, valueStart) to (timeEnd, valueEnd): flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>One value from timeStart to timeEnd.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key and returns its index; a key already at that time is not replaced (-1).</summary>
    public int AddKey(Keyframe key)
    {
        var index = 0;
        while (index < _keys.Length && _keys[index].time < key.time)
            index++;
        if (index < _keys.Length && _keys[index].time == key.time)
            return -1;
        var list = new List<Keyframe>(_keys);
        list.Insert(index, key);
        _keys = [.. list];
        return index;
    }

    /// <summary>Adds a key with smooth tangents: the slope between its neighbours, or towards its one neighbour at an end.</summary>
    public int AddKey(float time, float value)
    {
        var index = AddKey(new Keyframe(time, value));
        if (index < 0)
            return index;
        var hasPrev = index > 0;
        var hasNext = index < _keys.Length - 1;
        var from = hasPrev ? _keys[index - 1] : _keys[index];
        var to = hasNext ? _keys[index + 1] : _keys[index];
        var slope = to.time > from.time ? (to.value - from.value) / (to.time - from.time) : 0f;
        _keys[index] = _keys[index] with { inTangent = slope, outTangent = slope };
        return index;
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
            return 0f;
        if (time <= keys[0].time)
            return keys[0].value;
        if (time >= keys[^1].time)
            return keys[^1].value;
        var i = 1;
        while (keys[i].time < time)
            i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.time - a.time;
        if (dt <= 0f)
            return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
            return a.value;
        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.value
            + (s3 - 2 * s2 + s) * dt * a.outTangent
            + (-2 * s3 + 3 * s2) * b.value
            + (s3 - s2) * dt * b.inTangent;
    }
}
