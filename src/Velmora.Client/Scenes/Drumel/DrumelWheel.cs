/*
 * Builds one wheel with two balls off screen and shows it through two cameras, a large main view
 * and a small round one. Build creates the nodes and returns them as properties; Wire, called on
 * that result, hands them to a RouletteWheel component on the given root. Layers decide what each
 * view draws: both show the wheel, the main view adds the main ball, and the small view can add
 * its own ball by a change of mask. Places on the wheel are given in wheel units, which one scale
 * on the wheel turns into pixels.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using static Velmora.Scenes.SceneKit;

namespace Velmora.Scenes;

/// <summary>
/// The Drumel table's wheel: the main view at the left with its ball, and the small view by the
/// result texts, which on this table shows the wheel from the start. The wheel and the ball turn
/// off screen on their own layers, drawn into the views by cameras, as on the timed tables.
/// </summary>
internal sealed class DrumelWheel
{
    private const float Pixels = 560f;
    /// <summary>
    /// Sizes the wheel picture so that the ball track's diameter is 80% of its width. With a track
    /// radius of 4, the picture would be 8 / 0.80 = 10 units wide and one unit 56 pixels.
    /// </summary>
    private const float Units = 2f * RouletteWheel.BallTrackRadius / 0.80f;
    private const float UnitPixels = Pixels / Units;
    private const float BallSize = 1.2f;
    private const float SmallSize = 150f;

    /// <summary>
    /// Far left of the visible screen, so only the cameras show the wheel. It serves both as the
    /// wheel's place under the parent and as the cameras' centre, which agree only while the parent
    /// sits at the origin.
    /// </summary>
    private static readonly Vector2 World = new(-4000f, 500f);
    private static readonly Box Main = new(350, 470, Pixels, Pixels);
    private static readonly Box Small = new(112, 790, SmallSize, SmallSize);

    private DrumelWheel(GameObject wheel, Transform centre, GameObject pivot, GameObject ball, GameObject smallBall,
        Transform[] pockets, GameObject smallView, Camera smallCamera)
    {
        WheelObject = wheel;
        Centre = centre;
        Pivot = pivot;
        Ball = ball;
        SmallBall = smallBall;
        Pockets = pockets;
        SmallView = smallView;
        SmallCamera = smallCamera;
    }

    public GameObject WheelObject { get; }

    public Transform Centre { get; }

    public GameObject Pivot { get; }

    public GameObject Ball { get; }

    public GameObject SmallBall { get; }

    public Transform[] Pockets { get; }

    public GameObject SmallView { get; }

    public Camera SmallCamera { get; }

    public static DrumelWheel Build(Transform parent)
    {
        Picture(parent, "MainWheelShadow", at: Main with { X = Main.X + 8, Y = Main.Y + 14, Width = Pixels + 60, Height = Pixels + 60 }, sprite: SpriteNames.Shadow);
        // The small ball's layer is left out of this mask, so that ball does not appear in the
        // main view.
        Node(parent, "MainWheelView", at: Main).Add<Camera>(c => Look(c, (1 << TamzelScene.WheelLayer) | (1 << TamzelScene.MainBallLayer)));

        var world = Node(parent, "WheelWorld", at: new(World.X, World.Y)).transform;
        var wheel = OnLayer(Picture(world, nameof(RouletteWheel.wheelRotator), at: new(0, 0, Units, Units), sprite: SpriteNames.Wheel).gameObject, TamzelScene.WheelLayer);
        // The children inherit this scale, so pockets and balls below are placed in units, not
        // pixels.
        wheel.transform.localScale = new Vector2(UnitPixels, UnitPixels);
        var centre = OnLayer(Node(wheel.transform, nameof(RouletteWheel.centerPoint), at: new(0, 0)), TamzelScene.WheelLayer).transform;
        var pockets = Enumerable.Range(0, 37).Select(n =>
        {
            // The angle runs clockwise from the top, since y grows downwards: 0 degrees gives (0,
            // -radius), the top, and 90 degrees gives (radius, 0), the right.
            var a = TamzelScene.PocketAngle(n) * MathF.PI / 180f;
            var at = new Box(MathF.Sin(a) * RouletteWheel.PocketRadius, -MathF.Cos(a) * RouletteWheel.PocketRadius);
            return OnLayer(Node(wheel.transform, nameof(RouletteWheel.allNumberPositions) + n.ToString(CultureInfo.InvariantCulture), at: at), TamzelScene.WheelLayer).transform;
        }).ToArray();
        // The pivot sits at the wheel's centre and the ball hangs from it at the track's radius,
        // so turning the pivot carries the ball round the track.
        var pivot = OnLayer(Node(wheel.transform, nameof(RouletteWheel.mainBall), at: new(0, 0)), TamzelScene.WheelLayer);
        var ball = OnLayer(Picture(pivot.transform, nameof(RouletteWheel.mainBallChild),
            at: new(RouletteWheel.BallOffset, RouletteWheel.BallTrackRadius, BallSize, BallSize), sprite: SpriteNames.Ball).gameObject, TamzelScene.MainBallLayer);
        ball.SetActive(false);
        // Stays active, unlike the main ball, yet is not drawn at first because the small camera
        // starts with the wheel layer alone.
        var smallBall = OnLayer(Picture(wheel.transform, nameof(RouletteWheel.currentWheelBall),
            at: new(0, -RouletteWheel.BallTrackRadius, BallSize, BallSize), sprite: SpriteNames.Ball).gameObject, TamzelScene.SmallBallLayer);

        var small = Node(parent, nameof(RouletteWheel.currentPlayWheel), at: Small);
        Picture(small.transform, "SmallViewShadow", at: new(4, 8, SmallSize + 24, SmallSize + 24), sprite: SpriteNames.Shadow);
        Picture(small.transform, "SmallViewFrame", at: new(0, 0, SmallSize, SmallSize), sprite: SpriteNames.FrameRound);
        // The view takes 85% of the frame, 127.5 of 150 pixels, which leaves a rim of 11.25 on
        // each side.
        var camera = Node(small.transform, nameof(RouletteWheel.currentPlayCam), at: new(0, 0, SmallSize * 0.85f, SmallSize * 0.85f))
            .Add<Camera>(c => Look(c, 1 << TamzelScene.WheelLayer));
        return new DrumelWheel(wheel, centre, pivot, ball, smallBall, pockets, small, camera);
    }

    /// <summary>Adds the wheel's component to the table's root, showing each winning number in <paramref name="winningNumberText"/>.</summary>
    public RouletteWheel Wire(GameObject root, Text? winningNumberText, int[] blackNumbers) => root.Add<RouletteWheel>(w =>
    {
        w.wheelRotator = WheelObject;
        w.centerPoint = Centre;
        w.winningNumberText = winningNumberText;
        w.currentPlayWheel = SmallView;
        w.currentPlayCam = SmallCamera;
        // Equal to the mask the small camera starts with; withBall adds only the small ball's
        // layer.
        w.WithoutBall = 1 << TamzelScene.WheelLayer;
        w.withBall = (1 << TamzelScene.WheelLayer) | (1 << TamzelScene.SmallBallLayer);
        w.wheelRotateSound = Node(root.transform, nameof(RouletteWheel.wheelRotateSound), at: new(0, 0)).Add<AudioSource>(a => a.clip = AudioClip.Get("wheel_spin"));
        w.allNumberPositions = Pockets;
        // Indexed by number from 0 to 36, like the pockets, so both arrays must keep that order.
        w.allNumberAngles = [.. Enumerable.Range(0, 37).Select(TamzelScene.BallAngleFor)];
        w.mainBall = Pivot;
        w.mainBallChild = Ball;
        w.currentWheelBall = SmallBall;
        // In pixels, unlike the places on the wheel: half of 80% of 560, so 224 whatever the track
        // radius is.
        w.radius2 = RouletteWheel.BallTrackRadius * UnitPixels;
        // Rises from 0 to 1, steep at first and flat at the end, so the motion slows to a stop.
        w.curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.2f), new Keyframe(1f, 1f, 0f, 0f));
        w.yellowNumbers = [.. blackNumbers];
        w.redNumbers = [.. SpriteNames.RedNumbers];
    });

    private static void Look(Camera camera, int mask)
    {
        camera.cullingMask = mask;
        camera.viewCenter = World;
        // Half the view's height: 280 each way covers 560, exactly the scaled wheel picture.
        camera.orthographicSize = Pixels / 2;
    }

    private static GameObject OnLayer(GameObject go, int layer)
    {
        go.layer = layer;
        return go;
    }
}
