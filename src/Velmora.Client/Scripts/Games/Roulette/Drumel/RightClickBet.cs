using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Games.Roulette.Drumel;

/// <summary>
/// Sits on a bet spot beside its button: a click with the secondary (right) button invokes
/// <see cref="OnRightClick"/>, which the scene binds to the table's removal for that spot. A primary
/// click is left to the button.
/// </summary>
public sealed class RightClickBet : Component, IPointerClickHandler
{
    /// <summary>Actions run on a secondary click.</summary>
    public UIEvent OnRightClick = new();

    /// <summary>The spot's button, taken when the component is created.</summary>
    public Button? button;

    protected override void Awake() => button = GetComponent<Button>();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Right && isActiveAndEnabled)
            OnRightClick.Invoke();
    }
}
