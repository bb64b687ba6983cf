using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Utils;

/// <summary>Calls scene-bound actions when the pointer comes over its object and when it leaves.</summary>
public sealed class PointerHover : Component, IPointerEnterHandler, IPointerExitHandler
{
    public UIEvent onEnter = new();

    public UIEvent onExit = new();

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (isActiveAndEnabled)
            onEnter.Invoke();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (isActiveAndEnabled)
            onExit.Invoke();
    }
}
