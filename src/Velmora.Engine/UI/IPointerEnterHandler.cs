namespace Velmora.Engine.UI;

/// <summary>Told when the pointer comes over the object (or one of its children without a handler of its own).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
