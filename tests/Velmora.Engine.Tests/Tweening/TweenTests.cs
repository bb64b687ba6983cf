using System.Numerics;
using Velmora.Engine.Hosting;
using Velmora.Engine.Tweening;

namespace Velmora.Engine.Tests.Tweening;

[Collection(EngineCollection.Name)]
public sealed class TweenTests : IDisposable
{
    public TweenTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    private static float OutCubic(float t) => 1f - (1f - t) * (1f - t) * (1f - t);

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_quit_panel_path_of_three_points_over_one_second_is_three_out_cubic_moves_of_half_a_second()
    {
        // Protects the quit panel's entry: each move lasts duration / (points - 1), eases out, and chains from the last end.
        var panel = new GameObject("QuitPannel").transform;
        panel.position = new Vector2(0, 0);
        Vector2[] points = [new(100, 0), new(100, 200), new(400, 200)];
        const float Duration = 1f;
        var sequence = Tween.Sequence();
        foreach (var p in points)
            sequence.Append(Tween.Move(panel, p, Duration / (points.Length - 1)).SetEase(Ease.OutCubic));
        var completed = 0;
        sequence.OnComplete(() => completed++);
        var host = new HeadlessHost(0.125);

        Vector2 At(Vector2 from, Vector2 to, float t) => from + (to - from) * OutCubic(t);
        var samples = new List<(double Time, Vector2 Expected)>
        {
            (0.125, At(Vector2.Zero, points[0], 0.25f)),
            (0.25, At(Vector2.Zero, points[0], 0.5f)),
            (0.5, points[0]),
            (0.625, At(points[0], points[1], 0.25f)),
            (0.875, At(points[0], points[1], 0.75f)),
            (1.0, points[1]),
            (1.25, At(points[1], points[2], 0.5f)),
            (1.375, At(points[1], points[2], 0.75f)),
        };
        var now = 0.0;
        foreach (var (time, expected) in samples)
        {
            host.RunFor(time - now);
            now = time;
            AssertNear(expected, panel.position);
            Assert.Equal(0, completed);
        }
        host.RunFor(1.5 - now);

        AssertNear(points[2], panel.position);
        Assert.Equal(1.5f, sequence.duration);
        Assert.Equal(1, completed);
        Assert.False(sequence.isActive);
        Assert.False(EngineLoop.IsBusy);
    }

    [Fact]
    public void A_linear_move_with_a_delay_starts_on_the_next_frame_and_reports_complete_then_kill()
    {
        // Protects the timing of one tween: made during a frame, it moves from the next one, after its delay.
        var go = new GameObject("chip");
        go.transform.localPosition = new Vector2(10, 10);
        var events = new List<string>();
        var maker = go.Add<Maker>();
        maker.Make = () => Tween.MoveLocal(go.transform, new Vector2(110, 10), 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnComplete(() => events.Add($"complete {go.transform.localPosition.X}"))
            .OnKill(() => events.Add("kill"));
        var host = new HeadlessHost(0.25);

        host.Step();
        Assert.NotNull(maker.Made);
        host.Step();
        host.Step();
        Assert.Equal(10f, go.transform.localPosition.X);
        host.Step();
        Assert.Equal(35f, go.transform.localPosition.X, 3);
        host.RunFor(1.0);

        Assert.Equal(["complete 110", "kill"], events);
        Assert.Equal(1f, maker.Made!.elapsed);
    }

    private sealed class Maker : Component
    {
        public Func<Tween>? Make;
        public Tween? Made;

        protected override void Update()
        {
            if (Made is null && Make is not null)
                Made = Make();
        }
    }

    [Theory]
    // Kill stops where the tween is; no completion.
    [InlineData(false, 25f, "kill")]
    // Kill with complete jumps to the end and completes first.
    [InlineData(true, 100f, "complete,kill")]
    public void Kill_stops_a_sequence_and_its_moves(bool complete, float endX, string expected)
    {
        // Protects a quit panel closed while it is still moving.
        var t = new GameObject("panel").transform;
        var events = new List<string>();
        var sequence = Tween.Sequence()
            .Append(Tween.Move(t, new Vector2(50, 0), 1f).SetEase(Ease.Linear))
            .Append(Tween.Move(t, new Vector2(100, 0), 1f).SetEase(Ease.Linear))
            .OnComplete(() => events.Add("complete"))
            .OnKill(() => events.Add("kill"));
        var host = new HeadlessHost(0.25);
        host.Step();
        host.Step();

        Assert.Equal(1, Tween.KillTweensOf(t.gameObject, complete));
        host.RunFor(2.0);

        Assert.Equal(endX, t.position.X, 3);
        Assert.Equal(expected, string.Join(",", events));
        Assert.False(sequence.isActive);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_quietly()
    {
        // Protects a screen unloaded in the middle of an animation: no error, no completion, nothing left running.
        var go = new GameObject("panel");
        var counter = 0f;
        var completed = false;
        Tween.Sequence()
            .Append(Tween.Move(go.transform, new Vector2(100, 0), 1f))
            .OnComplete(() => completed = true);
        Tween.To(() => counter, v => counter = v, 10f, 1f).SetLink(go).OnComplete(() => completed = true);
        var host = new HeadlessHost(0.25);
        host.Step();
        host.Step();
        EngineObject.Destroy(go);
        host.Step();
        var counted = counter;
        host.RunFor(2.0);

        Assert.False(completed);
        Assert.Equal(counted, counter);
        Assert.False(EngineLoop.IsBusy);
        Assert.DoesNotContain(Debug.Memory.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void Out_cubic_is_fast_at_the_start_and_slow_at_the_end()
    {
        // Protects the ease itself: the same shape the path test samples.
        Assert.Equal(0f, Easing.Evaluate(Ease.OutCubic, 0f));
        Assert.Equal(0.875f, Easing.Evaluate(Ease.OutCubic, 0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(Ease.OutCubic, 1f));
        Assert.Equal(0.3f, Easing.Evaluate(Ease.Linear, 0.3f), 5);
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        }
    }
}
