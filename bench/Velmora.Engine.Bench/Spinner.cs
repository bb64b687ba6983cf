using System.Numerics;

namespace Velmora.Engine.Bench;

/// <summary>A component with real per-frame work: it turns its object and nudges it, as the wheel and ball do.</summary>
internal sealed class Spinner : Component
{
    public float degreesPerSecond = 30f;

    protected override void Update()
    {
        transform.localRotation += degreesPerSecond * Time.deltaTime;
        transform.localPosition += new Vector2(Time.deltaTime, 0f);
    }
}
