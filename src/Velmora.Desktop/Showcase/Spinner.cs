using Velmora.Engine;

namespace Velmora.Desktop.Showcase;

/// <summary>Turns its object at a steady speed (degrees per second, clockwise).</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 30f;

    protected override void Update() =>
        transform.localRotation = (transform.localRotation + degreesPerSecond * Time.deltaTime) % 360f;
}
