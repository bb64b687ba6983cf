using System.Numerics;
using Velmora.Client.Tests.Support;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.Games.Roulette.Shared;
using Velmora.Scenes;
using Velmora.Scenes.Tamzel;
using Velmora.SocketConnection;
using Velmora.Utils;

namespace Velmora.Client.Tests.Tamzel.RoundWheel;

[Collection(ClientCollection.Name)]
public sealed class RouletteWheelTests : IDisposable
{
    private readonly ClientRig _rig;
    private readonly List<(string Name, double At)> _won = [];

    public RouletteWheelTests()
    {
        ProcessState.Reset();
        SceneManager.Register(TamzelScene.Name, TamzelScene.Build);
        _rig = new ClientRig(serverPort: null, root => root.Add<DataHandler>());
        MainController.Instance!.LoadScene(TamzelScene.Name, LoadSceneMode.Additive);
        Host.Step();
        Host.Step();
        foreach (var name in (string[])[EventsConstants.VESSIK_WINNING_EVENT, EventsConstants.TAMZEL_WINNING_EVENT, EventsConstants.DRUMEL_WINNING_EVENT])
            EventDispatcher.Instance.Subscribe(name, () => _won.Add((name, Time.timeAsDouble)));
    }

    public void Dispose() => ProcessState.Reset();

    private HeadlessHost Host => _rig.Host;

    private static RouletteWheel Wheel => EngineObject.FindObjectOfType<RouletteWheel>()!;

    private static void Spin(int number) => EventDispatcher.Instance.Dispatch(EventsConstants.WHEEL_SPIN, number);

    private static float BallToPocket(int number) =>
        Vector2.Distance(Wheel.mainBallChild!.transform.position, Wheel.allNumberPositions[number].position);

    [Theory]
    [InlineData(0)] // the top pocket
    [InlineData(32)] // its clockwise neighbour
    [InlineData(26)] // its counter-clockwise neighbour, a whole turn on
    [InlineData(17)] // a black number across the wheel
    [InlineData(5)] // a red one
    public void The_ball_stops_about_seven_seconds_later_in_the_drawn_numbers_pocket_and_stays_there(int number)
    {
        // Protects the landing: the pocket angles, the ball's offset and radius, the settle, and the pivot riding the wheel.
        var spunAt = Time.timeAsDouble;
        Spin(number);
        Assert.True(Host.RunUntil(() => _won.Count > 0, maxFrames: 600));

        Assert.Equal([EventsConstants.VESSIK_WINNING_EVENT, EventsConstants.TAMZEL_WINNING_EVENT, EventsConstants.DRUMEL_WINNING_EVENT],
            _won.ConvertAll(w => w.Name));
        Assert.InRange(_won[0].At - spunAt, 6.95, 7.1);
        // A pixel of the wheel's 560 is about 0.056 of its units.
        var unit = Wheel.wheelRotator!.transform.lossyScale.X;
        Assert.InRange(BallToPocket(number) / unit, 0f, 0.05f);
        Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), Wheel.winningNumberText!.text);
        // The small view now shows its own ball, placed in the same pocket.
        Assert.Equal(Wheel.withBall, Wheel.currentPlayCam!.cullingMask);
        Assert.InRange(Vector2.Distance(Wheel.currentWheelBall!.transform.position, Wheel.allNumberPositions[number].position), 0f, 0.01f);

        var wheelAngle = Wheel.wheelRotator.transform.localRotation;
        Host.RunFor(2);
        Assert.InRange(wheelAngle - Wheel.wheelRotator.transform.localRotation, 59f, 61f); // 30 degrees per second
        Assert.InRange(BallToPocket(number) / unit, 0f, 0.05f);
        Assert.Equal(3, _won.Count);
    }

    [Theory]
    // the pivot's angle when the settle starts, the pocket angle, the easing curve's middle value
    [InlineData(350f, 20f, 0.5f)] // 350 to 380: thirty degrees forward
    [InlineData(10f, 20f, 0.5f)] // 10 to 380: on through the rest of the turn
    [InlineData(350f, 20f, 1.6f)] // a curve above 1 is held at the target
    [InlineData(10f, 20f, -0.7f)] // a curve below 0 is held at the start
    public void The_settle_moves_forward_to_360_plus_the_pocket_and_never_past_it(float start, float pocket, float middle)
    {
        // Protects the settle: its start and target angles and the clamped curve.
        var wheel = Wheel;
        wheel.allNumberAngles[7] = pocket;
        wheel.curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, middle), new Keyframe(1f, 1f));
        Spin(7);
        for (var i = 0; i < 15; i++)
            Host.Step(0.25); // 3.75 s
        wheel.mainBall!.transform.localRotation = start;
        Host.Step(0.25); // 4 s: the settle starts from here

        Assert.Equal(start, wheel.initialRotation, 3);
        Assert.Equal(360f + pocket, wheel.targetRotation, 3);
        var seen = new List<float>();
        while (_won.Count == 0 && seen.Count < 100)
        {
            Host.Step(0.05);
            seen.Add(wheel.mainBall.transform.localRotation);
        }
        Assert.All(seen, a => Assert.InRange(a, start, 360f + pocket));
        Assert.Equal(360f + pocket, seen[^1], 3);
    }

    [Theory]
    // seconds into the spin, the wheel's speed factor, the ball's radius
    [InlineData(0.0001, 50f, 12.82f)] // the start: fastest, ball on the track
    [InlineData(1.5, 40f, 11.18f)] // slowing, ball dropping
    [InlineData(3.0, 30f, 9.54f)] // the ball is in the pockets from 3 s
    [InlineData(4.5, 20f, 9.54f)] // settling: the radius holds
    [InlineData(6.0, 10f, 9.54f)] // the wheel's idle speed from 6 s
    [InlineData(9.0, 10f, 9.54f)] // stopped: it stays there
    public void The_wheel_slows_and_the_ball_drops_over_the_spin(double seconds, float speed, float radius)
    {
        // Protects the spin's two ramps: wheel 150 to 30 degrees per second over 6 s, ball 12.82 to 9.54 over 3 s.
        Spin(3);
        if (seconds < 0.25)
            Host.Step(seconds);
        for (var t = 0.0; t < seconds - 1e-9 && seconds >= 0.25; t += 0.25)
            Host.Step(0.25);

        Assert.Equal(speed, Wheel.WheelrotationSpeed, 0.01f);
        Assert.Equal(radius, Wheel.radius, 0.001f);
        Assert.Equal(new Vector2(0.18f, Wheel.radius), Wheel.mainBallChild!.transform.localPosition);
    }

    [Theory]
    // the active game, whether the idle wheel leaves the small view shown
    [InlineData("Tamzel", false)] // the timed tables keep it hidden until the first spin
    [InlineData("DrumelNormal", true)] // the single-player table shows it all along
    public void Before_the_first_spin_the_wheel_idles_and_the_small_view_follows_the_table(string game, bool shown)
    {
        // Protects the idle state: 30 degrees per second, no ball, the small view by table.
        SocketController.ActiveGame = game;
        Wheel.currentPlayWheel!.SetActive(true);
        var angle = Wheel.wheelRotator!.transform.localRotation;
        Host.RunFor(1);

        Assert.InRange(angle - Wheel.wheelRotator.transform.localRotation, 29.5f, 30.5f);
        Assert.Equal(shown, Wheel.currentPlayWheel.activeSelf);
        Assert.False(Wheel.mainBallChild!.activeSelf);
    }

    [Fact]
    public void A_number_off_the_wheel_settles_at_once_without_a_spin()
    {
        // Protects the bad-input rule: no pocket to land in, so the tables settle now instead of staying covered.
        var mark = ClientRig.LogMark();
        Spin(37);

        Assert.Contains("Winning number out of range: 37", ClientRig.LinesSince(mark));
        Assert.Equal(3, _won.Count);
        Host.RunFor(1);
        Assert.False(Wheel.isTimer);
        Assert.False(Wheel.mainBallChild!.activeSelf);
        Assert.Equal(3, _won.Count);
    }

    [Fact]
    public void The_decorative_ball_circles_two_degrees_a_frame_and_drops_with_the_shared_timer()
    {
        // Protects BallRotate's per-frame turn and its shared three-second drop, restarted at each result.
        var holder = new GameObject("BallHolder");
        var child = new GameObject("Ball", holder.transform);
        var ball = holder.Add<BallRotate>(b => b.childBall = child);
        var spinner = new GameObject("Spinner").Add<Rotator>(r => r.speed = 10f);
        for (var i = 0; i < 6; i++)
            Host.Step(0.25);

        Assert.Equal(12f, holder.transform.localRotation, 3);
        Assert.Equal(11.18f, ball.radius, 3);
        Assert.Equal(new Vector2(0.18f, 11.18f), child.transform.localPosition);
        Assert.Equal(-60f, spinner.transform.localRotation, 3);

        Spin(37); // a result restarts the shared timer
        Host.Step(0.25);
        Assert.Equal(0.25f, BallRotate.timer, 3);
    }
}
