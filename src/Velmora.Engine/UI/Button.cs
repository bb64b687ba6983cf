namespace Velmora.Engine.UI;

/// <summary>A push button: a primary click while interactable invokes <see cref="onClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable() || !isActiveAndEnabled)
            return;
        onClick.Invoke();
    }
}
