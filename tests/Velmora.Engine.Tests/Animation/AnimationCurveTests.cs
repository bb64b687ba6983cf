using Velmora.Engine.Animation;
using Velmora.Engine.Hosting;

namespace Velmora.Engine.Tests.Animation;

[Collection(EngineCollection.Name)]
public sealed class AnimationCurveTests : IDisposable
{
    public AnimationCurveTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Theory]
    // A linear curve is a straight line, also between keys that are not 0 and 1.
    [InlineData("linear", 0.25f, 0.25f)]
    [InlineData("linear", 0.5f, 0.5f)]
    // Ease in-out: slow at both ends, symmetric, exact at the middle.
    [InlineData("easeinout", 0.1f, 0.028f)]
    [InlineData("easeinout", 0.5f, 0.5f)]
    [InlineData("easeinout", 0.9f, 0.972f)]
    // Outside the keys the curve keeps the end values.
    [InlineData("easeinout", -1f, 0f)]
    [InlineData("easeinout", 2f, 1f)]
    // A step holds its value up to the next key.
    [InlineData("step", 0.99f, 2f)]
    public void Curves_evaluate_through_their_keys(string curve, float time, float expected)
    {
        // Protects the wheel's settle curve, which maps progress 0-1 to travel 0-1.
        var c = curve switch
        {
            "linear" => AnimationCurve.Linear(0, 0, 1, 1),
            "easeinout" => AnimationCurve.EaseInOut(0, 0, 1, 1),
            _ => new AnimationCurve(new Keyframe(0, 2, 0, float.PositiveInfinity), new Keyframe(1, 5)),
        };

        Assert.Equal(expected, c.Evaluate(time), 3);
    }

    [Fact]
    public void A_key_added_by_time_and_value_gets_a_smooth_tangent()
    {
        // Protects curves built in code: the slope between the neighbours, or towards the one neighbour at an end.
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(2, 4));
        Assert.Equal(0, curve.AddKey(0, 1));
        Assert.Equal(1, curve.AddKey(1, 0));
        Assert.Equal(-1, curve.AddKey(1, 9));

        Assert.Equal(0f, curve[2].inTangent);
        Assert.Equal(1.5f, curve[0].outTangent);
        Assert.Equal(1.5f, curve[1].inTangent);
        Assert.Equal(1.5f, curve[1].outTangent);
        Assert.Equal(0f, curve.Evaluate(1));
        Assert.Equal(3, curve.length);
    }

    [Fact]
    public void An_animator_runs_its_clock_at_its_speed()
    {
        // Protects the anchor animation of the wheel, which the spin speeds up to 4 and back to 1.
        var animator = new GameObject("anchorAnim").Add<Animator>();
        var host = new HeadlessHost(0.25);
        host.RunFor(1);
        animator.speed = 4;
        host.RunFor(1);

        Assert.Equal(5f, animator.time, 3);
    }
}
