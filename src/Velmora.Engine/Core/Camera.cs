using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Draws the objects on the layers of <see cref="cullingMask"/> into its own object's rectangle
/// (the viewport), at its own place in the draw order. The view shows the world around
/// <see cref="viewCenter"/>, <see cref="orthographicSize"/> world units above and below it; the width
/// follows the viewport's aspect. Objects on a camera's layers are not drawn in the screen pass.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Cameras = [];

    /// <summary>Bit mask of layers (1 &lt;&lt; layer); nothing by default.</summary>
    public int cullingMask;

    /// <summary>World point at the centre of the view.</summary>
    public Vector2 viewCenter;

    /// <summary>Half the height of the view, in world units.</summary>
    public float orthographicSize = 540f;

    /// <summary>Fills the viewport before drawing when <see cref="clearViewport"/> is set.</summary>
    public Color backgroundColor = Color.clear;

    public bool clearViewport;

    /// <summary>Every enabled camera.</summary>
    public static IReadOnlyList<Camera> allCameras => Cameras;

    protected override void OnEnable() => Cameras.Add(this);

    protected override void OnDisable() => Cameras.Remove(this);

    static Camera() => ProcessState.RegisterReset(ResetStatics);

    internal static void ResetStatics() => Cameras.Clear();
}
