namespace Velmora.Engine.UI;

/// <summary>An on/off box; a click flips it and raises <see cref="onValueChanged"/>; <see cref="graphic"/> shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField]
    private bool _isOn;

    public UIEvent<bool> onValueChanged = new();

    /// <summary>The check mark, shown while the toggle is on.</summary>
    public Graphic? graphic;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (graphic is not null)
            graphic.enabled = value;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsInteractable() || !isActiveAndEnabled)
            return;
        isOn = !isOn;
    }
}
