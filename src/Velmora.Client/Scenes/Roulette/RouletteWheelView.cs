using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.Utils;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes.Roulette;

/// <summary>
/// The wheel of every roulette table: the turning wheel with its pockets and ball far off screen, the
/// main view of it beside the layout, the small view that shows the last result, and the
/// <see cref="RouletteWheel"/> that animates them.
/// </summary>
public static class RouletteWheelView
{
    /// <summary>Layer of the wheel, drawn by both wheel cameras.</summary>
    public const int WheelLayer = 8;

    /// <summary>Layer of the main ball, drawn by the main wheel's camera only.</summary>
    public const int MainBallLayer = 9;

    /// <summary>Layer of the small view's ball, drawn by the small view once the ball has stopped.</summary>
    public const int SmallBallLayer = 10;

    // The wheel picture's ball track runs from 0.78 to 0.86 of its radius and its pockets from 0.52 to
    // 0.64: a picture of this many wheel units across puts 12.82 on the track (0.80) and 9.54 deep in
    // the pockets (0.595).
    private const float WheelUnits = 2f * RouletteWheel.BallTrackRadius / 0.80f;
    private const float WheelPixels = 520f;
    private const float UnitPixels = WheelPixels / WheelUnits;
    private const float BallUnits = 1.2f;

    // The wheels turn far off screen; the cameras bring them into their frames.
    private static readonly Vector2 WheelWorld = new(-4000f, 500f);
    /// <summary>Centre of the main wheel's view on screen; the phase banners lie across it, over no control.</summary>
    public static readonly Vector2 MainWheelCentre = new(330f, 470f);

    // The small view sits below and left of the main wheel, clear of its rim, and looks closely at the
    // ball, so the number it rests on can be read.
    private static readonly Vector2 SmallViewCentre = new(118f, 792f);
    private const float SmallViewSize = 168f;
    private const float SmallViewZoom = 0.3f;

    /// <summary>Angle of each pocket's centre on the wheel, clockwise from the top, index = number.</summary>
    public static float PocketAngle(int number) => Array.IndexOf(SpriteNames.WheelOrder, number) * 360f / 37f;

    /// <summary>
    /// The pivot angle that puts the ball in a number's pocket. The ball sits at (0.18, radius) from
    /// the pivot, below it and a little to the side, so the pivot turns that much less than the pocket.
    /// </summary>
    public static float BallAngleFor(int number)
    {
        var ballOffset = MathF.Atan2(RouletteWheel.BallOffset, -RouletteWheel.PocketRadius) * 180f / MathF.PI;
        var a = (PocketAngle(number) - ballOffset) % 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>
    /// Adds the animating component for built <paramref name="parts"/> to <paramref name="root"/>; the
    /// wheel shows the winning number in <paramref name="winningNumberText"/> and plays its sound from a
    /// source made by <paramref name="sound"/> (object name, clip name).
    /// </summary>
    public static RouletteWheel Animate(GameObject root, Parts parts, Text? winningNumberText, Func<string, string, AudioSource> sound)
    {
        var black = Enumerable.Range(1, 36).Where(n => !SpriteNames.IsRed(n)).ToArray();
        return root.Add<RouletteWheel>(w =>
        {
            w.wheelRotator = parts.Wheel;
            w.centerPoint = parts.Centre;
            w.winningNumberText = winningNumberText;
            w.currentPlayWheel = parts.SmallView;
            w.currentPlayCam = parts.SmallCamera;
            w.WithoutBall = 1 << WheelLayer;
            w.withBall = (1 << WheelLayer) | (1 << SmallBallLayer);
            w.wheelRotateSound = sound(nameof(RouletteWheel.wheelRotateSound), "wheel_spin");
            w.allNumberPositions = parts.Pockets;
            w.allNumberAngles = [.. Enumerable.Range(0, 37).Select(BallAngleFor)];
            w.mainBall = parts.Pivot;
            w.mainBallChild = parts.Ball;
            w.currentWheelBall = parts.SmallBall;
            // The small view's ball circles on the ball track, in world pixels.
            w.radius2 = RouletteWheel.BallTrackRadius * UnitPixels;
            // Fast at first, easing into the pocket: the ball leaves the free spin at speed.
            w.curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.2f), new Keyframe(1f, 1f, 0f, 0f));
            w.yellowNumbers = [.. black];
            w.redNumbers = [.. SpriteNames.RedNumbers];
        });
    }

    /// <summary>The objects of a built wheel that the table's other parts point at.</summary>
    public sealed record Parts(GameObject Wheel, Transform Centre, GameObject Pivot, GameObject Ball, GameObject SmallBall,
        Transform[] Pockets, GameObject SmallView, Camera SmallCamera);

    /// <summary>
    /// The wheel, its ball and the two views of it. The pivot is a child of the turning wheel, so the
    /// pocket angles are the wheel's own and a stopped ball turns on with its pocket.
    /// </summary>
    public static Parts Build(Transform parent)
    {
        Picture(parent, "MainWheelShadow", at: new(MainWheelCentre.X + 8, MainWheelCentre.Y + 14, WheelPixels + 60, WheelPixels + 60), sprite: SpriteNames.Shadow);
        Node(parent, "MainWheelView", at: new(MainWheelCentre.X, MainWheelCentre.Y, WheelPixels, WheelPixels)).Add<Camera>(c =>
        {
            c.cullingMask = (1 << WheelLayer) | (1 << MainBallLayer);
            c.viewCenter = WheelWorld;
            c.orthographicSize = WheelPixels / 2;
        });

        var world = Node(parent, "WheelWorld", at: new(WheelWorld.X, WheelWorld.Y));
        var wheel = Picture(world.transform, nameof(RouletteWheel.wheelRotator), at: new(0, 0, WheelUnits, WheelUnits), sprite: SpriteNames.Wheel).gameObject;
        wheel.transform.localScale = new Vector2(UnitPixels, UnitPixels);
        wheel.layer = WheelLayer;
        var centre = OnLayer(Node(wheel.transform, nameof(RouletteWheel.centerPoint), at: new(0, 0)), WheelLayer);
        var pockets = new Transform[37];
        for (var n = 0; n < 37; n++)
        {
            var a = PocketAngle(n) * MathF.PI / 180f;
            var r = RouletteWheel.PocketRadius;
            pockets[n] = OnLayer(Node(wheel.transform, nameof(RouletteWheel.allNumberPositions) + n.ToString(System.Globalization.CultureInfo.InvariantCulture), at: new(MathF.Sin(a) * r, -MathF.Cos(a) * r)), WheelLayer).transform;
        }
        var pivot = OnLayer(Node(wheel.transform, nameof(RouletteWheel.mainBall), at: new(0, 0)), WheelLayer);
        var ball = OnLayer(Picture(pivot.transform, nameof(RouletteWheel.mainBallChild), at: new(RouletteWheel.BallOffset, RouletteWheel.BallTrackRadius, BallUnits, BallUnits), sprite: SpriteNames.Ball).gameObject, MainBallLayer);
        ball.SetActive(false);
        var smallBall = OnLayer(Picture(wheel.transform, nameof(RouletteWheel.currentWheelBall), at: new(0, -RouletteWheel.BallTrackRadius, BallUnits, BallUnits), sprite: SpriteNames.Ball).gameObject, SmallBallLayer);

        var small = Node(parent, nameof(RouletteWheel.currentPlayWheel), at: new(SmallViewCentre.X, SmallViewCentre.Y, SmallViewSize, SmallViewSize));
        Picture(small.transform, "SmallViewShadow", at: new(4, 8, SmallViewSize + 24, SmallViewSize + 24), sprite: SpriteNames.Shadow);
        // A square close-up in a gold-edged card: the view's square edge is the card's window.
        Picture(small.transform, "SmallViewFrame", at: new(0, 0, SmallViewSize, SmallViewSize), sprite: SpriteNames.Panel);
        var camera = Node(small.transform, nameof(RouletteWheel.currentPlayCam), at: new(0, 0, SmallViewSize * 0.85f, SmallViewSize * 0.85f)).Add<Camera>(c =>
        {
            c.cullingMask = 1 << WheelLayer;
            c.viewCenter = WheelWorld;
            c.orthographicSize = WheelPixels / 2 * SmallViewZoom;
        });
        camera.gameObject.Add<ViewFollower>(f => f.target = smallBall.transform);
        small.SetActive(false);
        return new Parts(wheel, centre.transform, pivot, ball, smallBall, pockets, small, camera);
    }

    private static GameObject OnLayer(GameObject go, int layer)
    {
        go.layer = layer;
        return go;
    }
}
