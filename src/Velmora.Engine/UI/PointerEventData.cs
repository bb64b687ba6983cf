using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>A pointer event as handlers receive it.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in design pixels.</summary>
    public Vector2 position { get; init; }

    public PointerButton button { get; init; }

    /// <summary>The object the pointer hit (the topmost that takes pointer input).</summary>
    public GameObject? pointerCurrentRaycast { get; init; }
}
