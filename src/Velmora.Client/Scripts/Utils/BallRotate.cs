using System.Numerics;
using Velmora.Engine;
using Velmora.Games.Roulette.Shared;

namespace Velmora.Utils;

/// <summary>
/// A decorative ball circling its object on a radius that shrinks from the ball track into the
/// pockets over the three seconds after each result (<see cref="timer"/> restarts at every result).
/// </summary>
public sealed class BallRotate : Component
{
    /// <summary>Seconds since the last result; shared by every circling ball.</summary>
    public static float timer;

    public static bool isRotate;

    public float radius;

    public float rotationSpeed;

    public GameObject? childBall;

    public GameObject? wheelRotator;

    protected override void Update()
    {
        timer += Time.deltaTime;
        radius = RouletteWheel.Lerp(RouletteWheel.BallTrackRadius, RouletteWheel.PocketRadius, timer / 3f);
        // Two degrees per frame, not per second.
        transform.localRotation += 2f;
        if (childBall != null)
            childBall.transform.localPosition = new Vector2(RouletteWheel.BallOffset, radius);
    }

    static BallRotate() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics()
    {
        timer = 0;
        isRotate = false;
    }
}
