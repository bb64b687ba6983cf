namespace Velmora.Engine.UI;

/// <summary>Receives a click: a press and release over the same handler, with either button.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
