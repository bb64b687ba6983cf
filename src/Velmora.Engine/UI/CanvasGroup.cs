namespace Velmora.Engine.UI;

/// <summary>Fades a subtree and can take it out of pointer input or make its controls not interactable.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;

    public bool interactable = true;

    public bool blocksRaycasts = true;
}
