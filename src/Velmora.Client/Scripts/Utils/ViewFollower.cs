using Velmora.Engine;

namespace Velmora.Utils;

/// <summary>Keeps the camera on its object looking at a target: a close view that follows the ball.</summary>
public sealed class ViewFollower : Component
{
    /// <summary>What the view keeps in its centre.</summary>
    public Transform? target;

    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera != null && target != null)
            _camera.viewCenter = target.position;
    }
}
