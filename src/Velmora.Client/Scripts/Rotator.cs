using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>Turns its object at a constant rate: <see cref="speed"/> degrees per frame about the back axis.</summary>
public sealed class Rotator : Component
{
    public float speed = 10f;

    public Vector3 rotation;

    protected override void OnEnable() => rotation = new Vector3(0, 0, -speed);

    // Per frame, not per second: the turn follows the frame rate.
    protected override void Update() => transform.localRotation += rotation.Z;
}
