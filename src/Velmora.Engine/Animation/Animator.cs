namespace Velmora.Engine.Animation;

/// <summary>
/// Plays an object's animation; the host draws it by name at <see cref="time"/>. The animation's
/// clock runs at <see cref="speed"/> times game time while the component is enabled.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Playback speed: 1 is normal, 0 holds the animation, 4 plays it four times as fast.</summary>
    public float speed = 1f;

    /// <summary>The name of the animation the host draws for this object.</summary>
    public string animationName = "";

    /// <summary>Seconds of animation played so far.</summary>
    public float time { get; private set; }

    protected override void Update() => time += Time.deltaTime * speed;
}
